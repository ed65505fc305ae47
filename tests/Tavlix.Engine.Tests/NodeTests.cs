/*
 * Checks the node tree and the frame loop that drives it: lifecycle hooks, destruction, drawing
 * order, transforms, lookup, templates, posted work and repeatable randomness. Most lifecycle
 * tests attach a Probe, step the host with RunFrames and compare the recorded hook names. The
 * order of calls matters throughout, because Destroy takes effect in two stages: the node is
 * marked and hidden at once, and OnDestroy follows when a frame ends.
 */
using System.Numerics;
using Tavlix.Engine;
using static Tavlix.Engine.Tests.TestKit;

namespace Tavlix.Engine.Tests;

public class NodeTests
{
    [Fact]
    public void Lifecycle_hooks_run_in_order_and_Start_waits_for_an_active_node()
    {
        var host = new HeadlessHost();
        var node = new Node("A");
        // Switched off before the component is added, so that only Awake can run; OnEnable, Start
        // and Update wait for activation.
        node.SetActive(false);
        var probe = node.AddComponent<Probe>();
        host.Root.AddChild(node);
        host.RunFrames(2);
        Assert.Equal(["Awake"], probe.Calls);

        node.SetActive(true);
        host.RunFrames(2);
        node.SetActive(false);
        node.Destroy();
        // Start runs once, before the first of the two updates. Destroying the already inactive
        // node adds no second OnDisable, and OnDestroy is still missing because no frame has ended
        // since.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "Update", "OnDisable"], probe.Calls);
        host.RunFrames(1);
        Assert.Equal("OnDestroy", probe.Calls[^1]);
    }

    [Fact]
    public void Destroy_hides_at_once_and_tears_down_at_the_end_of_the_frame()
    {
        var host = new HeadlessHost();
        var parent = new Node("Parent", host.Root);
        var child = new Node("Child", parent);
        var probe = child.AddComponent<Probe>();
        host.RunFrames(1);

        parent.Destroy();
        // Destroying the parent marks the whole branch at once, while the child's OnDestroy waits
        // for the frame.
        Assert.True(child.IsDestroyed);
        Assert.Null(host.Root.Find("Parent"));
        Assert.DoesNotContain("OnDestroy", probe.Calls);
        host.RunFrames(1);
        Assert.Contains("OnDestroy", probe.Calls);
        Assert.Null(child.Parent);
        Assert.Equal(0, host.ComponentCount);
        // A destroyed node cannot be brought back by attaching it again.
        Assert.Throws<InvalidOperationException>(() => host.Root.AddChild(child));
    }

    [Fact]
    public void Destroying_other_nodes_during_Update_is_safe()
    {
        var host = new HeadlessHost();
        var victims = Enumerable.Range(0, 5).Select(i => new Node("V" + i, host.Root).AddComponent<Probe>()).ToList();
        var killer = new Node("Killer", host.Root).AddComponent<Probe>();
        // Runs in all three frames, so later rounds call Destroy on nodes already torn down and
        // add another node in the middle of an update pass. Both must leave the loop intact.
        killer.OnUpdate = () =>
        {
            foreach (var v in victims) v.node.Destroy();
            new Node("Spawned", host.Root).AddComponent<Probe>();
        };
        // V0 updates before V1. V1 has a Start entry but no Update, which shows that the frame's
        // starts come before its first update.
        victims[0].OnUpdate = () => victims[1].node.Destroy();
        host.RunFrames(3);
        Assert.All(victims, v => Assert.Contains("OnDestroy", v.Calls));
        // destroyed before its turn in the frame: no Update at all
        Assert.Equal(["Awake", "OnEnable", "Start", "OnDisable", "OnDestroy"], victims[1].Calls);
    }

    [Fact]
    public void Children_are_kept_in_drawing_order()
    {
        var root = new Node("R");
        var a = new Node("a", root) { Order = 5 };
        var b = new Node("b", root);
        var c = new Node("c", root) { Order = 5 };
        // Order sorts first and equal values keep the order of adding: b has 0, while a and c
        // share 5.
        Assert.Equal(["b", "a", "c"], root.Children.Select(n => n.Name));
        a.SetAsLastSibling();
        Assert.Equal(["b", "c", "a"], root.Children.Select(n => n.Name));
        b.Order = 1000;
        Assert.Equal(["c", "a", "b"], root.Children.Select(n => n.Name));
    }

