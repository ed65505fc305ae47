using System.Numerics;
using System.Runtime.ExceptionServices;
using Tavlix.Engine;

namespace Tavlix.Desktop;

/// <summary>
/// The thread the game runs on. While the window's thread opens the window, this one
/// builds the game; afterwards the window hands it each frame and waits for it, so
/// the two never run at the same time and the game, with its per-thread state, lives
/// on one thread from start to end. A failure in the work is thrown again to the
/// thread that waits for it.
/// </summary>
internal sealed class GameThread : IDisposable
{
    /// <summary>As much stack as a process's main thread has.</summary>
    private const int STACK_BYTES = 8 * 1024 * 1024;

    private readonly Thread _thread;
    private readonly SemaphoreSlim _go = new(0, 1);
    private readonly SemaphoreSlim _done = new(0, 1);
    private Action? _work;
    private ExceptionDispatchInfo? _failure;
    private bool _busy;
    private bool _stopping;

    public GameThread()
    {
        _thread = new Thread(Run, STACK_BYTES) { Name = "Game", IsBackground = true };
        _thread.Start();
    }

    /// <summary>Starts <paramref name="work"/> on the game thread; <see cref="End"/> waits for it.</summary>
    public void Begin(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (_busy)
        {
            throw new InvalidOperationException("The game thread is already working.");
        }

        _work = work;
        _busy = true;
        _go.Release();
    }

    /// <summary>Whether the work begun last is still running.</summary>
    public bool IsWorking => _busy && _done.CurrentCount == 0;

    /// <summary>Waits for the work begun last, and throws what it threw.</summary>
    public void End()
    {
        if (!_busy)
        {
            return;
        }

        _done.Wait();
        _busy = false;
        var failure = _failure;
        _failure = null;
        failure?.Throw();
    }

    /// <summary>Runs <paramref name="work"/> on the game thread and waits for it.</summary>
    public void Invoke(Action work)
    {
        Begin(work);
        End();
    }

    private void Run()
    {
        while (true)
        {
            _go.Wait();
            if (_stopping)
            {
                return;
            }

            try
            {
                _work!();
            }
#pragma warning disable CA1031 // handed to the waiting thread
            catch (Exception e)
#pragma warning restore CA1031
            {
                _failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                _work = null;
                _done.Release();
            }
        }
    }

    public void Dispose()
    {
        if (_busy)
        {
            _done.Wait();
            _busy = false;
        }

        _stopping = true;
        _go.Release();
        _thread.Join();
        _go.Dispose();
        _done.Dispose();
    }
}

/// <summary>A game on its own thread, seen from the window: each frame's update and draw list are made there.</summary>
internal sealed class GameThreadFrameSource : IFrameSource
{
    private readonly IFrameSource _game;
    private readonly GameThread _thread;
    private readonly Action _frame;
    private double _seconds;
    private DrawList? _list;

    public GameThreadFrameSource(IFrameSource game, GameThread thread)
    {
        _game = game;
        _thread = thread;
        _frame = RunFrame;
    }

    private void RunFrame()
    {
        _game.Update(_seconds);
        _list = _game.BuildDrawList();
    }

    public void Update(double realSeconds)
    {
        _seconds = realSeconds;
        _thread.Invoke(_frame);
    }

    public DrawList BuildDrawList() => _list ?? throw new InvalidOperationException("No frame has run yet.");

    // Read and queued between frames, while the game thread waits.
    public double GameTime => _game.GameTime;

    public Viewport Viewport => _game.Viewport;

    public int? ExitCode => _game.ExitCode;

    public PointerCursor Cursor => _game.Cursor;

    public void PointerDown(Vector2 windowPixels) => _game.PointerDown(windowPixels);

    public void PointerMove(Vector2 windowPixels) => _game.PointerMove(windowPixels);

    public void PointerUp(Vector2 windowPixels) => _game.PointerUp(windowPixels);

    public void PointerExit() => _game.PointerExit();

    public void Scroll(Vector2 windowPixels, Vector2 wheel) => _game.Scroll(windowPixels, wheel);

    public void Back() => _game.Back();

    public void TypeCharacter(char c) => _game.TypeCharacter(c);

    public void Key(EditKey key) => _game.Key(key);
}
