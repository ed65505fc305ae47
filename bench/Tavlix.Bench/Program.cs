/*
 * Runs a hand-written comparison when the first argument names one, else passes all arguments to
 * BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;
using Tavlix.Bench;

if (args.Length > 0 && args[0] == "--compare-simulators")
{
    return SimulatorComparison.Run(args[1..]);
}

if (args.Length > 0 && args[0] == "--startup-in-turn")
{
    return StartupBenchmarks.CompareInTurn(args[1..]);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