    [Fact]
    public void World_transform_applies_scale_rotation_and_pivot()
    {
        var root = new Node("R");
        // The child's offset (10, 0) is doubled to (20, 0), turned to (0, −20) and added to (100,
        // 100), giving (100, 80). Its 20 × 10 box becomes 20 wide and 40 high, covering x 100 to
        // 120 and y 40 to 80.
        var parent = new Node("P", root) { Position = new Vector2(100, 100), Rotation = 90, Scale = new Vector2(2, 2) };
        var child = new Node("C", parent) { Position = new Vector2(10, 0), Size = new Vector2(20, 10), Pivot = Vector2.Zero };
        // +90 degrees turns counter-clockwise on screen: local +x points up (−y)
        var p = child.WorldPosition;
        Assert.Equal(100, p.X, 3);
        Assert.Equal(80, p.Y, 3);
        Assert.True(child.ContainsWorldPoint(new Vector2(105, 75)));
        Assert.False(child.ContainsWorldPoint(new Vector2(95, 75)));

        // Setting the world position must undo the parent's rotation and scale to find the local
        // one; reading it back checks that.
        child.WorldPosition = new Vector2(300, 300);
        Assert.Equal(300, child.WorldPosition.X, 3);
        Assert.Equal(300, child.WorldPosition.Y, 3);
    }

    [Fact]
    public void Find_follows_name_paths_and_the_headless_host_searches_the_first_name()
    {
        var host = new HeadlessHost();
        var screens = new Node("Screens", host.Root);
        var lobby = new Node("Lobby", screens);
        var play = new Node("Play", lobby);
        Assert.Same(play, host.Root.Find("Screens/Lobby/Play"));
        // Node.Find starts at direct children, so Lobby is not found from the root. The host looks
        // for the first name deeper in the tree and follows the path from there.
        Assert.Null(host.Root.Find("Lobby/Play"));
        Assert.Same(play, host.Find("Lobby/Play"));
        Assert.Null(host.TryFind("Lobby/Nothing"));
        Assert.Throws<InvalidOperationException>(() => host.Find("Missing"));
    }

    [Fact]
    public void Reparenting_never_runs_a_component_twice()
    {
        var host = new HeadlessHost();
        var node = new Node("N", host.Root);
        var probe = node.AddComponent<Probe>();
        host.RunFrames(1);
        node.SetParent(null);
        host.Root.AddChild(node);
        host.RunFrames(1);
        // Two frames must give two updates. A node registered again without being removed first
        // would give three.
        Assert.Equal(2, probe.Calls.Count(c => c == "Update"));
    }

    [Fact]
    public void A_tree_cannot_contain_itself()
    {
        var a = new Node("a");
        var b = new Node("b", a);
        // The tree already has a above b, so this would close a loop that walks over parents or
        // children could not leave.
        Assert.Throws<InvalidOperationException>(() => b.AddChild(a));
        Assert.Throws<InvalidOperationException>(() => a.AddChild(a));
    }

    [Fact]
    public void Templates_build_named_instances_under_a_parent()
    {
        var host = new HeadlessHost();
        var built = 0;
        var row = new Template("Row", () =>
        {
            built++;
            // The node is created without a name; the template gives it its own, "Row".
            var n = new Node();
            n.AddComponent<Probe>();
            return n;
        });
        var one = Component.Instantiate(row, host.Root);
        var two = row.Instantiate(host.Root);
        Assert.Equal(2, built);
        Assert.Equal("Row", one.Name);
        Assert.NotSame(one, two);
        host.RunFrames(1);
        Assert.Contains("Start", two.GetComponent<Probe>()!.Calls);
    }

    [Fact]
    public void Main_thread_queue_runs_posts_from_other_threads_at_the_next_frame()
    {
        var host = new HeadlessHost();
        var ran = new List<int>();
        var t = new Thread(() => host.MainThread.Post(() =>
        {
            ran.Add(Environment.CurrentManagedThreadId);
            // Posted while the queue is being run, so it must wait for the following frame.
            // Otherwise work that posts itself again would never let the frame end.
            host.MainThread.Post(() => ran.Add(-1));
        }));
        t.Start();
        // Joining first makes sure the post has been made, so the empty list means it is waiting,
        // not late.
        t.Join();
        Assert.Empty(ran);
        host.RunFrames(1);
        // The thread number proves that the action ran on the thread stepping the frames, not on
        // the one that posted it.
        Assert.Equal([Environment.CurrentManagedThreadId], ran);
        host.RunFrames(1);
        Assert.Equal(-1, ran[^1]);
    }

    [Fact]
    public void Same_seed_gives_the_same_frames()
    {
        // A static local function can capture nothing, so the two runs share no variables of this
        // test.
        static List<Vector2> Run()
        {
            var host = new HeadlessHost(seed: 42);
            var n = new Node("Shaken", host.Root);
            host.Tweens.Shake(n, 0.5f, 20f);
            var positions = new List<Vector2>();
            for (var i = 0; i < 20; i++)
            {
                host.RunFrames(1);
                positions.Add(n.Position);
            }
            // One more random number shows that both generators also stand at the same point after
            // the shake.
            positions.Add(new Vector2(host.Random.Next(), 0));
            return positions;
        }
        Assert.Equal(Run(), Run());
    }
}
