/*
 * Exercises the tween system by watching what it does to nodes, images and plain floats. Tests
 * that move something build their own HeadlessHost, start tweens through host.Tweens, advance time
 * with Step or RunFrames, and then compare the target's values, so no state passes from one test
 * to another. The order matters: a tween shows no progress until the host is advanced. The easing
 * tests need no host and call EaseCurves directly. Counter stands in as a float target where a
 * lambda would get in the way of measuring allocations.
 */
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix.Engine.Tests;

public class TweenTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // The rows come from the enum itself, so a newly added ease is tested without touching
        // this class.
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        // The last argument is a number of decimal places, so the ends may differ from 0 and 1
        // only by rounding error.
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f), 5);
        var mid = EaseCurves.Evaluate(ease, 0.5f);
        // Curves may leave 0 to 1 on the way, as OutBack does, so the range is wider by a half on
        // both sides.
        Assert.InRange(mid, -0.5f, 1.5f);
        Assert.True(float.IsFinite(EaseCurves.Evaluate(ease, 0.999f)));
    }

    [Fact]
    public void Stored_ease_codes_are_stable()
    {
        // Inserting or reordering enum members shifts the numbers behind them and fails here.
        // Values saved as numbers would then select another curve.
        Assert.Equal(1, (int)Ease.Linear);
        Assert.Equal(27, (int)Ease.OutBack);
        Assert.Equal(33, (int)Ease.InFlash);
        Assert.Equal(34, (int)Ease.OutFlash);
    }

    [Fact]
    public void OutBack_overshoots_and_InQuad_lags()
    {
        Assert.True(EaseCurves.Evaluate(Ease.OutBack, 0.7f) > 1f);
        // A plain square gives 0.5 × 0.5 = 0.25 at half time, well below the linear 0.5.
        Assert.True(EaseCurves.Evaluate(Ease.InQuad, 0.5f) < 0.5f);
    }

    [Fact]
    public void Tweens_reach_their_end_values_and_complete_once()
    {
        var host = new HeadlessHost();
        var node = new Node("N", host.Root) { Position = new Vector2(1, 2) };
        var img = new Node("I", host.Root).AddComponent<Image>();
        img.type = ImageType.Filled;
        float f = 0;
        // One counter serves all six tweens: a callback that is missed leaves it at 5, and one
        // that runs twice takes it to 7.
        var done = 0;
        host.Tweens.Move(node, new Vector2(100, 200), 0.2f).SetEase(Ease.OutBack).OnComplete(() => done++);
        host.Tweens.Scale(node, 1.4f, 0.2f).OnComplete(() => done++);
        host.Tweens.Rotate(node, 1080f, 0.2f).SetEase(Ease.Linear).OnComplete(() => done++);
        host.Tweens.Fill(img, 0.25f, 0.2f).OnComplete(() => done++);
        host.Tweens.Float(0, 5, 0.2f, v => f = v).OnComplete(() => done++);
        host.Tweens.Fade(img, 0f, 0.2f).OnComplete(() => done++);

        host.Step(0.1);
        // With frames of a 60th of a second the node turns 90 degrees per frame (1080 / 12), so
        // this range accepts six frames but neither five nor seven.
        Assert.InRange(node.Rotation, 500f, 580f); // halfway through three full turns
        // This brings the total to 0.3 s, past the 0.2 s duration, so the surplus time must not
        // carry any value beyond its end.
        host.Step(0.2);
        // The comparisons are exact, so the last write has to be the end value itself and not a
        // sum of small steps. The rotation must also stay at 1080 and not wrap to 0.
        Assert.Equal(new Vector2(100, 200), node.Position);
        Assert.Equal(new Vector2(1.4f, 1.4f), node.Scale);
        Assert.Equal(1080f, node.Rotation);
        Assert.Equal(0.25f, img.fillAmount);
        Assert.Equal(5f, f);
        Assert.Equal(0, img.color.A);
        Assert.Equal(6, done);
        Assert.Equal(0, host.Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Punch_and_shake_move_about_and_settle_where_they_started(bool punch)
    {
        var host = new HeadlessHost();
        var node = new Node("N", host.Root) { Position = new Vector2(10, 10), Scale = new Vector2(1, 1) };
        if (punch) host.Tweens.PunchScale(node, new Vector2(0.4f, 0.4f), 1f, 10, 0.2f);
        else host.Tweens.Shake(node, 0.5f, 10f, 10, 50f);
        // The flag gathers over all frames, because a single sample could catch the node just as
        // it passes its resting place. Testing both scale and position lets one check serve both
        // cases.
        var moved = false;
        for (var i = 0; i < 30; i++)
        {
            host.RunFrames(1);
            moved |= node.Scale != Vector2.One || node.Position != new Vector2(10, 10);
        }
        Assert.True(moved);
        // The 30 frames cover half a second and this adds a full one. The exact comparisons below
        // then demand that the starting values are restored without any remainder.
        host.Step(1);
        Assert.Equal(Vector2.One, node.Scale);
        Assert.Equal(new Vector2(10, 10), node.Position);
    }

    [Fact]
    public void Delay_and_unscaled_time()
    {
        var host = new HeadlessHost();
        var a = new Node("A", host.Root);
        var b = new Node("B", host.Root);
        host.Tweens.Move(a, new Vector2(100, 0), 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        host.Tweens.Move(b, new Vector2(100, 0), 0.5f).SetUnscaled().SetEase(Ease.Linear);
        // The scale is set after both tweens exist, so it has to be read as time passes and not
        // when a tween is made.
        host.Clock.timeScale = 0;
        host.Step(1);
        // A stopped clock uses up none of the delay either, while the unscaled tween has run its
        // whole 0.5 s.
        Assert.Equal(Vector2.Zero, a.Position);
        Assert.Equal(100f, b.Position.X);
        host.Clock.timeScale = 1;
        // This half second is spent entirely on the delay. The next 0.25 s is half of the 0.5 s
        // duration, which gives 50 of 100.
        host.Step(0.5);
        Assert.Equal(0f, a.Position.X, 2);
        host.Step(0.25);
        Assert.Equal(50f, a.Position.X, 1);
    }

    [Fact]
    public void A_tween_made_during_a_frame_starts_in_the_next_frame()
    {
        var host = new HeadlessHost();
        var node = new Node("N", host.Root);
        host.Tweens.Move(node, new Vector2(60, 0), 1f).SetEase(Ease.Linear);
        host.RunFrames(1);
        // 60 units in one second is 1 unit per frame: 0 would mean the first frame was lost, 2
        // that it was counted twice.
        Assert.Equal(1f, node.Position.X, 3);
    }

    [Fact]
    public void Kill_or_complete_per_target()
    {
        var host = new HeadlessHost();
        var a = new Node("A", host.Root);
        var b = new Node("B", host.Root);
        var img = new Node("I", a).AddComponent<Image>();
        var log = new List<string>();
        host.Tweens.Move(a, new Vector2(100, 0), 1f).OnComplete(() => log.Add("a move"));
        // The lookup from a finds the image on its child node, so this tween belongs to img and
        // not to a.
        host.Tweens.Fill(a.GetComponentInChildren<Image>()!, 0f, 1f).OnComplete(() => log.Add("fill"));
        host.Tweens.Move(b, new Vector2(100, 0), 1f).OnComplete(() => log.Add("b move"));
        host.Step(0.1);

        // The count of 1 shows that completing a node leaves tweens on its child's component
        // alone. The end value and the callback come at once, with no further frame.
        Assert.Equal(1, host.Tweens.Complete(a));
        Assert.Equal(["a move"], log);
        Assert.Equal(100f, a.Position.X);

        Assert.Equal(1, host.Tweens.Kill(img));
        Assert.Equal(1, host.Tweens.Kill(b));
        // A killed tween leaves its target where it was, so this position, neither start nor end,
        // must survive the next two seconds.
        var bx = b.Position.X;
        host.Step(2);
        Assert.Equal(["a move"], log);
        Assert.Equal(bx, b.Position.X);
        Assert.False(host.Tweens.IsTweening(b));
    }

    [Fact]
    public void A_tween_on_a_destroyed_node_ends_silently()
    {
        var host = new HeadlessHost();
        var node = new Node("N", host.Root);
        var img = new Node("I", node).AddComponent<Image>();
        var called = false;
        host.Tweens.Move(node, new Vector2(100, 0), 0.5f).OnComplete(() => called = true);
        host.Tweens.Fill(img, 0f, 0.5f).OnComplete(() => called = true);
        // A float tween with a lambda has no target node that could end it, so SetLink ties its
        // life to this one.
        host.Tweens.Float(0, 1, 0.5f, _ => node.Scale = Vector2.One).SetLink(node).OnComplete(() => called = true);
        host.Step(0.1);
        // Only 0.1 s of the 0.5 s has passed, so all three tweens are still running. The image
        // goes too, as its node is a child of the destroyed one.
        node.Destroy();
        host.Step(1);
        Assert.False(called);
        Assert.Equal(0, host.Tweens.ActiveCount);
        Assert.Equal(0, host.Tweens.Complete(node)); // nothing left to complete
    }

    [Fact]
    public void Loops_repeat_and_yoyo_returns()
    {
        var host = new HeadlessHost();
        var node = new Node("N", host.Root);
        var done = 0;
        host.Tweens.Move(node, new Vector2(10, 0), 0.25f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.Linear).OnComplete(() => done++);
        // Each loop is one leg of 0.25 s: at 0.25 s the node is at 10, and by 0.5 s it is back at
        // 0. Completion is counted once, after both legs.
        host.Step(0.25);
        Assert.Equal(10f, node.Position.X, 2);
        host.Step(0.3);
        Assert.Equal(0f, node.Position.X, 2);
        Assert.Equal(1, done);

        // A count of -1 repeats without end, so after ten turns the tween is still active and only
        // Kill stops it.
        var spin = host.Tweens.RotateBy(node, 360, 1f).SetLoops(-1).SetEase(Ease.Linear);
        host.Step(10);
        Assert.True(spin.IsActive);
        spin.Kill();
        Assert.False(spin.IsActive);
    }

    [Fact]
    public void A_completion_that_starts_new_tweens_and_kills_others_is_safe()
    {
        var host = new HeadlessHost();
        var a = new Node("A", host.Root);
        var b = new Node("B", host.Root);
        var next = 0f;
        host.Tweens.Move(b, new Vector2(100, 0), 1f);
        host.Tweens.Move(a, new Vector2(10, 0), 0.1f).OnComplete(() =>
        {
            host.Tweens.Kill(b);
            host.Tweens.Float(0, 1, 0.1f, v => next = v);
        });
        // The first tween and the one its callback starts need about 0.2 s together. The tween on
        // b would last 1 s, so a count of 0 at 0.5 s proves that the kill inside the callback
        // worked.
        host.Step(0.5);
        Assert.Equal(1f, next);
        Assert.Equal(0, host.Tweens.ActiveCount);
    }

    private sealed class Counter : IFloatTweenTarget
    {
        public float last;
        /// <summary>
        /// Starts at a value the test never passes, so a 7 can only have come from a tween's write.
        /// </summary>
        public int channel = -1;

        public void SetTweenedValue(int channel, float value)
        {
            this.channel = channel;
            last = value;
        }
    }

    [Fact]
    public void Ended_tweens_are_reused_without_allocating_and_an_old_handle_reaches_nothing()
    {
        var host = new HeadlessHost();
        var a = new Node("A", host.Root);
        var b = new Node("B", host.Root);
        var counter = new Counter();
        var old = host.Tweens.Move(a, new Vector2(10, 0), 0.1f);
        host.Step(0.5);
        Assert.False(old.IsActive);

        // The ended tween's storage now runs B's tween: the old handle must not stop it, nor change it.
        var fresh = host.Tweens.Move(b, new Vector2(100, 0), 1f).SetEase(Ease.Linear);
        old.Kill();
        old.SetDelay(5f).SetLoops(-1);
        Assert.True(fresh.IsActive);
        Assert.NotEqual(old, fresh);
        Assert.Equal(default, new Tween().SetEase(Ease.Linear)); // the empty handle is no tween
        // Had the old handle's 5 s delay reached the new tween, b would still be at 0 here instead
        // of halfway.
        host.Step(0.5);
        Assert.Equal(50f, b.Position.X, 1);

        // Settings of a tween before never carry over into the next one made in its storage.
        host.Tweens.Scale(a, 2f, 0.1f).SetLoops(3, LoopType.Yoyo).SetDelay(1f).SetUnscaled();
        host.Tweens.Kill(a);
        host.Step(0.1);
        // Half of 0.2 s takes 0 to 10 as far as 5. The killed tween's 1 s delay would have kept
        // the counter from getting there.
        var plain = host.Tweens.Float(counter, 7, 0f, 10f, 0.2f).SetEase(Ease.Linear);
        Assert.False(plain.IsUnscaled);
        host.Step(0.1);
        Assert.Equal(7, counter.channel);
        Assert.Equal(5f, counter.last, 1);

        // In steady play, tweens started and ended over and over make nothing.
        host.Step(1);
        // The count covers this thread alone, so work on other threads does not disturb it. A
        // capturing lambda inside the loop would allocate and fail the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            host.Tweens.Kill(a);
            host.Tweens.Move(a, new Vector2(i, 0), 0.05f).SetEase(Ease.OutBack);
            host.Tweens.Float(counter, 0, 0f, 1f, 0.05f);
            // Two frames are shorter than the 0.05 s (three frames) of a tween, so each later
            // round kills a move in mid-flight and float tweens from neighbouring rounds overlap.
            host.RunFrames(2);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
