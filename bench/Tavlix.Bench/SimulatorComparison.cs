using System.Diagnostics;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Loader;

namespace Tavlix.Bench;

/// <summary>
/// Two builds of the rules simulator in one process, played in alternating
/// slices of 512 matches, so that both meet the same load of a shared
/// machine. Checks first that both give the same matches (turn for turn over
/// 256 seeds), then prints the quartiles of the time a match takes in each
/// and their ratio. With <c>--batch</c> a build that has
/// <c>MatchSimulator.PlayMany</c> plays each slice as one batch. Run:
/// <c>dotnet run -c Release --project bench/Tavlix.Bench -- --compare-simulators OLD/Tavlix.Core.dll NEW/Tavlix.Core.dll [SECONDS] [--batch]</c>.
/// </summary>
internal static class SimulatorComparison
{
    private const int SLICE = 512;
    private const int SEEDS = 256;

    public static int Run(string[] m_args)
    {
        var batch = m_args.Contains("--batch");
        m_args = m_args.Where(a => a != "--batch").ToArray();
        if (m_args.Length < 2)
        {
            Console.Error.WriteLine("usage: --compare-simulators OLD/Tavlix.Core.dll NEW/Tavlix.Core.dll [SECONDS] [--batch]");
            return 2;
        }

        var seconds = m_args.Length > 2 ? double.Parse(m_args[2], CultureInfo.InvariantCulture) : 10;
        var before = Load(m_args[0], "before", batch);
        var after = Load(m_args[1], "after", batch);
        var seeds = Enumerable.Range(0, SEEDS).ToArray();
        var turnsBefore = before.Turns(seeds);
        var turnsAfter = after.Turns(seeds);
        for (var seed = 0; seed < SEEDS; seed++)
        {
            if (turnsBefore[seed] != turnsAfter[seed])
            {
                Console.Error.WriteLine($"the builds play seed {seed} differently");
                return 1;
            }
        }

        Console.WriteLine($"before: {before.Kind}; after: {after.Kind}");

        // Every slice plays the 256 seeds twice over; warm both up to their final compiled code first.
        var slice = Enumerable.Range(0, SLICE).Select(i => i % SEEDS).ToArray();
        for (var i = 0; i < 40; i++)
        {
            before.Play(slice);
            after.Play(slice);
        }

        var times = new[] { new List<double>(), new List<double>() };
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            for (var side = 0; side < 2; side++)
            {
                var play = side == 0 ? before : after;
                var watch = Stopwatch.StartNew();
                play.Play(slice);
                times[side].Add(watch.Elapsed.TotalMicroseconds / SLICE);
            }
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

    // A build's simulator: what it is, how it plays a run of seeds (4 players,
    // rules only) and the turns each of those matches took.
    private sealed record Simulator(string Kind, Action<int[]> Play, Func<int[], int[]> Turns);

    // Through the build's MatchSimulator.PlayMany when asked for and there, else Run seed by seed.
    private static Simulator Load(string m_path, string m_name, bool m_batch)
    {
        var assembly = new AssemblyLoadContext(m_name).LoadFromAssemblyPath(Path.GetFullPath(m_path));
        var simulatorType = assembly.GetType("Tavlix.Rules.MatchSimulator", throwOnError: true)!;
        var many = m_batch ? simulatorType.GetMethod("PlayMany") : null;
        if (many == null)
        {
            var one = LoadRun(assembly, simulatorType);
            return new Simulator(
                "one match at a time",
                seeds =>
                {
                    foreach (var seed in seeds)
                    {
                        one(seed);
                    }
                },
                seeds => seeds.Select(one).ToArray());
        }

        var resultType = assembly.GetType("Tavlix.Rules.MatchRunResult", throwOnError: true)!;
        var simulator = Activator.CreateInstance(simulatorType)!;
        var play = PlayManyCall(simulatorType, resultType, many);
        var turns = resultType.GetProperty("turns")!;
        var results = Array.CreateInstance(resultType, SLICE);
        return new Simulator(
            "batches",
            seeds =>
            {
                if (results.Length < seeds.Length)
                {
                    results = Array.CreateInstance(resultType, seeds.Length);
                }

                play(simulator, seeds, results);
            },
            seeds =>
            {
                var all = Array.CreateInstance(resultType, seeds.Length);
                play(simulator, seeds, all);
                return Enumerable.Range(0, seeds.Length).Select(i => (int)turns.GetValue(all.GetValue(i))!).ToArray();
            });
    }

    // (simulator, seeds, results) => simulator.PlayMany(seeds, 4, results): spans cannot be built through reflection.
    private static Action<object, int[], Array> PlayManyCall(Type m_simulatorType, Type m_resultType, MethodInfo m_playMany)
    {
        var method = new DynamicMethod("PlayMany", null, [typeof(object), typeof(int[]), typeof(Array)], typeof(SimulatorComparison).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var resultArray = m_resultType.MakeArrayType();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, m_simulatorType);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Call, typeof(ReadOnlySpan<int>).GetMethod("op_Implicit", [typeof(int[])])!);
        il.Emit(OpCodes.Ldc_I4_4);
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Castclass, resultArray);
        il.Emit(OpCodes.Newobj, typeof(Span<>).MakeGenericType(m_resultType).GetConstructor([resultArray])!);
        il.Emit(OpCodes.Callvirt, m_playMany);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, int[], Array>>();
    }

    // One 4-player match of a seed, rules only, through the build's MatchSimulator.Run; its number of turns.
    private static Func<int, int> LoadRun(Assembly m_assembly, Type m_simulatorType)
    {
        var colourType = m_assembly.GetType("Tavlix.BoardColors", throwOnError: true)!;
        var run = m_simulatorType.GetMethod("Run") ?? throw new MissingMethodException("MatchSimulator.Run");
        var seed = Expression.Parameter(typeof(int));
        var call = Expression.Call(
            Expression.Constant(Activator.CreateInstance(m_simulatorType)),
            run,
            seed,
            Expression.Constant(4),
            Expression.Constant(null, run.GetParameters()[2].ParameterType),
            Expression.Constant(Enum.ToObject(colourType, 0), colourType));
        return Expression.Lambda<Func<int, int>>(Expression.Property(call, "turns"), seed).Compile();
    }
}
