/*
 * Checks how coroutines start, wait, nest, stop and fail when a headless host drives them frame by
 * frame. A component on a node owns each routine: starting it runs the first part at once if the
 * node has joined a host, and later parts run as the test steps frames or seconds. Local iterators
 * write to logs or counters, which the tests compare with exact frames and times. Reusable routine
 * objects are covered too, with their restart, their pool and their lack of allocation.
 */
using System.Collections;
using Tavlix.Engine;

namespace Tavlix.Engine.Tests;

public class CoroutineTests
{
    /// <summary>
    /// Adds no behaviour; it is there only because a coroutine needs a component as its owner.
    /// </summary>
    private sealed class Runner : Component
    {
    }

    private static (HeadlessHost host, Runner runner) Make()
    {
        var host = new HeadlessHost();
        var runner = new Node("Runner", host.Root).AddComponent<Runner>();
        return (host, runner);
    }

    [Theory]
    // timeScale, scaled wait, realtime wait, real seconds until each resumes
    [InlineData(1f, 1.0, 1.0)]
    [InlineData(0.5f, 2.0, 1.0)]
    [InlineData(2f, 0.5, 1.0)]
    public void Waits_follow_scaled_or_real_time(float timeScale, double scaledDone, double realDone)
    {
        var (host, runner) = Make();
        host.Clock.timeScale = timeScale;
        // Both times are read from the real clock, even for the scaled wait. At scale 0.5, one
        // scaled second therefore shows up as 2.0 real seconds.
        double? scaledAt = null, realAt = null;
        IEnumerator Scaled()
        {
            yield return new WaitForSeconds(1f);
            scaledAt = host.Clock.realtimeSinceStartup;
        }
        IEnumerator Real()
        {
            yield return new WaitForSecondsRealtime(1f);
            realAt = host.Clock.realtimeSinceStartup;
        }
        runner.StartCoroutine(Scaled());
        runner.StartCoroutine(Real());
        // Longer than the slowest case, which needs 2 real seconds.
        host.Step(3);
        Assert.Equal(scaledDone, scaledAt!.Value, 3);
        Assert.Equal(realDone, realAt!.Value, 3);
    }

    [Fact]
    public void Scaled_wait_does_not_end_while_paused()
    {
        var (host, runner) = Make();
        var done = false;
        IEnumerator R()
        {
            yield return new WaitForSeconds(0.5f);
            done = true;
        }
        runner.StartCoroutine(R());
        // Pausing after the start shows that the scale is applied as time passes, not fixed when
        // the wait begins. Five real seconds add nothing to the wait, and the whole 0.5 is still
        // needed afterwards.
        host.Clock.timeScale = 0;
        host.Step(5);
        Assert.False(done);
        host.Clock.timeScale = 1;
        host.Step(0.5);
        Assert.True(done);
    }

    [Fact]
    public void First_part_runs_at_once_and_null_waits_one_frame()
    {
        var (host, runner) = Make();
        var log = new List<string>();
        IEnumerator R()
        {
            log.Add("a" + host.Clock.frameCount);
            yield return null;
            log.Add("b" + host.Clock.frameCount);
            yield return null;
            log.Add("c" + host.Clock.frameCount);
        }
        var co = runner.StartCoroutine(R());
        // No frame has run yet, so the first part ran inside StartCoroutine, at frame 0.
        Assert.Equal(["a0"], log);
        host.RunFrames(3);
        Assert.Equal(["a0", "b1", "c2"], log);
        Assert.False(co.IsRunning);
    }

