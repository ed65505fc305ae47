/*
 * Checks that services belong to a single host and that the running host is known only while it is
 * at work. A small component registers itself as a service on waking and notes the running host in
 * its update. The tests use it with one or two hosts to follow registration, replacement, removal
 * and nested scopes.
 */
using Tavlix.Engine;
using static Tavlix.Engine.Tests.TestKit;

namespace Tavlix.Engine.Tests;

public class HostServicesTests
{
    private sealed class Manager : Component
    {
        /// <summary>
        /// Looks the service up in whichever host is running now, so the same property gives
        /// different objects in different scopes, and null when no host is running.
        /// </summary>
        public static Manager? instance => GameHost.Running?.Services.Get<Manager>();

        public GameHost? SeenInUpdate { get; private set; }

        /// <summary>
        /// Runs on joining a host, not on being added to a detached node, so the service is missing
        /// until then.
        /// </summary>
        protected override void Awake() => ProvideService(this);

        protected override void Update() => SeenInUpdate = GameHost.Running;
    }

    [Fact]
    public void A_component_serves_its_host_from_joining_until_it_is_destroyed_and_a_newer_one_survives_the_older()
    {
        var host = new HeadlessHost();
        var detached = new Node("Half");
        var first = detached.AddComponent<Manager>();
        Assert.Null(host.Services.Get<Manager>());

        host.Root.AddChild(detached);
        Assert.Same(first, host.Services.Get<Manager>());

        var second = new Node("Next", host.Root).AddComponent<Manager>();
        Assert.Same(second, host.Services.Get<Manager>());
        detached.Destroy();
        host.RunFrames(1);
        // The older component is gone, but by then the entry belonged to the newer one, so its
        // removal must leave that entry alone.
        Assert.Same(second, host.Services.Get<Manager>());

        second.node.Destroy();
        host.RunFrames(1);
        Assert.Null(host.Services.Get<Manager>());
    }

    [Fact]
    public void The_running_host_is_set_for_its_frame_and_for_an_entered_scope_only()
    {
        var a = new HeadlessHost();
        var b = new HeadlessHost();
        var inA = new Node("M", a.Root).AddComponent<Manager>();
        var inB = new Node("M", b.Root).AddComponent<Manager>();

        Assert.Null(GameHost.Running);
        Assert.Null(Manager.instance);
        a.RunFrames(1);
        b.RunFrames(1);
        Assert.Same(a, inA.SeenInUpdate);
        Assert.Same(b, inB.SeenInUpdate);
        Assert.Null(GameHost.Running);

        using (a.Enter())
        {
            Assert.Same(inA, Manager.instance);
            using (b.Enter()) Assert.Same(inB, Manager.instance);
            // Leaving the inner scope brings back the host that was running before it, not null.
            Assert.Same(inA, Manager.instance);
        }
        Assert.Null(Manager.instance);
    }

    [Fact]
    public void Clicks_pass_only_their_own_hosts_hook()
    {
        var a = new HeadlessHost();
        var b = new HeadlessHost();
        var log = new List<string>();
        // Adds " outside" when the hook runs without its host set as running, so the plain "a:A"
        // expected below checks that too.
        a.Clicking += s => log.Add("a:" + s.name + (GameHost.Running == a ? "" : " outside"));
        b.Clicking += s => log.Add("b:" + s.name);
        AddButton(a.Root, "A", 500, 500);
        AddButton(b.Root, "B", 500, 500);

        a.Click("A");
        b.Click("B");

        Assert.Equal(["a:A", "b:B"], log);
    }

    [Fact]
    public void GetOrAdd_makes_one_and_Remove_forgets_only_the_registered_service()
    {
        var services = new HostServices();
        var made = services.GetOrAdd(() => new List<int> { 1 });
        // Services are found by their type, so the second call returns the first list and the one
        // holding 2 is not used.
        Assert.Same(made, services.GetOrAdd(() => new List<int> { 2 }));
        // Of the same type but not the registered object, so nothing is removed and the result is
        // false.
        Assert.False(services.Remove(new List<int>()));
        Assert.Same(made, services.Get<List<int>>());
        Assert.True(services.Remove(made));
        Assert.Null(services.Get<List<int>>());
    }
}
