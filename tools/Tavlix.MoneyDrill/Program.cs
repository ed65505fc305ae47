using Microsoft.Extensions.Logging;
using Tavlix.LocalServer;
using Tavlix.MoneyDrill;

// Runs the money drill against a fresh operator on this machine:
//   dotnet run --project tools/Tavlix.MoneyDrill -- --data-dir FOLDER
// Exit status 0 only when every balance agrees, no repeated request moved
// money and the books balance to the paisa.
string? dataDir = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--data-dir" && i + 1 < args.Length) dataDir = args[++i];
    else if (args[i] is "-h" or "--help")
    {
        Console.WriteLine("Usage: Tavlix.MoneyDrill --data-dir FOLDER   (an empty or new folder: the drill needs a fresh operator)");
        return 0;
    }
    else
    {
        Console.Error.WriteLine("Unknown option " + args[i] + ". Usage: Tavlix.MoneyDrill --data-dir FOLDER");
        return 2;
    }
}
if (dataDir is null)
{
    Console.Error.WriteLine("Give the operator's data folder: --data-dir FOLDER (an empty or new folder).");
    return 2;
}
if (Directory.Exists(dataDir) && Directory.EnumerateFileSystemEntries(dataDir).Any())
{
    Console.Error.WriteLine("The drill needs a fresh operator, but " + Path.GetFullPath(dataDir) + " is not empty. Give an empty or new folder.");
    return 2;
}

await using var server = await LocalOperatorServer.StartAsync(new LocalServerOptions
{
    DataDir = dataDir,
    EnableDevControls = true,
    EnableSmsOutbox = true,
    // The online matches keep none of the game's pauses between turns, nor the computer player's thinking.
    GamePace = 0,
    // Only warnings, on standard error: standard output is the drill's report.
    ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning).AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace),
});
Console.WriteLine("Operator on " + server.ApiBaseUrl + " with its data in " + server.DataDir);
var drill = new Drill(server, Console.Out);
try
{
    await drill.RunAsync();
}
catch (Exception e) when (e is InvalidOperationException or HttpRequestException)
{
    Console.WriteLine("The drill stopped: " + e.Message);
    return 1;
}
bool ok = await drill.ReportAsync();
Console.WriteLine(ok ? "Drill passed." : "Drill FAILED: " + drill.Failures.Count + " problem(s).");
return ok ? 0 : 1;