    [Fact]
    public void Nested_routines_and_waiting_on_another_routine()
    {
        var (host, runner) = Make();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner start");
            yield return new WaitForSeconds(0.5f);
            log.Add("inner end");
        }
        IEnumerator Outer()
        {
            // Yielding an iterator runs it as part of this coroutine, while yielding the handle
            // below waits for a separate coroutine to end.
            yield return Inner();
            log.Add("after inner");
            var other = runner.StartCoroutine(Inner());
            yield return other;
            log.Add("after other");
        }
        runner.StartCoroutine(Outer());
        host.Step(0.5);
        // The end of the inner routine, the parent's next part and the start of the second routine
        // all fall in the same step; no frame is lost in handing back.
        Assert.Equal(["inner start", "inner end", "after inner", "inner start"], log);
        host.Step(0.5);
        Assert.Equal("after other", log[^1]);
    }

    [Fact]
    public void Routines_nested_two_deep_hand_back_to_each_parent_in_turn()
    {
        var (host, runner) = Make();
        var log = new List<string>();
        // Each leaf lasts one frame, so the four leaves are over well within the ten frames run
        // below.
        IEnumerator Leaf(string name)
        {
            log.Add(name);
            yield return null;
        }
        IEnumerator Middle()
        {
            yield return Leaf("leaf 1");
            log.Add("middle");
            yield return Leaf("leaf 2");
        }
        IEnumerator Outer()
        {
            yield return Middle();
            log.Add("outer");
            yield return Middle();
            log.Add("done");
        }
        var co = runner.StartCoroutine(Outer());
        host.RunFrames(10);
        Assert.Equal(["leaf 1", "middle", "leaf 2", "outer", "leaf 1", "middle", "leaf 2", "done"], log);
        Assert.False(co.IsRunning);
    }

    [Fact]
    public void WaitUntil_checks_from_the_next_frame()
    {
        var (host, runner) = Make();
        // True from the start, to show that even a condition already met costs one frame.
        var flag = true;
        var resumedFrame = -1L;
        IEnumerator R()
        {
            yield return new WaitUntil(() => flag);
            resumedFrame = host.Clock.frameCount;
        }
        runner.StartCoroutine(R());
        Assert.Equal(-1, resumedFrame);
        host.RunFrames(1);
        Assert.Equal(1, resumedFrame);
    }

    [Fact]
    public void Routines_stop_with_their_owner_and_on_request()
    {
        var (host, runner) = Make();
        var other = new Node("Other", host.Root).AddComponent<Runner>();
        var ticks = new int[3];
        IEnumerator Count(int i)
        {
            while (true)
            {
                ticks[i]++;
                yield return null;
            }
        }
        var a = runner.StartCoroutine(Count(0));
        var b = runner.StartCoroutine(Count(1));
        other.StartCoroutine(Count(2));
        host.RunFrames(2);
        runner.StopCoroutine(b);
        other.node.Destroy();
        host.RunFrames(3);
        // One tick on starting, two in the first frames and three after make 6. The stopped
        // routine has only the first 3.
        Assert.Equal(6, ticks[0]);
        Assert.Equal(3, ticks[1]);
        // Here the owner is destroyed between frames, so one more tick is allowed before its
        // routine goes.
        Assert.True(ticks[2] <= 4, "a destroyed owner's routine stops by the end of the frame");
        Assert.True(a.IsRunning);
        Assert.Equal(1, host.Coroutines.Count);
    }

    [Fact]
    public void A_routine_that_destroys_its_own_node_ends_cleanly()
    {
        var (host, runner) = Make();
        var after = false;
        IEnumerator R()
        {
            yield return null;
            // The routine is in the middle of its own step here, so it still reaches the next
            // yield. The host must then drop it instead of resuming it.
            runner.node.Destroy();
            yield return null;
            after = true;
        }
        runner.StartCoroutine(R());
        host.RunFrames(5);
        Assert.False(after);
        Assert.Equal(0, host.Coroutines.Count);
    }

    [Fact]
    public void Started_before_the_node_joins_a_host_it_begins_on_joining()
    {
        var host = new HeadlessHost();
        var detached = new Node("Detached");
        var runner = detached.AddComponent<Runner>();
        var steps = 0;
        IEnumerator R()
        {
            steps++;
            yield return null;
            steps++;
        }
        runner.StartCoroutine(R());
        // Without a host nothing runs, not even the first part that normally runs at once.
        Assert.Equal(0, steps);
        host.Root.AddChild(detached);
        // Joining the host is enough to run the first part; the second still needs a frame.
        Assert.Equal(1, steps);
        host.RunFrames(1);
        Assert.Equal(2, steps);
    }

    [Fact]
    public void A_failing_routine_is_reported_and_others_go_on()
    {
        var (host, runner) = Make();
        // Lets the host collect the exception in Errors, where the test can count it, instead of
        // passing it on to the test.
        host.ThrowOnError = false;
        var n = 0;
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        IEnumerator Good()
        {
            while (true)
            {
                n++;
                yield return null;
            }
        }
        using (Debug.Silence())
        {
            runner.StartCoroutine(Bad());
            runner.StartCoroutine(Good());
            host.RunFrames(3);
        }
        Assert.Single(host.Errors);
        // One count on starting and one for each of the three frames, including the frame in which
        // the other routine threw.
        Assert.Equal(4, n);
    }

    /// <summary>Records each run: its start, then one mark a frame for three frames.</summary>
    private sealed class Steps(Component owner, List<string>? log, string name) : Routine(owner)
    {
        /// <summary>
        /// Only labels the log lines, so that marks from a restarted run can be told from those of
        /// the run before.
        /// </summary>
        public int run;

        /// <summary>
        /// Runs one step and returns whether to go on. Yield sets the step to resume at, here after
        /// one frame. Steps 0, 1 and 2 yield; at step 3 the &amp;&amp; skips Yield and the false
        /// result ends the routine.
        /// </summary>
        protected override bool Next()
        {
            if (step == 0) log?.Add($"{name}{run} start");
            else log?.Add($"{name}{run} {step}");
            return step < 3 && Yield(null, step + 1);
        }
    }

    [Fact]
    public void A_routine_object_starts_again_from_its_beginning_in_the_same_coroutine()
    {
        var (host, runner) = Make();
        var log = new List<string>();
        var steps = new Steps(runner, log, "a");
        var first = runner.StartCoroutine(steps);
        host.RunFrames(1);
        Assert.True(steps.IsRunning);

        // Started again while it runs: the run before stops, the new one begins at once.
        steps.run = 1;
        var second = runner.StartCoroutine(steps);
        Assert.Same(first, second);
        host.RunFrames(5);
        // The first run never reaches its marks 2 and 3. The restart goes back to step 0, and its
        // start is logged before the next frame.
        Assert.Equal(["a0 start", "a0 1", "a1 start", "a1 1", "a1 2", "a1 3"], log);
        Assert.False(steps.IsRunning);
        Assert.Equal(0, host.Coroutines.Count);

        // A pool gives a second routine while the first runs, and the first again once it ended.
        var pool = new RoutinePool<Steps>(() => new Steps(runner, log, "p"), 1);
        var p1 = pool.Take();
        runner.StartCoroutine(p1);
        var p2 = pool.Take();
        Assert.NotSame(p1, p2);
        runner.StartCoroutine(p2);
        // A run is over three frames after its start, so four frames end both, and the pool can
        // hand out p1 again.
        host.RunFrames(4);
        Assert.Same(p1, pool.Take());

        // Stopping with the owner's coroutine handle works as for any routine.
        runner.StopCoroutine(runner.StartCoroutine(steps));
        Assert.False(steps.IsRunning);

        // Started again and again, neither the routine nor the engine makes anything.
        var quiet = new Steps(runner, null, "q");
        // The routine measured below has a null log, so `log?.Add` skips building its string as
        // well. With a log, the test's own strings would be counted as allocations.
        host.RunFrames(1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            runner.StartCoroutine(quiet);
            // A run takes three frames: after 2 it is still going when the next pass restarts it,
            // and after 4 it has ended.
            host.RunFrames(i % 2 == 0 ? 2 : 4); // started again while it runs, and after it ended
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Tries to start itself from inside its own step. That call throws, so the return below it is
    /// not reached.
    /// </summary>
    private sealed class Restarter : Routine
    {
        private readonly Component _owner;

        public Restarter(Component owner) : base(owner) => _owner = owner;

        protected override bool Next()
        {
            _owner.StartCoroutine(this);
            return false;
        }
    }

    [Fact]
    public void A_routine_started_again_from_its_own_step_is_reported()
    {
        var (host, runner) = Make();
        host.ThrowOnError = false;
        runner.StartCoroutine(new Restarter(runner));
        host.RunFrames(1);
        var error = Assert.Single(host.Errors);
        Assert.IsType<InvalidOperationException>(error);
        // The refused restart ends the routine as well; it does not stay behind in the host.
        Assert.Equal(0, host.Coroutines.Count);
    }
}

/// <summary>
/// Covers wait lengths that are not a positive time. NaN matters most: it compares false with every
/// number, so a plain "has the end passed" test would never succeed.
/// </summary>
public class CoroutineWaitTests
{
    private sealed class Runner : Component
    {
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(0f)]
    public void Odd_wait_lengths_resume_at_the_next_frame(float seconds)
    {
        var host = new HeadlessHost();
        var runner = new Node("R", host.Root).AddComponent<Runner>();
        var done = false;
        System.Collections.IEnumerator R()
        {
            yield return new WaitForSeconds(seconds);
            yield return new WaitForSecondsRealtime(seconds);
            done = true;
        }
        runner.StartCoroutine(R());
        // One frame for the scaled wait and one for the real-time wait.
        host.RunFrames(2);
        Assert.True(done);
    }
}
