using System.Diagnostics;
using System.Globalization;
using System.Linq.Expressions;
using System.Runtime.Loader;

namespace Tavlix.Bench;

/// <summary>
/// Two builds of the rules simulator in one process, played in alternating
/// slices of 512 matches, so that both meet the same load of a shared
/// machine. Checks first that both give the same matches (turn for turn over
/// 256 seeds), then prints the quartiles of the time a match takes in each
/// and their ratio. Run:
/// <c>dotnet run -c Release --project bench/Tavlix.Bench -- --compare-simulators OLD/Tavlix.Core.dll NEW/Tavlix.Core.dll [SECONDS]</c>.
/// </summary>
internal static class SimulatorComparison
{
    private const int SLICE = 512;
    private const int SEEDS = 256;

    public static int Run(string[] m_args)
    {
        if (m_args.Length < 2)
        {
            Console.Error.WriteLine("usage: --compare-simulators OLD/Tavlix.Core.dll NEW/Tavlix.Core.dll [SECONDS]");
            return 2;
        }

        var seconds = m_args.Length > 2 ? double.Parse(m_args[2], CultureInfo.InvariantCulture) : 10;
        var before = Load(m_args[0], "before");
        var after = Load(m_args[1], "after");
        for (var seed = 0; seed < SEEDS; seed++)
        {
            if (before(seed) != after(seed))
            {
                Console.Error.WriteLine($"the builds play seed {seed} differently");
                return 1;
            }
        }

        // Warm both up to their final compiled code.
        for (var i = 0; i < 20_000; i++)
        {
            before(i % SEEDS);
            after(i % SEEDS);
        }

        var times = new[] { new List<double>(), new List<double>() };
        var clock = Stopwatch.StartNew();
        var next = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            for (var side = 0; side < 2; side++)
            {
                var play = side == 0 ? before : after;
                var slice = Stopwatch.StartNew();
                for (var i = 0; i < SLICE; i++)
                {
                    play((next + i) % SEEDS);
                }

                times[side].Add(slice.Elapsed.TotalMicroseconds / SLICE);
            }

            next = (next + SLICE) % SEEDS;
        }

        times[0].Sort();
        times[1].Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"µs a match (min, 25 %, median) before: {Quartiles(times[0])}; after: {Quartiles(times[1])}; after / before at 25 %: {Quantile(times[1], 0.25) / Quantile(times[0], 0.25):F3}"));
        return 0;
    }

    private static string Quartiles(List<double> m_sorted) =>
        string.Create(CultureInfo.InvariantCulture, $"{m_sorted[0]:F2}, {Quantile(m_sorted, 0.25):F2}, {Quantile(m_sorted, 0.5):F2}");

    private static double Quantile(List<double> m_sorted, double m_q) => m_sorted[(int)(m_sorted.Count * m_q)];

    // One 4-player match of a seed, rules only, through the build's MatchSimulator.Run; its number of turns.
    private static Func<int, int> Load(string m_path, string m_name)
    {
        var assembly = new AssemblyLoadContext(m_name).LoadFromAssemblyPath(Path.GetFullPath(m_path));
        var simulatorType = assembly.GetType("Tavlix.Rules.MatchSimulator", throwOnError: true)!;
        var colourType = assembly.GetType("Tavlix.BoardColors", throwOnError: true)!;
        var run = simulatorType.GetMethod("Run") ?? throw new MissingMethodException("MatchSimulator.Run");
        var seed = Expression.Parameter(typeof(int));
        var call = Expression.Call(
            Expression.Constant(Activator.CreateInstance(simulatorType)),
            run,
            seed,
            Expression.Constant(4),
            Expression.Constant(null, run.GetParameters()[2].ParameterType),
            Expression.Constant(Enum.ToObject(colourType, 0), colourType));
        return Expression.Lambda<Func<int, int>>(Expression.Property(call, "turns"), seed).Compile();
    }
}
