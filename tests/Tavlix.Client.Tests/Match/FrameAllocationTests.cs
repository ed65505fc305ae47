using Tavlix.Engine;

namespace Tavlix.Tests.Match;

public class FrameAllocationTests
{
    [Fact]
    public void A_running_match_allocates_little_per_frame()
    {
        var host = new HeadlessHost(7) { Renderer = NullRenderer.Instance };
        var manager = MatchScene.StartPractice(host, 4, BoardColors.BLUE, new MatchSceneOptions { Autoplay = true });
        try
        {
            // Past the opening, with every effect and routine kind made once.
            host.RunFrames(60 * 120);
            const int FRAMES = 60 * 240;
            long before = GC.GetAllocatedBytesForCurrentThread();
            var allocatingFrames = 0;
            for (var i = 0; i < FRAMES; i++)
            {
                var frameStart = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrames(1);
                if (GC.GetAllocatedBytesForCurrentThread() != frameStart) allocatingFrames++;
            }
            double perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)FRAMES;
            Assert.False(manager.IsGameEnded(), "the match ended inside the measured stretch");
            // Only events (rolls, moves, turns) allocate; a busy board keeps well under this.
            Assert.True(perFrame < 64, $"{perFrame:F1} bytes allocated per frame");
            // The frames between events (about 19 in 20) allocate nothing at all.
            Assert.True(allocatingFrames < FRAMES / 10, $"{allocatingFrames} of {FRAMES} frames allocated");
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
