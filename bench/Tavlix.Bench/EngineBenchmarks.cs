/*
 * Setup builds one node tree under a headless host, attaches tweens, a spinning component and a
 * coroutine to it, and runs it for a while before anything is measured. The three benchmarks then
 * work on that same host through _host. MatchFrame advances it by a sixtieth of a second, while
 * DrawList and HitTest query the tree as the latest tick left it.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tavlix.Engine;

namespace Tavlix.Bench;

/// <summary>
/// One frame of the engine on a scene shaped like a match: a board of squares,
/// sixteen tokens moving and pulsing, seat panels with texts, a die, a chat list.
/// Drawing builds the full draw list for a renderer that draws nothing.
/// </summary>
[MemoryDiagnoser]
public class EngineBenchmarks
{
    private HeadlessHost _host = null!;

    private sealed class Pulse : Component
    {
        /// <summary>
        /// Scaled by deltaTime, so the speed is 30 per second of clock time whatever the frame
        /// rate: a step of 1/60 s adds 0.5.
        /// </summary>
        protected override void Update() => node.Rotation += host.Clock.deltaTime * 30f;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 7) { Renderer = NullRenderer.Instance };
        var square = new Sprite("square", 64, 64, c => c.FillRoundRect(0, 0, 64, 64, 8, Color.White));
        // The board sits at (540, 960), the point HitTest probes, so moving one means moving the
        // other.
        var board = new Node("Board", _host.Root) { Position = new Vector2(540, 960), Size = new Vector2(1000, 1000) };
        board.AddComponent<Image>().color = Color.FromHex("#F4E9D8");
        for (var i = 0; i < 72; i++)
        {
            // Twelve columns 80 apart and six rows 160 apart: i = 13 is column 1, row 1, at (-370,
            // -290), and the last, i = 71, is at (430, 350).
            var cell = new Node("Square" + i, board)
            {
                Position = new Vector2(-450 + (i % 12) * 80, -450 + (i / 12) * 160),
                Size = new Vector2(70, 70),
            };
            cell.AddComponent<Image>().sprite = square;
        }
        for (var i = 0; i < 16; i++)
        {
            var token = new Node("Token" + i, board) { Order = 10, Size = new Vector2(60, 60) };
            token.AddComponent<Image>().sprite = square;
            token.AddComponent<Button>();
            var label = new Node("Score", token) { Size = new Vector2(60, 30) };
            label.AddComponent<Text>().text = "<b>" + i + "</b>";
            // Every token gets its own target, y = 300 - 20i, from 300 for token 0 down to 0 for
            // token 15, so the paths differ.
            _host.Tweens.Move(token, new Vector2(300, 300 - i * 20), 2f).SetLoops(-1, LoopType.Yoyo);
            _host.Tweens.Scale(token, 1.2f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        }
        for (var s = 0; s < 4; s++)
        {
            // s % 2 picks the column and s / 2 the row: seat 3 lands at (880, 1670).
            var panel = new Node("Seat" + s, _host.Root) { Position = new Vector2(200 + (s % 2) * 680, 250 + (s / 2) * 1420), Size = new Vector2(360, 160) };
            panel.AddComponent<Panel>().color = Color.FromHex("#203040");
            var name = new Node("Name", panel) { Size = new Vector2(340, 60) };
            // Escaped because this name contains literal angle brackets, which the markup used in
            // the scores and chat lines would otherwise claim.
            name.AddComponent<Text>().text = Text.Escape("Player <" + s + ">");
            var timer = new Node("Timer", panel) { Size = new Vector2(160, 160) };
            var ring = timer.AddComponent<Image>();
            ring.type = ImageType.Filled;
            ring.fillMethod = FillMethod.Radial360;
            _host.Tweens.Fill(ring, 0f, 20f).SetLoops(-1);
        }
        var die = new Node("Die", _host.Root) { Position = new Vector2(540, 1700), Size = new Vector2(120, 120) };
        die.AddComponent<Image>().sprite = square;
        die.AddComponent<Pulse>();
        var chat = new Node("Chat", _host.Root) { Position = new Vector2(540, 300), Size = new Vector2(800, 400) }.AddComponent<ScrollView>();
        chat.content.AddComponent<LayoutGroup>().spacing = 8;
        for (var i = 0; i < 20; i++)
        {
            var row = new Node("Line" + i, chat.content) { Size = new Vector2(0, 60) };
            row.AddComponent<Text>().text = "<color=#FFD700>Seat " + (i % 4) + "</color>: good luck";
        }
        _host.StartCoroutine(Beat());
        _host.RunFrames(120);
    }

    private IEnumerator Beat()
    {
        // One wait object serves every pass, so the loop itself creates no new one per beat.
        var wait = new WaitForSeconds(0.2f);
        while (true) yield return wait;
    }

    /// <summary>Logic and the draw list for one 60 fps frame.</summary>
    [Benchmark]
    public int MatchFrame()
    {
        _host.Tick(1.0 / 60.0);
        return _host.Clock.frameCount > 0 ? 1 : 0;
    }

    /// <summary>The draw list alone.</summary>
    [Benchmark]
    public int DrawList() => _host.BuildDrawList().Count;

    /// <summary>A hit test at a token on the board.</summary>
    [Benchmark]
    public bool HitTest() => _host.Input.HitTest(new Vector2(540, 960)) is not null;
}
