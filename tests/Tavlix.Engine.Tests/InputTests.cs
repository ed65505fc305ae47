/*
 * Checks pointer input, back handling, hover and host stepping on scenes built from scratch in a
 * fresh HeadlessHost. Helpers from TestKit place boxes and buttons under host.Root, and input then
 * enters by one of three routes: by node path through Click, as points in reference units through
 * the Dispatch methods, or as window pixels through PointerDown and PointerUp. Effects that depend
 * on a frame, such as hover, queued input and teardown of destroyed nodes, are read only after
 * RunFrames.
 */
using System.Numerics;
using Tavlix.Engine;
using static Tavlix.Engine.Tests.TestKit;

namespace Tavlix.Engine.Tests;

public class InputTests
{
    [Fact]
    public void The_topmost_target_takes_the_click_and_it_stops_there()
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        var under = AddButton(host.Root, "Under", 500, 500);
        // Both buttons have the same place, size and Order, so the one added later lies on top.
        var over = AddButton(host.Root, "Over", 500, 500);
        under.onClick.AddListener(() => clicks.Add("under"));
        over.onClick.AddListener(() => clicks.Add("over"));

        Assert.True(host.Click("Over"));
        // The press lands at Under's place but Over takes it. Click therefore returns false and
        // yet adds the second "over" to the list.
        Assert.False(host.Click("Under"));
        Assert.Equal(["over", "over"], clicks);

        under.node.Order = 1; // now drawn on top
        Assert.True(host.Click("Under"));
        Assert.Equal("under", clicks[^1]);
    }

    [Fact]
    public void A_child_is_hit_before_its_parent_and_labels_let_the_press_through_to_the_button()
    {
        var host = new HeadlessHost();
        var clicks = 0;
        var button = AddButton(host.Root, "Button", 500, 500);
        button.onClick.AddListener(() => clicks++);
        // The label covers the button's whole 200 × 100 area, so a press aimed at it can reach the
        // button only by passing up from child to parent.
        var label = new Node("Label", button.node) { Size = new Vector2(200, 100) };
        label.AddComponent<Text>().text = "Play";
        Assert.True(host.Click("Button/Label"));
        Assert.Equal(1, clicks);

        // a clickable child inside the button takes its own clicks
        var inner = AddButton(button.node, "Inner", 0, 0, 50, 50);
        var innerClicks = 0;
        inner.onClick.AddListener(() => innerClicks++);
        host.Click("Button/Inner");
        // The button's count stays at the 1 from the label press: the inner button keeps its click
        // and does not hand it on to the parent.
        Assert.Equal((1, 1), (clicks, innerClicks));
    }

    [Fact]
    public void Blocked_input_and_disabled_buttons_click_nothing_but_still_cover_what_is_below()
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        var below = AddButton(host.Root, "Below", 500, 500);
        below.onClick.AddListener(() => clicks.Add("below"));
        var disabled = AddButton(host.Root, "Disabled", 500, 500);
        disabled.onClick.AddListener(() => clicks.Add("disabled"));
        disabled.interactable = false;

        // The disabled button swallows the press. An empty list shows both that it did not click
        // and that Below was not reached through it.
        host.Click("Disabled");
        Assert.Empty(clicks);

        disabled.interactable = true;
        host.Input.blockInput = true;
        Assert.False(host.Click("Disabled"));
        Assert.Empty(clicks);

        host.Input.blockInput = false;
        // An inactive node no longer covers anything, unlike a disabled button, so the press now
        // reaches Below.
        disabled.node.SetActive(false);
        host.Click("Below");
        Assert.Equal(["below"], clicks);
    }

    [Fact]
    public void Every_click_passes_the_click_hook_first()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var button = AddButton(host.Root, "B", 500, 500);
        button.onClick.AddListener(() => log.Add("click"));
        // The toggle has its own click handling, so this shows the hook also runs for controls
        // other than buttons.
        var toggle = Box(host.Root, "T", 100, 100, 50, 50).AddComponent<Toggle>();
        host.Clicking += s => log.Add("hook:" + s.name);
        host.Click("B");
        host.Click("T");
        // One shared log holds hook and listener entries, so the comparison proves their order as
        // well as their number.
        Assert.Equal(["hook:B", "click", "hook:T"], log);
        Assert.True(toggle.isOn);
    }

    [Fact]
    public void A_release_away_from_the_button_is_not_a_click()
    {
        var host = new HeadlessHost();
        var clicks = 0;
        var button = AddButton(host.Root, "B", 500, 500);
        button.onClick.AddListener(() => clicks++);
        host.Input.DispatchPointerDown(new Vector2(500, 500));
        // The button spans 400 to 600 by 450 to 550, so (900, 900) is well outside. The release
        // must still clear IsPressed, or the button would stay down.
        host.Input.DispatchPointerUp(new Vector2(900, 900));
        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Window_pixels_map_through_the_letterbox()
    {
        var host = new HeadlessHost();
        // The scale is the smaller ratio, 1000 / 1920 ≈ 0.5208. The 1080 units of width then take
        // 562.5 pixels, which leaves a bar of 218.75 on each side.
        host.Viewport.SetWindowSize(1000, 1000); // wider than 9:16: bars left and right
        Assert.Equal(1000f / 1920f, host.Viewport.Scale, 5);
        var clicks = 0;
        AddButton(host.Root, "B", 540, 960, 100, 100).onClick.AddListener(() => clicks++);
        // The window centre (500, 500) maps to the reference centre (540, 960), where the button
        // sits. The point (10, 500) used further down falls in the left bar.
        host.Input.PointerDown(new Vector2(500, 500));
        host.Input.PointerUp(new Vector2(500, 500));
        host.RunFrames(1);
        Assert.Equal(1, clicks);
        Assert.False(host.Viewport.IsInside(new Vector2(10, 500)));
        // Mapping there and back must return the same pixel, which holds only while the two
        // methods stay exact inverses.
        var back = host.Viewport.ReferenceToWindow(host.Viewport.WindowToReference(new Vector2(321, 654)));
        Assert.Equal(321, back.X, 3);
    }

    [Fact]
    public void Back_goes_to_the_last_handler_first_until_one_takes_it()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        // The handlers are kept in variables so that the later -= removes the very delegates that
        // were added.
        Func<bool> first = () => { log.Add("first"); return true; };
        Func<bool> second = () => { log.Add("second"); return false; };
        host.Input.BackPressed += first;
        host.Input.BackPressed += second;
        Assert.True(host.PressBack());
        // The second handler is asked first and returns false, so the call moves on to the first,
        // whose true ends the search and becomes the result of PressBack.
        Assert.Equal(["second", "first"], log);

        host.Input.BackPressed -= first;
        host.Input.BackPressed -= second;
        // With no handler left nobody takes the press, so the result is false.
        Assert.False(host.PressBack());

        // queued from the window: handled in the next frame, also while clicks are blocked
        host.Input.blockInput = true;
        host.Input.BackPressed += first;
        host.Input.Back();
        host.RunFrames(1);
        Assert.Equal("first", log[^1]);
    }

    [Fact]
    public void A_press_on_a_node_destroyed_before_release_clicks_nothing()
    {
        var host = new HeadlessHost();
        var clicks = 0;
        var button = AddButton(host.Root, "B", 500, 500);
        button.onClick.AddListener(() => clicks++);
        host.Input.DispatchPointerDown(new Vector2(500, 500));
        // Destroying between press and release leaves the input code holding a pressed control
        // whose node is already gone. The release must cope with that and raise no click.
        button.node.Destroy();
        host.Input.DispatchPointerUp(new Vector2(500, 500));
        host.RunFrames(1);
        Assert.Equal(0, clicks);
    }
}

