using BenchmarkDotNet.Attributes;
using Tavlix;
using Tavlix.Rules;

namespace Tavlix.Bench;

/// <summary>The pure rules: whole computer-vs-computer matches and one choice of the computer opponent.</summary>
[MemoryDiagnoser]
public class RulesBenchmarks
{
    private const int SEEDS = 256;

    // The seeds of FullMatch's matches, played as one batch.
    private readonly int[] _batchSeeds = Enumerable.Range(0, SEEDS).ToArray();
    private readonly MatchRunResult[] _batchResults = new MatchRunResult[SEEDS];

    private readonly MatchSimulator _simulator = new();
    private readonly List<MatchEvent> _events = new(4096);
    private readonly LudoBoardState _board = new(0b1111);
    private readonly TokenStats _stats = new();
    private readonly ActionParameters _grid = ActionParameters.CreateDefault();
    private readonly FastRandom _random = new(1);
    private int _seed;

    [GlobalSetup]
    public void Setup()
    {
        // A crowded middle game: every seat has tokens near the others.
        int[][] positions = [[10, 20, 0, 53], [12, 30, 41, 0], [3, 25, 38, 50], [17, 44, 0, 57]];
        for (var s = 0; s < 4; s++)
        {
            for (var k = 0; k < 4; k++)
            {
                _board.SetTokenPosition(s, k, positions[s][k]);
            }
        }
    }

    /// <summary>One full 4-player match, recording every event into a reused list.</summary>
    [Benchmark]
    public int FullMatchWithEvents()
    {
        _events.Clear();
        _seed = (_seed + 1) % SEEDS;
        return _simulator.Run(_seed, 4, _events).turns;
    }

    /// <summary>One full 4-player match, rules only.</summary>
    [Benchmark]
    public int FullMatch()
    {
        _seed = (_seed + 1) % SEEDS;
        return _simulator.Run(_seed, 4, null).turns;
    }

    /// <summary>The 256 matches of <see cref="FullMatch"/>'s seeds as one batch; the mean is per match.</summary>
    [Benchmark(OperationsPerInvoke = SEEDS)]
    public int FullMatchBatch()
    {
        _simulator.PlayMany(_batchSeeds, 4, _batchResults);
        return _batchResults[SEEDS - 1].turns;
    }

    /// <summary>The computer opponent's classification and choice for one roll.</summary>
    [Benchmark]
    public int OpponentChoice()
    {
        OpponentLogic.GetTokenStats(_board, 0, DiceNumber.FOUR, _stats);
        return OpponentLogic.GetBestTokenToMove(_stats, _grid, _random);
    }
}
