/*
 * Runs the load against one or both servers in turn, prints one table row for each result and ends
 * with exit code 0 only if every connection was still open at the end. For each target, Runs
 * starts the server as a child process on a free loopback port, connects one LoadClient per
 * player, waits out a warm-up and then measures. The clients of a run share one Meter, which
 * records only while its Recording flag is set; its percentiles are read after the clients have
 * ended. The server is stopped in a finally block, so also when the run throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavlix.LoadBench;

// A bounded load run of the game server over loopback WebSockets, with the
// official socket.io server as the reference. See docs/performance.md.
//
//   dotnet run -c Release --project bench/Tavlix.LoadBench -- [--connections N] [--seconds S] [--mode open|closed] [--target ours|node|both]
//
// "open": every connection sends "diceRoll" once a second; on our server the
// game answers only the seat whose turn it is (the others are refused by the
// turn check, which is the work being measured), and the players play their
// turns as they come. "closed": as fast as answers come back (on our server,
// every player plays its turns at once; on the reference, each connection
// sends its next roll as soon as the last one is answered).
var options = BenchOptions.Parse(args);
var results = new List<RunResult>();
// One target at a time, so the two servers do not compete for the processor while they are
// measured.
foreach (var target in options.Targets)
{
    // Progress goes to standard error, which leaves only the table on standard output.
    Console.Error.WriteLine($"{target}: {options.Connections} connections, {options.Mode}, {options.Seconds} s");
    results.Add(target == "node"
        ? await Runs.NodeAsync(options)
        : await Runs.OursAsync(options));
}

Console.WriteLine("target  mode    conns  held  msgs/s   rtt-p50(ms)  rtt-p99(ms)  rtt-n    server-cpu%  server-MB  matches");
foreach (var r in results)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{r.Target,-7} {r.Mode,-7} {r.Connections,5} {r.Held,5} {r.MessagesPerSecond,8:F0} {r.P50,12:F2} {r.P99,12:F2} {r.Samples,6} {r.CpuPercent,12:F0} {r.MemoryMb,10:F0} {r.Matches,8}"));
}
// With 400 connections, 399 still open give exit code 1. A run that throws never gets here, so it
// prints no table.
return results.All(r => r.Held == r.Connections) ? 0 : 1;

namespace Tavlix.LoadBench
{
    internal sealed record BenchOptions(int Connections, int Seconds, string Mode, IReadOnlyList<string> Targets)
    {
        /// <summary>
        /// Reads name and value pairs; a repeated option keeps its last value. The connection count
        /// is rounded down to a multiple of four before it is clamped: 402 becomes 400, and 3
        /// becomes 0 and then 4.
        /// </summary>
        public static BenchOptions Parse(string[] m_args)
        {
            int connections = 400, seconds = 20;
            string mode = "open", target = "both";
            for (var i = 0; i < m_args.Length; i++)
            {
                // A name at the very end gets an empty value, which int.Parse or the checks below
                // then refuse.
                var value = i + 1 < m_args.Length ? m_args[i + 1] : "";
                switch (m_args[i])
                {
                    // The extra i++ steps over the value, so it is not read as the next option
                    // name.
                    case "--connections": connections = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                    case "--seconds": seconds = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                    case "--mode": mode = value; i++; break;
                    case "--target": target = value; i++; break;
                    default: throw new ArgumentException("unknown option " + m_args[i]);
                }
            }
            // Bounded: the run stops by itself, and never goes past what loopback can hold.
            connections = Math.Clamp(connections / 4 * 4, 4, 10_000);
            seconds = Math.Clamp(seconds, 5, 300);
            if (mode is not ("open" or "closed")) throw new ArgumentException("--mode is open or closed");
            // The order of this list is the order of the runs and of the table rows.
            string[] targets = target switch { "both" => ["ours", "node"], "ours" or "node" => [target], _ => throw new ArgumentException("--target is ours, node or both") };
            return new BenchOptions(connections, seconds, mode, targets);
        }
    }

    /// <summary>
    /// Held counts the clients open at the end of the measured time. CpuPercent is relative to one
    /// core, so it can pass 100.
    /// </summary>
    internal sealed record RunResult(string Target, string Mode, int Connections, int Held, double MessagesPerSecond,
        double P50, double P99, int Samples, double CpuPercent, double MemoryMb, long Matches);

    /// <summary>Round trips and message counts shared by every client of a run.</summary>
    internal sealed class Meter
    {
        /// <summary>
        /// Also serves as the lock for its own content. It starts with room for 65,536 samples, so
        /// it grows less often during the measurement.
        /// </summary>
        private readonly List<double> _rtts = new(1 << 16);
        private long _messages;
        private long _matches;
        /// <summary>
        /// RunClientsAsync sets this for the measured time only, which keeps warm-up and shutdown
        /// traffic out of the counts and round trips.
        /// </summary>
        public bool Recording;

        /// <summary>
        /// Interlocked, so that clients counting at the same moment lose no message.
        /// </summary>
        public void Message() { if (Recording) Interlocked.Increment(ref _messages); }

        public void MatchEnded() { if (Recording) Interlocked.Increment(ref _matches); }

        public void RoundTrip(double m_ms)
        {
            if (!Recording) return;
            lock (_rtts) _rtts.Add(m_ms);
        }

        public long Messages => Interlocked.Read(ref _messages);
        public long Matches => Interlocked.Read(ref _matches);

        /// <summary>
        /// Sorts the samples in place and picks by index: of 200 samples, P50 is index 100 and P99
        /// index 198. Without samples both are NaN and N is 0.
        /// </summary>
        public (double P50, double P99, int N) Percentiles()
        {
            lock (_rtts)
            {
                if (_rtts.Count == 0) return (double.NaN, double.NaN, 0);
                _rtts.Sort();
                return (_rtts[(int)(_rtts.Count * 0.50)], _rtts[Math.Min(_rtts.Count - 1, (int)(_rtts.Count * 0.99))], _rtts.Count);
            }
        }
    }

    internal static class Runs
    {
        /// <summary>
        /// The server and Players.Create work on the same folder, so the login tokens are signed
        /// with the key kept there.
        /// </summary>
        public static async Task<RunResult> OursAsync(BenchOptions m_options)
        {
            var folder = Path.Combine(Path.GetTempPath(), "tavlix-load-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            // One free room of four seats without bots. Parse keeps the connection count a
            // multiple of four, so 400 players divide evenly into 100 tables.
            File.WriteAllText(Path.Combine(folder, "server-settings.json"), new JsonObject
            {
                ["rooms"] = new JsonArray(new JsonObject
                {
                    ["roomId"] = "bench-4", ["mode"] = "Classic", ["players"] = 4, ["entryFee"] = 0, ["commision"] = 10,
                    ["startRoundTime"] = 3, ["rollDiceTime"] = 10, ["tokenMoveTime"] = 10, ["status"] = "Active", ["bots"] = false,
                }),
            }.ToJsonString());
            var port = FreePort();
            using var server = StartProcess("dotnet", [ServerDll(), "--data-dir", folder, "--urls", $"http://127.0.0.1:{port}", "--game-pace", m_options.Mode == "closed" ? "0" : "1"], port);
            try
            {
                var players = Players.Create(folder, m_options.Connections);
                return await RunClientsAsync("ours", m_options, port, players, server);
            }
            finally
            {
                // The server has to end before its folder is deleted: on Windows, a file it still
                // holds open would make the delete fail.
                Stop(server);
                TryDelete(folder);
            }
        }

        public static async Task<RunResult> NodeAsync(BenchOptions m_options)
        {
            var script = Path.Combine(RepoRoot(), "bench", "reference", "echo-server.js");
            var port = FreePort();
            using var server = StartProcess("node", [script, port.ToString(CultureInfo.InvariantCulture)], port);
            try
            {
                // The echo script checks no login, so ids counted from 1 and a fixed token are
                // enough.
                var players = Enumerable.Range(1, m_options.Connections).Select(i => new Player(i, "reference")).ToList();
                return await RunClientsAsync("node", m_options, port, players, server);
            }
            finally
            {
                Stop(server);
            }
        }

        /// <summary>
        /// Connects, warms up, measures, then shuts the clients down. The caller keeps ownership of
        /// the server process; here only its counters are read.
        /// </summary>
        private static async Task<RunResult> RunClientsAsync(string m_target, BenchOptions m_options, int m_port, IReadOnlyList<Player> m_players, Process m_server)
        {
            var meter = new Meter();
            using var stop = new CancellationTokenSource();
            var clients = m_players.Select(p => new LoadClient(p, m_port, meter, m_options.Mode == "closed", m_target == "node")).ToList();
            // Connect in waves, as players would arrive, not all in one instant.
            var connecting = new List<Task>();
            foreach (var batch in clients.Chunk(200))
            {
                // Started without waiting, so a slow wave does not hold up the next: 1,000 clients
                // go out in five waves, 50 ms apart.
                connecting.AddRange(batch.Select(c => c.ConnectAsync(stop.Token)));
                await Task.Delay(50);
            }
            // A connect task that faulted rethrows here and ends the run without a result.
            await Task.WhenAll(connecting);
            var running = clients.Select(c => c.RunAsync(stop.Token)).ToList();
            // Let tables fill and matches start before measuring.
            await Task.Delay(TimeSpan.FromSeconds(5));

            // Process caches its figures; without Refresh, the later reading could repeat old
            // values.
            m_server.Refresh();
            var cpuBefore = m_server.TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            meter.Recording = true;
            await Task.Delay(TimeSpan.FromSeconds(m_options.Seconds));
            meter.Recording = false;
            // The real elapsed time, as Task.Delay may overrun; the message rate and CPU share are
            // divided by it.
            var elapsed = clock.Elapsed.TotalSeconds;
            m_server.Refresh();
            // For example, 30 CPU seconds used in 20 s give 150.
            var cpu = (m_server.TotalProcessorTime - cpuBefore).TotalSeconds / elapsed * 100;
            var memory = m_server.WorkingSet64 / (1024.0 * 1024.0);
            // Counted before the cancel, so that connections ended by the shutdown are not taken
            // for lost ones.
            var held = clients.Count(c => c.IsOpen);

            stop.Cancel();
            // The empty continuation absorbs a client's cancellation or failure, so this waits for
            // all of them and does not throw.
            await Task.WhenAll(running.Select(t => t.ContinueWith(_ => { }, TaskScheduler.Default)));
            foreach (var c in clients) c.Dispose();

            var (p50, p99, n) = meter.Percentiles();
            return new RunResult(m_target, m_options.Mode, clients.Count, held, meter.Messages / elapsed, p50, p99, n, cpu, memory, meter.Matches);
        }

        /// <summary>
        /// Port 0 lets the system choose an unused port; the listener is closed on return so that
        /// the server can bind it.
        /// </summary>
        private static int FreePort()
        {
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            return ((IPEndPoint)listener.LocalEndpoint).Port;
        }

        private static string RepoRoot()
        {
            // Climbs from the bench's own folder to the first one holding Tavlix.slnx; past the
            // root, dir is null and the method throws.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tavlix.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("run the bench from inside the repository");
        }

        private static string ServerDll()
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Tavlix.LocalServer.dll");
            return File.Exists(dll) ? dll : throw new InvalidOperationException("Tavlix.LocalServer.dll is not beside the bench");
        }

        /// <summary>
        /// Returns once the port accepts a connection, and throws if the process exits first or 60
        /// seconds pass. The caller must stop and dispose the returned process.
        /// </summary>
        private static Process StartProcess(string m_file, string[] m_args, int m_port)
        {
            var start = new ProcessStartInfo(m_file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in m_args) start.ArgumentList.Add(a);
            // The game logs every refused request; the run measures the game, not the console.
            start.Environment["Logging__LogLevel__Default"] = "Warning";
            var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + m_file);
            // The output is read and dropped: a child whose redirected pipe fills up would block
            // on its next write.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < TimeSpan.FromSeconds(60))
            {
                try
                {
                    using var probe = new TcpClient();
                    probe.Connect(IPAddress.Loopback, m_port);
                    return process;
                }
                catch (SocketException)
                {
                    // A process that has already ended will not listen any more, so the wait is
                    // cut short.
                    if (process.HasExited) break;
                    Thread.Sleep(200);
                }
            }
            Stop(process);
            throw new InvalidOperationException(m_file + " did not start listening on port " + m_port.ToString(CultureInfo.InvariantCulture));
        }

        /// <summary>
        /// Kills the child with its own children and waits up to 10 seconds, so that its files are
        /// released before the caller goes on.
        /// </summary>
        private static void Stop(Process m_process)
        {
            try
            {
                if (!m_process.HasExited)
                {
                    m_process.Kill(entireProcessTree: true);
                    m_process.WaitForExit(10_000);
                }
            }
            catch (InvalidOperationException)
            {
            }
        }

        private static void TryDelete(string m_folder)
        {
            // Called from a finally block: a throw here would replace the run's result or its real
            // error, so a folder that cannot be deleted is left in place.
            try { Directory.Delete(m_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
