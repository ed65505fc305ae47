using Raylib_cs;
using Tavlix.Desktop.Fonts;
using Tavlix.Desktop.Rendering;
using Tavlix.Engine;

namespace Tavlix.Desktop.Tests;

/// <summary>The window renderer drawing a running match in a real window (a virtual display in the tests).</summary>
public sealed class RendererAllocationTests
{
    /// <summary>Draws every frame the host runs into the window and counts what the renderer allocates.</summary>
    private sealed class MeasuringRenderer(RaylibRenderer renderer) : IRenderer
    {
        public bool Measuring;
        public long SteadyFrames;
        public long SteadyBytes;
        public long BusyFrames;
        public readonly List<string> Allocating = [];

        public void Render(DrawList list)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            var made = renderer.TexturesMade;
            var before = GC.GetAllocatedBytesForCurrentThread();
            renderer.Render(list);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Raylib.EndDrawing();
            if (!Measuring)
            {
                return;
            }

            if (renderer.TexturesMade != made)
            {
                BusyFrames++;
                return;
            }

            SteadyFrames++;
            SteadyBytes += bytes;
            if (bytes != 0)
            {
                Allocating.Add($"frame {SteadyFrames + BusyFrames}: {bytes} B");
            }
        }
    }

    [Fact]
    public void Frames_that_make_no_new_texture_allocate_nothing()
    {
        Assert.True(DisplayProbe.Problem() is null, "the test needs an X display (the test command gives it one)");
        Assert.True(DesktopWindow.Open(DesktopWindow.DEFAULT_WIDTH, DesktopWindow.DEFAULT_HEIGHT));
        try
        {
            using var fonts = FontSet.Load(FontSet.DefaultFolder);
            using var shaper = new TextShaper(fonts);
            using var renderer = new RaylibRenderer(shaper);
            var host = new HeadlessHost(7, text: new SkiaTextMeasurer(shaper));
            host.Clock.timeScale = 4f;
            host.Viewport.SetWindowSize(DesktopWindow.DEFAULT_WIDTH, DesktopWindow.DEFAULT_HEIGHT);
            var manager = MatchScene.StartPractice(host, 4, BoardColors.BLUE, new MatchSceneOptions { Autoplay = true });
            var measuring = new MeasuringRenderer(renderer);
            host.Renderer = measuring;

            // Past the first uses of each drawing path (the first textures let go of among them),
            // then rolls, moves, captures, turn changes and their effects, one frame at a time.
            host.RunFrames(60 * 5);
            measuring.Measuring = true;
            host.RunFrames(60 * 20);

            Assert.False(manager.IsGameEnded(), "the match ended inside the measured stretch");
            Assert.True(measuring.SteadyFrames > 600, $"only {measuring.SteadyFrames} steady frames of {measuring.SteadyFrames + measuring.BusyFrames}");
            Assert.True(measuring.SteadyBytes == 0, "steady frames allocated: " + string.Join(", ", measuring.Allocating));
            manager.node.Destroy();
            host.RunFrames(1);
        }
        finally
        {
            DesktopWindow.Close();
        }
    }
}
