using Tavlix.Engine;

namespace Tavlix.Tests.Match;

public class FrameAllocationTests
{
    [Fact]
    public void A_running_match_allocates_nothing_per_frame()
    {
        var host = new HeadlessHost(7) { Renderer = NullRenderer.Instance };
        var manager = MatchScene.StartPractice(host, 4, BoardColors.BLUE, new MatchSceneOptions { Autoplay = true });
        try
        {
            // Past the opening: every kind of roll, move, capture and regrouping has run once.
            host.RunFrames(60 * 120);
            const int FRAMES = 60 * 240;
            var allocating = new List<(int frame, long bytes)>();
            for (var i = 0; i < FRAMES; i++)
            {
                var frameStart = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrames(1);
                var bytes = GC.GetAllocatedBytesForCurrentThread() - frameStart;
                // Recorded only when it happens, so the record itself costs the clean frames nothing.
                if (bytes != 0) allocating.Add((i, bytes));
            }
            Assert.False(manager.IsGameEnded(), "the match ended inside the measured stretch");
            // Rolls, walks, captures, finishes, turn switches and regrouping reuse their
            // routines, tweens, effects and texts: no frame of play makes anything.
            Assert.True(allocating.Count == 0,
                $"{allocating.Count} of {FRAMES} frames allocated: "
                + string.Join(", ", allocating.Take(10).Select(a => $"frame {a.frame}: {a.bytes} B")));
        }
        finally
        {
            if (!manager.node.IsDestroyed)
            {
                manager.node.Destroy();
                host.RunFrames(1);
            }
        }
    }
}
