using BenchmarkDotNet.Attributes;
using Tavlix;
using Tavlix.Engine;

namespace Tavlix.Bench;

/// <summary>
/// The headless engine running a practice match at 60 frames a second: the
/// cost of one frame in the middle of a match, and of a whole autoplayed match.
/// </summary>
[MemoryDiagnoser]
public class MatchSceneBenchmarks
{
    private HeadlessHost _host = null!;
    private int _seed = 1;

    [GlobalSetup(Target = nameof(Frame))]
    public void SetupFrame()
    {
        Console.WriteLine("frames per match (4 players, 60 fps, time scale 1): " + FramesPerMatch(7, 1f));
        Console.WriteLine("frames per match (4 players, 60 fps, time scale 20): " + FramesPerMatch(7, 20f));
        // The frame includes building the draw list, as the window would.
        _host = new HeadlessHost(_seed) { Renderer = NullRenderer.Instance };
        MatchScene.StartPractice(_host, 4, BoardColors.BLUE, new MatchSceneOptions { Autoplay = true });
        // Past the opening, so the board is busy.
        _host.RunFrames(60 * 120);
    }

    /// <summary>One 60 fps frame of a running four-player match: logic and the draw list.</summary>
    [Benchmark]
    public void Frame()
    {
        // The game's facades (the result screen's instance) resolve through the running host.
        using var scope = _host.Enter();
        _host.RunFrames(1);
        if (PracticeResultScreen.instance is { } result && ReferenceEquals(result.host, _host))
        {
            // The match ended: start the next one on the same host.
            InGameManager.instance?.node.Destroy();
            PracticeResultScreen.instance.node.Destroy();
            _host.RunFrames(1);
            MatchScene.StartPractice(_host, 4, BoardColors.BLUE, new MatchSceneOptions { Autoplay = true });
        }
    }

    /// <summary>A whole autoplayed four-player match at time scale 20, 60 fps.</summary>
    [Benchmark]
    public long WholeMatch() => FramesPerMatch(_seed++, 20f);

    private static long FramesPerMatch(int seed, float timeScale)
    {
        var host = new HeadlessHost(seed);
        using var scope = host.Enter();
        host.Clock.timeScale = timeScale;
        MatchScene.StartPractice(host, 4, BoardColors.BLUE, new MatchSceneOptions { Autoplay = true });
        while (PracticeResultScreen.instance == null || !ReferenceEquals(PracticeResultScreen.instance.host, host))
        {
            host.RunFrames(1);
            if (host.Clock.frameCount > 2_000_000) break;
        }
        return host.Clock.frameCount;
    }
}
