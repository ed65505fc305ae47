/*
 * Runs the real SocketController and client factory against a Node child process, with FakeTarget
 * recording what the game would see. The constructor starts the process, reads its port and points
 * the target at it; xUnit builds a new instance per test, so each gets its own server. RunUntil
 * feeds real elapsed time to the headless host so that socket events are pumped while a condition
 * is polled. Command steers the server through its standard input, and Dispose ends connection and
 * process.
 */
using System.Diagnostics;
using Tavlix.Engine;

namespace Tavlix.Client.Tests.Socket;

/// <summary>
/// The game's own connection against the official socket.io server playing a
/// scripted table (tests/interop/lib/scripted-table.js), in real time: the
/// connect and login, the paced pump, the network bars, silence, a dropped
/// socket reconnected by the game's own cycle, and a refused handshake. It
/// needs Node and the interoperability tests' install; without them it passes
/// idle, unless TAVLIX_REQUIRE_INTEROP=1.
/// </summary>
public sealed class OfficialServerTests : IDisposable
{
    /// <summary>
    /// Null when Node or the install is absent and not required; each test then returns at once.
    /// </summary>
    private readonly Process? _server;
    private readonly int _port;
    private readonly HeadlessHost _host = new();
    private readonly FakeTarget _target = new();
    private readonly CountingFactory _factory = new();
    private readonly SocketController _socket;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    /// <summary>
    /// Clock reading at the last host update, from which RunUntil works out the length of the next
    /// frame.
    /// </summary>
    private double _last;

    /// <summary>
    /// Passes each request on to the real factory and counts it. A rising count is how a test tells
    /// a new connection from the old one.
    /// </summary>
    private sealed class CountingFactory : ISocketClientFactory
    {
        private readonly SocketIoClientFactory _real = new();
        public int Made;

        public ISocketClient Create(SocketClientSettings settings)
        {
            Interlocked.Increment(ref Made);
            return _real.Create(settings);
        }
    }

    public OfficialServerTests()
    {
        // The port is known only once the server has started, so this must come before the address
        // is built and the controller configured.
        _server = StartScriptedTable(out _port);
        _target.ServerUrl = "http://127.0.0.1:" + _port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Events are stamped with the host's clock, so the gaps between them can be measured in
        // the game's own time.
        _target.Now = () => _host.Clock.realtimeSinceStartup;
        _socket = _host.Root.AddChild(new Node("Socket")).AddComponent<SocketController>();
        _socket.Configure(_factory, _target);
    }

    public void Dispose()
    {
        // The game's side closes first, so that stopping the server is not taken for a dropped
        // connection.
        _socket.DisconnectSocket();
        if (_server is { HasExited: false })
        {
            _server.Kill(entireProcessTree: true);
            _server.WaitForExit(5000);
        }
        _server?.Dispose();
    }

