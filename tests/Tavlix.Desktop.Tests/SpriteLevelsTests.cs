using Tavlix.Desktop.Rendering;

namespace Tavlix.Desktop.Tests;

public sealed class SpriteLevelsTests
{
    private const int MAX = 40;

    /// <summary>Textures kept per picture, as the renderer's cache would after painting what it is told to.</summary>
    private sealed class Painted
    {
        private readonly HashSet<(string, int)> _levels = [];

        public Painted() => Levels = new SpriteLevels((key, level) => _levels.Contains((key, level)));

        public SpriteLevels Levels { get; }

        public int Count => _levels.Count;

        /// <summary>One draw of the picture at a level: the level it is drawn from, painted first if needed.</summary>
        public int Draw(string key, int wanted)
        {
            var (level, paint) = Levels.Choose(key, wanted, MAX);
            if (paint)
            {
                Assert.True(_levels.Add((key, level)), $"{key} at {level} was painted twice");
            }
            else
            {
                Assert.Contains((key, level), _levels);
            }

            return level;
        }
    }

    [Fact]
    public void A_picture_that_keeps_its_size_is_painted_once_at_that_size()
    {
        var cache = new Painted();
        for (var frame = 0; frame < 100; frame++)
        {
            Assert.Equal(-8, cache.Draw("board", -8));
            Assert.Equal(3, cache.Draw("token", 3));
            cache.Levels.NextFrame();
        }

        Assert.Equal(2, cache.Count);
    }

    [Fact]
    public void A_growing_picture_is_painted_ahead_and_drawn_from_a_texture_at_most_half_an_octave_larger()
    {
        var cache = new Painted();
        // A burst that grows from a quarter of its size to its full size, a step a frame.
        for (var wanted = -16; wanted <= 0; wanted++)
        {
            var level = cache.Draw("burst", wanted);
            Assert.InRange(level, wanted, wanted + SpriteLevels.HEADROOM);
            cache.Levels.NextFrame();
        }

        // Seventeen sizes from seven textures instead of seventeen.
        Assert.Equal(7, cache.Count);
    }

    [Fact]
    public void A_smaller_texture_is_never_stretched_and_one_far_larger_is_not_borrowed()
    {
        var cache = new Painted();
        cache.Draw("die", -8);
        cache.Levels.NextFrame();

        // Larger than anything painted: painted, with room to grow (the die has changed size).
        Assert.Equal(-6 + SpriteLevels.AHEAD, cache.Draw("die", -6));
        // An octave below the smallest texture: too far to draw from it, painted ahead.
        Assert.Equal(-16 + SpriteLevels.AHEAD, cache.Draw("die", -16));
        Assert.Equal(3, cache.Count);
    }

    [Fact]
    public void A_picture_that_settles_at_a_size_drawn_from_a_larger_texture_gets_its_own_after_a_while()
    {
        var cache = new Painted();
        cache.Draw("die", -4);
        cache.Levels.NextFrame();

        var frames = 0;
        while (cache.Draw("die", -6) != -6)
        {
            frames++;
            cache.Levels.NextFrame();
            Assert.True(frames <= SpriteLevels.STEADY_FRAMES, "never painted at its own size");
        }

        Assert.Equal(SpriteLevels.STEADY_FRAMES, frames);

        // A size held only for a moment, again and again, keeps borrowing (the nearest larger texture).
        for (var round = 0; round < 10; round++)
        {
            for (var i = 0; i < SpriteLevels.STEADY_FRAMES / 2; i++)
            {
                Assert.Equal(-6, cache.Draw("die", -7));
                cache.Levels.NextFrame();
            }

            cache.Levels.NextFrame();
        }

        Assert.Equal(2, cache.Count);
    }

    [Fact]
    public void A_picture_near_its_largest_size_is_not_painted_beyond_it()
    {
        var cache = new Painted();
        cache.Draw("board", MAX - 10);
        cache.Levels.NextFrame();

        Assert.Equal(MAX, cache.Draw("board", MAX - 1));
    }
}