/// <summary>
/// Covers what the host itself promises: pause notices, the result of Click, errors raised inside a
/// frame, and placement relative to a parent.
/// </summary>
public class HostTests
{
    private sealed class PauseProbe : Component
    {
        public List<bool> Seen { get; } = [];
        protected override void OnApplicationPause(bool paused) => Seen.Add(paused);
    }

    [Fact]
    public void Background_and_back_reaches_components_and_listeners()
    {
        var host = new HeadlessHost();
        var probe = new Node("P", host.Root).AddComponent<PauseProbe>();
        var events = new List<bool>();
        host.ApplicationPause += events.Add;
        host.Background(1);
        // One trip to the background gives exactly one true followed by one false, and components
        // and event listeners see the same sequence.
        Assert.Equal([true, false], probe.Seen);
        Assert.Equal([true, false], events);
    }

    [Fact]
    public void Click_reports_whether_the_node_itself_got_the_press()
    {
        var host = new HeadlessHost();
        var panel = TestKit.Box(host.Root, "Panel", 540, 960, 800, 800);
        panel.AddComponent<Image>();
        panel.AddComponent<Button>();
        var plain = TestKit.Box(panel, "Plain", 0, 0, 100, 100); // no hit target: the panel's button takes it
        var covered = TestKit.AddButton(panel, "Covered", 0, 200);
        // Order 5 puts this 300 × 300 box above the 200 × 100 button at the same centre. Its Image
        // alone is enough to keep the press from the button.
        var cover = TestKit.Box(panel, "Cover", 0, 200, 300, 300, order: 5);
        cover.AddComponent<Image>();
        Assert.True(host.Click("Panel/Plain"));
        Assert.False(host.Click("Panel/Covered"));
        Assert.NotNull(plain);
        Assert.NotNull(covered);
        Assert.Throws<InvalidOperationException>(() =>
        {
            // Clicking an inactive node throws instead of returning false, so a test that aims at
            // a hidden control fails loudly.
            cover.SetActive(false);
            host.Click("Panel/Cover");
        });
    }

