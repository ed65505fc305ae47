/*
 * Checks that an audio clip made on demand runs its sample factory once and gives parallel readers
 * the same array, even while background preparation is under way.
 */
using Tavlix.Engine;

namespace Tavlix.Engine.Tests;

public sealed class AudioClipTests
{
    [Fact]
    public void A_clip_made_on_first_need_is_made_once_however_many_threads_ask()
    {
        var made = 0;
        var clip = new AudioClip("tone", () =>
        {
            Interlocked.Increment(ref made);
            // Holds the factory open so that the parallel reads can arrive before it has finished.
            Thread.Sleep(30);
            return [1, 2, 3];
        }, 8000);
        Assert.False(clip.IsReady);

        clip.PrepareInBackground();
        var seen = new short[4][];
        Parallel.For(0, seen.Length, i => seen[i] = clip.Samples);

        Assert.True(clip.IsReady);
        Assert.Equal(1, made);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Equal(3f / 8000f, clip.Length);
    }
}
