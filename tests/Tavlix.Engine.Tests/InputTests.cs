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
        var over = AddButton(host.Root, "Over", 500, 500);
        under.onClick.AddListener(() => clicks.Add("under"));
        over.onClick.AddListener(() => clicks.Add("over"));

        Assert.True(host.Click("Over"));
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
        var label = new Node("Label", button.node) { Size = new Vector2(200, 100) };
        label.AddComponent<Text>().text = "Play";
        Assert.True(host.Click("Button/Label"));
        Assert.Equal(1, clicks);

        // a clickable child inside the button takes its own clicks
        var inner = AddButton(button.node, "Inner", 0, 0, 50, 50);
        var innerClicks = 0;
        inner.onClick.AddListener(() => innerClicks++);
        host.Click("Button/Inner");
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

        host.Click("Disabled");
        Assert.Empty(clicks);

        disabled.interactable = true;
        host.Input.blockInput = true;
        Assert.False(host.Click("Disabled"));
        Assert.Empty(clicks);

        host.Input.blockInput = false;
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
        var toggle = Box(host.Root, "T", 100, 100, 50, 50).AddComponent<Toggle>();
        Button.ClickHook = s => log.Add("hook:" + s.name);
        try
        {
            host.Click("B");
            host.Click("T");
        }
        finally
        {
            Button.ClickHook = null;
        }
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
        host.Input.DispatchPointerUp(new Vector2(900, 900));
        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Window_pixels_map_through_the_letterbox()
    {
        var host = new HeadlessHost();
        host.Viewport.SetWindowSize(1000, 1000); // wider than 9:16: bars left and right
        Assert.Equal(1000f / 1920f, host.Viewport.Scale, 5);
        var clicks = 0;
        AddButton(host.Root, "B", 540, 960, 100, 100).onClick.AddListener(() => clicks++);
        host.Input.PointerDown(new Vector2(500, 500));
        host.Input.PointerUp(new Vector2(500, 500));
        host.RunFrames(1);
        Assert.Equal(1, clicks);
        Assert.False(host.Viewport.IsInside(new Vector2(10, 500)));
        var back = host.Viewport.ReferenceToWindow(host.Viewport.WindowToReference(new Vector2(321, 654)));
        Assert.Equal(321, back.X, 3);
    }

    [Fact]
    public void Back_goes_to_the_last_handler_first_until_one_takes_it()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        Func<bool> first = () => { log.Add("first"); return true; };
        Func<bool> second = () => { log.Add("second"); return false; };
        host.Input.BackPressed += first;
        host.Input.BackPressed += second;
        Assert.True(host.PressBack());
        Assert.Equal(["second", "first"], log);

        host.Input.BackPressed -= first;
        host.Input.BackPressed -= second;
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
        button.node.Destroy();
        host.Input.DispatchPointerUp(new Vector2(500, 500));
        host.RunFrames(1);
        Assert.Equal(0, clicks);
    }
}