    [Fact]
    public void Exceptions_in_game_code_fail_the_step_and_the_frame_still_finishes()
    {
        var host = new HeadlessHost();
        using (Debug.Silence())
        {
            var probe = new Node("P", host.Root).AddComponent<TestKit.Probe>();
            probe.OnUpdate = () => throw new FormatException("bad");
            var other = new Node("Q", host.Root).AddComponent<TestKit.Probe>();
            var ex = Assert.Throws<InvalidOperationException>(() => host.RunFrames(1));
            Assert.IsType<FormatException>(ex.InnerException);
            // Q was added after P and updates after it, so its "Update" entry shows the frame went
            // on past the exception. RunFrames throws only afterwards, with the first error as
            // InnerException.
            Assert.Contains("Update", other.Calls);
        }
    }

    [Fact]
    public void Fill_parent_and_place_in_parent()
    {
        var root = new Node("R") { Size = new System.Numerics.Vector2(1080, 1920), Pivot = System.Numerics.Vector2.Zero };
        var screen = new Node("S", root).FillParent();
        Assert.Equal(new RectF(0, 0, 1080, 1920), screen.WorldRect);
        // The anchor (1, 1) is the parent's far corner (1080, 1920). The offset puts the node's
        // centre at (1030, 1870), and half its size of 100 leads back to (980, 1820).
        var corner = new Node("C", screen) { Size = new System.Numerics.Vector2(100, 100) }
            .PlaceInParent(new System.Numerics.Vector2(1, 1), new System.Numerics.Vector2(-50, -50));
        Assert.Equal(new RectF(980, 1820, 100, 100), corner.WorldRect);
    }
}

/// <summary>
/// Follows one pointer through hover changes, and checks that steady input handling creates no
/// garbage.
/// </summary>
public class HoverTests
{
    [Fact]
    public void The_control_under_the_pointer_is_tinted_and_reported_until_the_pointer_or_the_screen_changes()
    {
        var host = new HeadlessHost();
        var play = TestKit.AddButton(host.Root, "Play", 300, 500);
        var off = TestKit.AddButton(host.Root, "Off", 800, 500);
        off.interactable = false;
        var playImage = play.node.GetComponent<Image>()!;

        // Hover is read after a frame has run, so each move is followed by one.
        void MoveTo(float x, float y)
        {
            host.Input.DispatchPointerMove(new Vector2(x, y));
            host.RunFrames(1);
        }

        MoveTo(300, 500);
        Assert.True(play.IsHovered);
        Assert.Same(play, host.Input.HoveredControl);
        Assert.True(host.Input.IsPointerOverClickable);
        Assert.Equal(play.hoverTint, playImage.EffectiveColor);

        // A disabled control shows no hover and asks for no hand.
        MoveTo(800, 500);
        Assert.False(play.IsHovered);
        Assert.Equal(Color.White, playImage.EffectiveColor);
        Assert.False(host.Input.IsPointerOverClickable);
        Assert.Equal(off.disabledTint, off.node.GetComponent<Image>()!.EffectiveColor);

        // A pop-up opening under a pointer that does not move takes the hover.
        MoveTo(300, 500);
        // The pop-up covers Play at the same point with a higher Order. Only a frame runs and no
        // move is sent, so the hover has to be worked out again by the frame itself.
        var popUp = TestKit.AddButton(host.Root, "PopUp", 300, 500, 400, 300, order: 5);
        host.RunFrames(1);
        Assert.False(play.IsHovered);
        Assert.Same(popUp, host.Input.HoveredControl);

        host.Input.blockInput = true;
        host.RunFrames(1);
        Assert.False(host.Input.IsPointerOverClickable);
        host.Input.blockInput = false;

        // Removing the pop-up uncovers Play, which regains the hover although the pointer has not
        // moved.
        popUp.node.Destroy();
        host.RunFrames(1);
        Assert.Same(play, host.Input.HoveredControl);

        // Leaving the window differs from moving to an empty spot: no position is given, and the
        // hover and its tint must still go.
        host.Input.PointerExit();
        host.RunFrames(1);
        Assert.Null(host.Input.HoveredControl);
        Assert.Equal(Color.White, playImage.EffectiveColor);
    }

    [Fact]
    public void Presses_moves_releases_and_wheel_turns_allocate_nothing()
    {
        var host = new HeadlessHost();
        var clicks = 0;
        var button = AddButton(host.Root, "Button", 500, 500);
        button.onClick.AddListener(() => clicks++);
        var at = button.node.WorldCenter;
        void Play()
        {
            host.Input.DispatchPointerMove(at);
            host.Input.DispatchPointerDown(at);
            host.Input.DispatchPointerUp(at);
            host.Input.DispatchScroll(at, new Vector2(0, -1));
            host.RunFrames(1);
        }
        // One round runs before measuring, so that one-time costs such as first-use setup and
        // buffer growth are not counted.
        Play();
        // The counter belongs to the current thread, so tests running on other threads do not
        // disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++) Play();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 1 warm-up round plus 50 measured ones: this proves the rounds really clicked and did not
        // pass by doing nothing.
        Assert.Equal(51, clicks);
    }
}
