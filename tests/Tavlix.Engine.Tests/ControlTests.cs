/*
 * Exercises input fields, toggles and scroll views through a headless host that types, clicks,
 * drags and runs frames without a window. Small helpers build one field or one list of rows on a
 * fresh host, and each test then sends input and checks the control's state and the events it
 * raised. Events are collected in lists or counters, so their number and order are checked as well
 * as the final values. Further classes cover a scroll view inside another and a field that is
 * given its own text child.
 */
using System.Numerics;
using Tavlix.Engine;
using static Tavlix.Engine.Tests.TestKit;

namespace Tavlix.Engine.Tests;

public class ControlTests
{
    /// <summary>
    /// The box is given by its centre and size, so the field covers y 450 to 550. A limit of 0
    /// leaves the length unbounded.
    /// </summary>
    private static (HeadlessHost host, InputField field) Field(InputField.ContentType type, int limit = 0)
    {
        var host = new HeadlessHost();
        var node = Box(host.Root, "Field", 540, 500, 600, 100);
        node.AddComponent<Image>();
        var field = node.AddComponent<InputField>();
        field.contentType = type;
        field.characterLimit = limit;
        return (host, field);
    }

    /// <summary>
    /// Characters are filtered one by one as they are typed, so a rejected one is dropped and the
    /// rest still arrive. The minus, the plus and the decimal point depend on what is already
    /// there: "-12-3a4" keeps only its leading minus, and "12.5.0x" only its first point. The name
    /// type also changes letters: leading and doubled spaces go, words get one capital, and the
    /// second apostrophe is dropped.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.Standard, "Hi <b> 5", "Hi <b> 5")]
    [InlineData(InputField.ContentType.IntegerNumber, "-12-3a4", "-1234")]
    [InlineData(InputField.ContentType.DecimalNumber, "12.5.0x", "12.50")]
    [InlineData(InputField.ContentType.Alphanumeric, "AB12cd !@", "AB12cd")]
    [InlineData(InputField.ContentType.Name, "  rAHUL  kumar'x'", "Rahul Kumar'x")]
    [InlineData(InputField.ContentType.EmailAddress, "a..b@@c.in ", "a.b@c.in")]
    [InlineData(InputField.ContentType.Phone, "+91 98-76+5", "+9198765")]
    [InlineData(InputField.ContentType.Pin, "12a34", "1234")]
    public void Typed_characters_follow_the_content_type(InputField.ContentType type, string typed, string expected)
    {
        var (host, field) = Field(type);
        host.Type("Field", typed);
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void Limit_caret_and_editing_keys()
    {
        var (host, field) = Field(InputField.ContentType.IntegerNumber, limit: 10);
        var changes = new List<string>();
        var ended = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ended.Add);

        host.Type("Field", "987654321012345", submit: false);
        // Fifteen digits were typed, and the five past the limit of 10 are dropped rather than
        // replacing earlier ones.
        Assert.Equal("9876543210", field.text);
        Assert.True(field.isFocused);
        host.PressKey(EditKey.Backspace);
        host.PressKey(EditKey.Home);
        host.PressKey(EditKey.Delete);
        host.PressKey(EditKey.Right);
        host.Input.DispatchCharacter('5');
        // Backspace leaves 987654321, Home and Delete leave 87654321 with the caret at 0, Right
        // moves it to 1, and the 5 goes in there, which puts the caret at 2.
        Assert.Equal("857654321", field.text);
        Assert.Equal(2, field.caretPosition);
        Assert.Empty(ended);
        host.PressKey(EditKey.Enter);
        Assert.Equal(["857654321"], ended);
        Assert.False(field.isFocused);
        // Ten accepted digits, one Backspace, one Delete and one inserted 5 make 13. Caret moves,
        // rejected digits and Enter do not count as changes.
        Assert.Equal(13, changes.Count);
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit_and_a_masked_field_shows_stars()
    {
        var (host, field) = Field(InputField.ContentType.Pin);
        // Placed well below the field, so that a press on it falls outside the field's box.
        var other = AddButton(host.Root, "Other", 540, 1500);
        var ended = 0;
        field.onEndEdit.AddListener(_ => ended++);
        host.Type("Field", "4321", submit: false);
        // Only the displayed text is masked; the field's own text stays 4321, as the last check
        // shows.
        Assert.Equal("****", field.textComponent!.text);
        host.Click("Other");
        Assert.Equal(1, ended);
        Assert.Null(host.Input.Focused);
        // typing with nothing focused goes nowhere
        host.Input.DispatchCharacter('9');
        Assert.Equal("4321", field.text);
    }

    [Fact]
    public void Custom_validation_and_read_only_and_the_caret()
    {
        var (host, field) = Field(InputField.ContentType.Standard);
        // The validator may replace a character as well as refuse it: returning '\0' drops the
        // character, so the hyphen vanishes and "abc-12" becomes "ABC12".
        field.onValidateInput = (_, _, c) => char.IsLetterOrDigit(c) ? char.ToUpperInvariant(c) : '\0';
        host.Type("Field", "abc-12", submit: false);
        Assert.Equal("ABC12", field.text);
        host.RunFrames(1);
        Assert.True(host.Find("Field/Caret").Active);
        Assert.False(host.Find("Field/Placeholder").Active);
        // Set while the field still has the focus, so the key presses below do reach it and must
        // be refused there.
        field.readOnly = true;
        host.Input.DispatchCharacter('x');
        host.PressKey(EditKey.Backspace);
        Assert.Equal("ABC12", field.text);
    }

    [Fact]
    public void Destroying_a_focused_field_calls_nothing_on_it()
    {
        var (host, field) = Field(InputField.ContentType.Standard);
        var ended = 0;
        field.onEndEdit.AddListener(_ => ended++);
        host.Type("Field", "x", submit: false);
        // Destruction is not an ordinary end of editing: the focus is cleared, but onEndEdit must
        // not be raised.
        field.node.Destroy();
        host.RunFrames(1);
        host.Input.DispatchCharacter('y');
        Assert.Null(host.Input.Focused);
        Assert.Equal(0, ended);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        var host = new HeadlessHost();
        var group = host.Root.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        for (var i = 0; i < 3; i++)
        {
            var t = Box(host.Root, "T" + i, 100 + i * 200, 100, 100, 100).AddComponent<Toggle>();
            var check = new Node("Check", t.node);
            t.graphic = check;
            t.group = group;
            toggles.Add(t);
        }
        var changes = new List<(int, bool)>();
        for (var i = 0; i < 3; i++)
        {
            // The loop variable is shared by all the lambdas made in a for loop. Without this copy
            // each listener would report index 3.
            var k = i;
            toggles[i].onValueChanged.AddListener(v => changes.Add((k, v)));
        }
        host.Click("T0");
        host.Click("T2");
        host.Click("T2"); // the one that is on stays on
        Assert.Equal([false, false, true], toggles.Select(t => t.isOn));
        // Clicking T2 first turns T0 off and then reports T2 as on. The second click on T2 changes
        // nothing, so it adds no entry.
        Assert.Equal([(0, true), (0, false), (2, true)], changes);
        Assert.False(toggles[0].graphic!.Active);
        Assert.True(toggles[2].graphic!.Active);

        group.allowSwitchOff = true;
        host.Click("T2");
        Assert.All(toggles, t => Assert.False(t.isOn));
        toggles[1].SetIsOnWithoutNotify(true);
        // The click that switched T2 off is the fourth change; the silent set of T1 adds none.
        Assert.Equal(4, changes.Count);
    }

    /// <summary>
    /// Builds a 1000 high view whose rows are 190 high and 10 apart, so row n starts at 200 × n in
    /// the content. Clicked row names go into the returned list. A frame is run first, so that
    /// callers find the content already laid out.
    /// </summary>
    private static (HeadlessHost host, ScrollView view, List<string> clicks) List(int rows)
    {
        var host = new HeadlessHost();
        var view = Box(host.Root, "List", 540, 960, 600, 1000).AddComponent<ScrollView>();
        var layout = view.content.AddComponent<LayoutGroup>();
        layout.spacing = 10;
        var clicks = new List<string>();
        for (var i = 0; i < rows; i++)
        {
            var name = "Row" + i;
            var row = new Node(name, view.content) { Size = new Vector2(0, 190) };
            row.AddComponent<Image>();
            row.AddComponent<Button>().onClick.AddListener(() => clicks.Add(name));
        }
        host.RunFrames(1);
        return (host, view, clicks);
    }

    [Fact]
    public void A_list_scrolls_by_dragging_keeps_moving_after_release_and_stops_at_the_end()
    {
        var (host, view, clicks) = List(20); // 20 × 190 + 19 × 10 = 3990 tall
        Assert.Equal(3990, view.content.Size.Y);
        // The normalized position runs from 1 at the top to 0 at the end, opposite to
        // scrollOffset, which grows downwards.
        Assert.Equal(1f, view.verticalNormalizedPosition);

        host.Drag("List", new Vector2(0, -400), seconds: 0.2);
        Assert.Empty(clicks); // the press turned into a drag
        var released = view.scrollOffset.Y;
        // A range, because part of the 400 drag may be used up before it counts as a drag, and
        // movement may continue on release.
        Assert.InRange(released, 300, 420);
        host.Step(0.5);
        Assert.True(view.scrollOffset.Y > released + 50, "inertia carries the list on");
        host.Step(5);
        Assert.Equal(Vector2.Zero, view.velocity);

        host.Drag("List", new Vector2(0, -20000), seconds: 0.2);
        host.Step(1);
        // The furthest offset is the content less the view, 3990 - 1000 = 2990, however long the
        // drag was.
        Assert.Equal(2990, view.scrollOffset.Y, 1);
        Assert.Equal(0f, view.verticalNormalizedPosition, 3);

        view.verticalNormalizedPosition = 1;
        Assert.Equal(0, view.scrollOffset.Y);
    }

    [Fact]
    public void Rows_outside_the_view_are_clipped_from_drawing_and_from_clicks()
    {
        var (host, view, clicks) = List(20);
        var list = host.BuildDrawList();
        var row0 = list.Items.ToArray().First(i => i.Node.Name == "Row0");
        Assert.True(row0.HasClip);
        // The clip is the view's own box in host coordinates: centre (540, 960) less half of 600 ×
        // 1000 gives the corner (240, 460).
        Assert.Equal(new RectF(240, 460, 600, 1000), row0.Clip);

        // Row9 lies below the viewport: a press there hits what is below the list, not the row
        Assert.False(host.Click("Row9"));
        host.Click("Row1");
        Assert.Equal(["Row1"], clicks);

        // Row9 starts at 1800 in the content, past the 1000 high view. An offset of 1500 brings it
        // to 300, where it can be clicked.
        view.scrollOffset = new Vector2(0, 1500);
        host.Click("Row9");
        Assert.Equal("Row9", clicks[^1]);
    }

    [Fact]
    public void A_list_with_a_pull_follows_the_finger_past_its_top_at_half_speed_and_springs_back()
    {
        var (host, view, _) = List(20);
        var top = view.content.Position.Y;
        host.Drag("List", new Vector2(0, 200), seconds: 0.2);
        Assert.Equal(0f, view.pullAmount);   // no pull unless asked for
        Assert.Equal(top, view.content.Position.Y, 1);

        view.maxPullDistance = 150;
        host.Input.DispatchPointerDown(new Vector2(540, 960));
        // Moves by hand instead of using Drag, since the pull has to be read while the pointer is
        // still down.
        for (var i = 1; i <= 10; i++)
        {
            host.RunFrames(1);
            host.Input.DispatchPointerMove(new Vector2(540, 960 + 20 * i));
        }
        host.RunFrames(1);
        // 200 down less the drag threshold, at half speed.
        Assert.InRange(view.pullAmount, 80, 100);
        Assert.Equal(top + view.pullAmount, view.content.Position.Y, 1);
        for (var i = 11; i <= 40; i++)
        {
            host.Input.DispatchPointerMove(new Vector2(540, 960 + 20 * i));
            host.RunFrames(1);
        }
        // By now the pointer is 800 below its start. Half of that would be 400, so the pull is
        // held at maxPullDistance.
        Assert.Equal(150f, view.pullAmount);
        // The pull shifts the content without becoming a negative scroll offset.
        Assert.Equal(0f, view.scrollOffset.Y);
        host.Input.DispatchPointerUp(new Vector2(540, 1760));
        host.Step(1);
        Assert.Equal(0f, view.pullAmount);
        Assert.Equal(top, view.content.Position.Y, 1);
    }

    [Fact]
    public void The_mouse_wheel_scrolls()
    {
        var (host, view, _) = List(20);
        host.Input.DispatchScroll(new Vector2(540, 960), new Vector2(0, -2));
        // A wheel delta of -2 moves the list 160 towards its end, which is 80 for each unit.
        Assert.Equal(160, view.scrollOffset.Y, 1);
    }
}

/// <summary>
/// Checks that a drag begun on an inner scroll view goes to whichever view scrolls along its
/// direction, and that the other one stays where it was.
/// </summary>
public class NestedScrollTests
{
    [Fact]
    public void A_vertical_drag_on_a_sideways_strip_scrolls_the_outer_list()
    {
        var host = new HeadlessHost();
        var outer = TestKit.Box(host.Root, "Outer", 540, 960, 1000, 1000).AddComponent<ScrollView>();
        outer.content.Size = new System.Numerics.Vector2(1000, 3000);
        var strip = new Node("Strip", outer.content) { Position = new System.Numerics.Vector2(500, 300), Size = new System.Numerics.Vector2(1000, 300) }
            .AddComponent<ScrollView>();
        strip.vertical = false;
        strip.horizontal = true;
        strip.content.Size = new System.Numerics.Vector2(4000, 300);
        host.RunFrames(1);

        host.Drag("Strip", new System.Numerics.Vector2(0, -300), 0.2);
        Assert.True(outer.scrollOffset.Y > 200);
        Assert.Equal(0, strip.scrollOffset.X);

        outer.scrollOffset = default;
        // Inertia from the first drag would otherwise carry the outer list on and spoil the exact
        // zero check below.
        outer.StopMovement();
        host.RunFrames(1);
        host.Drag("Strip", new System.Numerics.Vector2(-300, 0), 0.2);
        Assert.True(strip.scrollOffset.X > 200);
        Assert.Equal(0, outer.scrollOffset.Y);
    }
}

/// <summary>
/// Checks that a field works with a text child supplied by the caller in place of the one it makes
/// for itself, including where the caret goes.
/// </summary>
public class InputFieldSetupTests
{
    [Fact]
    public void A_given_text_child_replaces_the_made_one_and_shows_the_content()
    {
        var host = new HeadlessHost();
        var node = TestKit.Box(host.Root, "Field", 540, 500, 600, 100);
        var field = node.AddComponent<InputField>();
        var own = new Node("Label", node) { Size = new System.Numerics.Vector2(500, 80) }.AddComponent<Text>();
        field.textComponent = own;
        host.RunFrames(1);
        Assert.Null(node.Find("Text"));
        host.Type("Field", "<b>hi", submit: false);
        // Typed markup is shown as plain characters; were it parsed as a tag, only "hi" would be
        // visible.
        Assert.Equal("<b>hi", own.VisibleText);
        host.RunFrames(1);
        var caret = node.Find("Caret")!;
        Assert.True(caret.Active);
        // The label is 500 wide and centred, so the caret must lie within 250 of its middle, not
        // merely inside the 600 wide field.
        Assert.InRange(caret.Position.X, -250, 250);
    }
}