    /// <summary>
    /// Starts the server and returns once it is listening, with the port it reported. Returns null
    /// if a prerequisite is missing, unless the environment variable makes that a failure.
    /// </summary>
    private static Process? StartScriptedTable(out int m_port)
    {
        m_port = 0;
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Tests run from a build output folder, so the repository root is found by climbing until
        // the solution file appears.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tavlix.slnx")))
        {
            dir = dir.Parent;
        }
        var interop = dir is null ? "" : Path.Combine(dir.FullName, "tests", "interop");
        var required = Environment.GetEnvironmentVariable("TAVLIX_REQUIRE_INTEROP") == "1";
        if (!Directory.Exists(Path.Combine(interop, "node_modules", "socket.io")))
        {
            Assert.False(required, "the interoperability install (tests/interop, npm ci) is missing");
            return null;
        }
        // Standard input carries the commands and standard output the port line. Redirecting them
        // requires UseShellExecute to be false.
        var start = new ProcessStartInfo("node")
        {
            WorkingDirectory = interop, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine("lib", "scripted-table.js"));
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Assert.False(required, "node is missing");
            return null;
        }
        // Blocks until the server prints its first line, so no test connects too early. If the
        // process ends without output, null becomes an empty string and the next assertion fails.
        var line = process.StandardOutput.ReadLine() ?? "";
        Assert.StartsWith("listening ", line);
        m_port = int.Parse(line["listening ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        return process;
    }

    // Runs frames at real speed until the condition holds.
    private bool RunUntil(Func<bool> m_condition, double m_seconds = 10)
    {
        var until = _clock.Elapsed.TotalSeconds + m_seconds;
        // The condition is tested before the deadline, so a result that arrives with the last
        // frame still counts.
        while (!m_condition())
        {
            if (_clock.Elapsed.TotalSeconds > until)
            {
                return false;
            }
            Thread.Sleep(5);
            var now = _clock.Elapsed.TotalSeconds;
            // Each frame is as long as the time that really passed, about 5 ms or more, which
            // keeps the controller's timers in step with the server.
            _host.Update(now - _last);
            _last = now;
        }
        return true;
    }

    private void Command(string m_line)
    {
        _server!.StandardInput.WriteLine(m_line);
        // Flushed at once, so the server gets the command before the test starts waiting for its
        // effect.
        _server.StandardInput.Flush();
    }

    [Fact]
    public void The_connection_logs_in_joins_pumps_shows_the_bars_and_reconnects_a_dropped_socket()
    {
        if (_server is null)
        {
            return;
        }

        // JoinTable is enough on its own: the controller connects, logs in and then joins.
        _socket.JoinTable();
        Assert.True(RunUntil(() => _target.MatchEvents.Count >= 2), "no table state after the join");
        var first = _target.MatchEvents.Take(2).ToList();
        Assert.Equal([SocketResponseEvents.MATCH_MAKING_COUNT_DOWN, SocketResponseEvents.PLAY_GAME], first.Select(e => e.Event.eventType));
        // The pump hands on events about 0.2 s apart. The lower bound shows they were not
        // delivered together, and the wide upper one allows for slow frames in real time.
        Assert.InRange(first[1].At - first[0].At, 0.15, 0.5);
        Assert.Equal("T7", SocketPayloadReader.ReadPlayerObject(first[1].Event.data)![0].tableId);

        // Beats a second apart show full strength; the roll's echo comes back through the pump.
        Assert.True(RunUntil(() => _target.Bars.Count(b => b == 5) >= 2, 5), "no beats: " + string.Join(",", _target.Bars));
        _socket.SendDiceRequest(4);
        Assert.True(RunUntil(() => _target.MatchEvents.Any(e => e.Event.eventType == SocketResponseEvents.ON_DICE_RESULT_FOUND), 5));
        // Ends the wait for the roll's answer, which would otherwise run out after four seconds
        // and start a reconnect of its own.
        _socket.ToggleSocketResponseWaitingRoutine(false, SocketRequestEvents.RollDice);

        // Silence: one bar once the beat is 1.7 s late.
        Command("silence");
        // With an empty list LastOrDefault gives 0, so this cannot pass before a bar has been
        // shown.
        Assert.True(RunUntil(() => _target.Bars.LastOrDefault() == 1, 5), "silence shows no single bar");
        Command("beat");

        // The server drops the socket: the game's own cycle connects again and logs in.
        var connections = _factory.Made;
        Command("drop");
        // IsConnected alone could still refer to the old socket before the drop is noticed, so a
        // newly made client and a finished cycle are required as well.
        Assert.True(RunUntil(() => _factory.Made > connections && _socket.IsConnected && !_socket.IsReconnecting, 10), "no reconnect");
    }

    [Fact]
    public void A_refused_handshake_renews_the_token_once_and_connects()
    {
        if (_server is null)
        {
            return;
        }
        // Set before connecting, because the credentials travel in the handshake. The server
        // refuses this token, and FakeTarget's renewal replaces it with "tok2".
        _target.Credentials = new SocketCredentials("expired", "U1");

        _socket.ConnectSocket();

        Assert.True(RunUntil(() => _socket.IsConnected, 10), "not connected after the renewal");
        Assert.Equal(1, _target.Renewals);
    }
}
