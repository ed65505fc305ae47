using System.Collections.Concurrent;

namespace Tavlix.Engine;

/// <summary>
/// Hands work from other threads to the frame loop. <see cref="Post"/> is safe from
/// any thread; the host runs what was posted at the start of each frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Number of actions waiting.</summary>
    public int Count => _queue.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>
    /// Runs the actions that were waiting when the drain began; actions they post run
    /// next frame. An action that throws is logged and the rest still run.
    /// Errors go to <paramref name="onError"/> (the debug log when absent).
    /// </summary>
    public int Drain(Action<Exception>? onError = null)
    {
        var n = _queue.Count;
        var ran = 0;
        for (var i = 0; i < n && _queue.TryDequeue(out var action); i++)
        {
            ran++;
            try
            {
                action();
            }
#pragma warning disable CA1031 // one failing callback must not stop the frame
            catch (Exception e)
#pragma warning restore CA1031
            {
                if (onError is null) Debug.LogException(e);
                else onError(e);
            }
        }
        return ran;
    }
}
