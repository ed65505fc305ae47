/*
 * Checks what the host hands to its renderer: the order, tint, clipping by fill and world
 * transform of the draw items. A capturing renderer keeps the items of the latest frame, so a test
 * builds nodes, runs a frame and reads them. A last test uses a renderer that captures nothing and
 * measures that frames, once warmed up, allocate no memory.
 */
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix.Engine.Tests;

public class DrawingTests
{
    private sealed class Capture : IRenderer
    {
        public List<DrawItem> Items { get; } = [];

        public void Render(DrawList list)
        {
            // Emptied on each render, so the items are those of the latest frame only. This lets a
            // test change a node, run another frame and expect an empty list.
            Items.Clear();
            foreach (var i in list.Items) Items.Add(i);
        }
    }

    [Fact]
    public void Items_come_in_drawing_order_with_inherited_tint_and_skip_hidden_nodes()
    {
        var host = new HeadlessHost();
        var capture = new Capture();
        host.Renderer = capture;
        var screen = new Node("Screen", host.Root) { Size = new Vector2(100, 100) };
        screen.Alpha = 0.5f;
        screen.AddComponent<Panel>().color = Color.FromHex("#102030");
        // Created before Label but with a higher Order, so the result shows that Order decides
        // between siblings, not creation.
        var top = new Node("Top", screen) { Order = 2, Size = new Vector2(10, 10) };
        top.AddComponent<Image>().color = Color.White;
        var label = new Node("Label", screen) { Order = 1, Size = new Vector2(10, 10) };
        label.AddComponent<Text>().text = "<b>Hi</b>";
        var hidden = new Node("Hidden", screen);
        hidden.AddComponent<Image>();
        hidden.SetActive(false);
        // Still active, unlike Hidden: a node that is fully transparent must produce no item
        // either.
        var faded = new Node("Faded", screen) { Alpha = 0 };
        faded.AddComponent<Image>();

        host.RunFrames(1);
        Assert.Equal(["Screen", "Label", "Top"], capture.Items.Select(i => i.Node.Name));
        Assert.Equal(DrawKind.RoundedRect, capture.Items[0].Kind);
        // The screen's alpha of 0.5 scales 255 to 127.5, rounded to 128, and leaves red, green and
        // blue alone. The white image on Top inherits the same 128.
        Assert.Equal(new Color(0x10, 0x20, 0x30, 128), capture.Items[0].Color);
        Assert.Equal(128, capture.Items[2].Color.A);
        Assert.Equal(DrawKind.Text, capture.Items[1].Kind);
        Assert.True(capture.Items[1].Runs![0].Bold);
    }

    [Fact]
    public void A_filled_image_carries_its_fill_and_an_empty_fill_draws_nothing()
    {
        var host = new HeadlessHost();
        var capture = new Capture();
        host.Renderer = capture;
        var img = new Node("Bar", host.Root) { Size = new Vector2(100, 10) }.AddComponent<Image>();
        img.sprite = new Sprite("bar", 4, 4, c => c.Clear(Color.White));
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Radial360;
        img.fillAmount = 0.3f;
        host.RunFrames(1);
        var item = Assert.Single(capture.Items);
        Assert.Equal((DrawKind.Sprite, FillMethod.Radial360, 0.3f), (item.Kind, item.FillMethod, item.FillAmount));
        // A negative amount counts as an empty fill, for which no item is made at all.
        img.fillAmount = -1f;
        host.RunFrames(1);
        Assert.Empty(capture.Items);
    }

    [Fact]
    public void World_transform_in_items_matches_the_node()
    {
        var host = new HeadlessHost();
        var capture = new Capture();
        host.Renderer = capture;
        var parent = new Node("P", host.Root) { Position = new Vector2(500, 500), Rotation = 30, Scale = new Vector2(2, 2) };
        var child = new Node("C", parent) { Position = new Vector2(10, 5), Rotation = 15, Size = new Vector2(4, 4) };
        child.AddComponent<Image>();
        host.RunFrames(1);
        var item = Assert.Single(capture.Items);
        Assert.Equal(child.WorldPosition.X, item.WorldPosition.X, 3);
        Assert.Equal(child.WorldPosition.Y, item.WorldPosition.Y, 3);
        // Rotations add up along the parents, 30 + 15 = 45, and the child's own scale of 1 is
        // multiplied by the parent's 2.
        Assert.Equal(45f, item.WorldRotation, 3);
        Assert.Equal(2f, item.WorldScale.X, 3);
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        var host = new HeadlessHost { Renderer = NullRenderer.Instance };
        for (var i = 0; i < 50; i++)
        {
            var n = new Node("N" + i, host.Root) { Position = new Vector2(i * 10, i * 20), Size = new Vector2(40, 40) };
            n.AddComponent<Image>();
            new Node("L", n) { Size = new Vector2(40, 40) }.AddComponent<Text>().text = "<color=#FF0000>" + i + "</color>";
            n.AddComponent<Button>();
        }
        var scroll = new Node("Scroll", host.Root) { Size = new Vector2(300, 300) }.AddComponent<ScrollView>();
        scroll.content.Size = new Vector2(300, 1000);
        scroll.content.AddComponent<LayoutGroup>();
        for (var i = 0; i < 10; i++) new Node("Row", scroll.content) { Size = new Vector2(0, 80) }.AddComponent<Image>();
        // Keeps one node turning, so the measured frames include changing transforms and not just
        // a still picture.
        host.Tweens.RotateBy(host.Root.GetChild(0), 360, 1).SetLoops(-1);
        // Warms up first, so that one-time costs such as growing buffers and first layout fall
        // outside the measurement.
        host.RunFrames(120);

        // The counter covers this thread only, so work on other threads does not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(300);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
