/*
 * Draws the match pictures with canvas calls and hands them out as cached sprites. A public method
 * builds a key and a size, and passes a paint callback to the shared sprite store, so the drawing
 * code belongs to the callback and not to the caller. The board painter takes its cells, yards and
 * directions from BoardLayout in grid units and converts them to canvas points through G, which
 * applies the half turn. The other pictures use fixed coordinates inside their own canvas.
 * Painters that set a shadow clear it again before they end, because it would otherwise carry on
 * to the shapes that follow.
 */
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// Every picture of the match, painted from code: the board in the four
/// colours, the tokens, the dice, highlights, glows, avatars and effects.
/// Sprites are created once and cached by key.
/// </summary>
public static class BoardArt
{
    /// <summary>
    /// Shared by all picture methods, so keys need distinct prefixes such as "match/dice/" and
    /// "match/diceanim/" to keep different pictures apart.
    /// </summary>
    private static readonly PaintedSprites Sprites = new();

    // Colour families: light, main, dark.
    private static readonly Color[][] _palette =
    [
        [Color.FromHex("#7CC4FF"), Color.FromHex("#1E88E5"), Color.FromHex("#0D47A1")],
        [Color.FromHex("#FFF07A"), Color.FromHex("#FBC02D"), Color.FromHex("#C77800")],
        [Color.FromHex("#8BE58F"), Color.FromHex("#2EAD4B"), Color.FromHex("#0B6B2A")],
        [Color.FromHex("#FF8A80"), Color.FromHex("#E53935"), Color.FromHex("#8E0E0E")],
    ];

    public static readonly Color Ink = Theme.InkOnGold;
    public static readonly Color Gold = Theme.Gold;

    /// <summary>
    /// The enum's number picks the row and the fixed second index picks the shade, so a value
    /// outside 0..3 throws. Reordering the palette rows recolours everything drawn through these
    /// three lookups.
    /// </summary>
    public static Color Light(BoardColors c) => _palette[(int)c][0];
    public static Color Main(BoardColors c) => _palette[(int)c][1];
    public static Color Dark(BoardColors c) => _palette[(int)c][2];

    /// <summary>
    /// Token size in canvas units. PaintToken takes its width from here but has fixed heights for
    /// head and tip, so changing these two alone does not rescale the pin.
    /// </summary>
    public const int TOKEN_W = 64;
    public const int TOKEN_H = 84;
    public const int DICE_SIZE = 112;
    /// <summary>
    /// Number of distinct tumbling pictures, and the divisor that spreads one full turn over them:
    /// 360 / 8 gives 45 degrees a frame. DiceBehaviour fills ten animation entries modulo this
    /// number, so its entries 8 and 9 show frames 0 and 1 again.
    /// </summary>
    public const int DICE_FRAMES = 8;

    /// <summary>
    /// The key must contain every value the paint callback depends on, such as the colour, face
    /// index or on/off state. If one is left out, a later call with another value gets the picture
    /// painted for the first.
    /// </summary>
    private static Sprite Cached(string key, int w, int h, Action<IPaintCanvas> paint) => Sprites.Get(key, w, h, paint);

    private static Vector2 V(float x, float y) => new(x, y);

    // ---------------------------------------------------------------- board

    /// <summary>The board with the corner of seat 0 in <paramref name="seat0Colour"/>.</summary>
    public static Sprite Board(BoardColors seat0Colour) =>
        Cached("match/board/" + seat0Colour, (int)BoardLayout.BOARD_SIZE, (int)BoardLayout.BOARD_SIZE,
            c => PaintBoard(c, seat0Colour));

    /// <summary>
    /// Moves the origin from the board's centre to the canvas's top-left corner by adding half of
    /// 1020, so (0, 0) becomes (510, 510). Z is dropped. The input must already have had the half
    /// turn.
    /// </summary>
    private static Vector2 ToCanvas(Vector3 boardPos) =>
        new(boardPos.X + BoardLayout.BOARD_SIZE / 2f, boardPos.Y + BoardLayout.BOARD_SIZE / 2f);

    /// <summary>Canvas point of grid edge coordinates (before the half turn).</summary>
    private static Vector2 G(float x, float y) => ToCanvas(BoardLayout.ToBoard(x, y));

    /// <summary>
    /// Paints one grid cell as a rounded square, shrunk by the inset on all four sides. Column and
    /// row are given before the half turn: cell (1, 6) has corners at canvas (952, 612) and (884,
    /// 544), so with an inset of 2 it is a 64-unit square starting at (886, 546).
    /// </summary>
    private static void FillCell(IPaintCanvas c, int col, int row, Brush brush, float inset = 0f)
    {
        var a = G(col, row);
        var b = G(col + 1, row + 1);
        // After the half turn the higher grid corner has the smaller canvas coordinates. Taking
        // the minimum finds the top-left corner that the rectangle call needs, whichever way the
        // grid is turned.
        float x = MathF.Min(a.X, b.X) + inset, y = MathF.Min(a.Y, b.Y) + inset;
        float s = BoardLayout.CELL - inset * 2;
        c.FillRoundRect(x, y, s, s, 6f, brush);
    }

    /// <summary>
    /// Paints from back to front: frame, neutral track, each seat's parts, then the centre. The
    /// order matters because start squares are painted over track cells already drawn, and the
    /// centre disc over the tips of the triangles.
    /// </summary>
    private static void PaintBoard(IPaintCanvas c, BoardColors seat0)
    {
        float size = BoardLayout.BOARD_SIZE;
        float cell = BoardLayout.CELL;
        c.Clear(Color.Clear);

        // Frame.
        c.SetShadow(new Color(0, 0, 0, 110), 18f, 0f, 8f);
        c.FillRoundRect(2, 2, size - 4, size - 4, 28f, Brush.Linear(V(0, 0), V(0, size), Color.FromHex("#FDFDFE"), Color.FromHex("#E6E9F2")));
        c.ClearShadow();

        // Track cells.
        var track = BoardLayout.TrackCells();
        // All 52 cells get the neutral look first. The inset of 2 on each cell leaves a gap of 4
        // units between neighbours, through which the frame shows.
        foreach (var (col, row) in track)
            FillCell(c, col, row, Brush.Linear(G(col, row), G(col + 1, row + 1), Color.White, Color.FromHex("#EEF1F7")), 2f);

        for (int s = 0; s < 4; s++)
        {
            // Colours follow the seats in enum order and wrap round: if seat 0 has value 2, seats
            // 0 to 3 get 2, 3, 0 and 1.
            var colour = SeatColour(seat0, s);
            PaintYard(c, s, colour);

            // Home lane.
            foreach (var (col, row) in BoardLayout.HomeLaneCells(s))
                FillCell(c, col, row, Brush.Linear(G(col, row), G(col + 1, row + 1), Light(colour), Main(colour)), 2f);

            // Start square: coloured with a white star.
            var start = track[13 * s];
            // Covers the neutral cell painted earlier at the same place. Start squares lie 13
            // apart, at track indices 0, 13, 26 and 39; for seat 1 that is cell (8, 1).
            FillCell(c, start.c, start.r, Brush.Linear(G(start.c, start.r), G(start.c + 1, start.r + 1), Light(colour), Main(colour)), 2f);
            var sc = G(start.c + 0.5f, start.r + 0.5f);
            PaintStar(c, sc, cell * 0.32f, Color.White, new Color(0, 0, 0, 60));

            // Safe square eight beyond: a soft star.
            var safe = track[13 * s + 8];
            var fc = G(safe.c + 0.5f, safe.r + 0.5f);
            PaintStar(c, fc, cell * 0.32f, Color.FromHex("#C9CFDD"), Color.Clear);
            c.StrokePath(StarPath(fc, cell * 0.32f), Color.FromHex("#9AA3B8"), 2f);

            // Arrow into the home lane, on the square before the lane.
            var entry = track[(13 * s + 50) % 52];
            var dir = BoardLayout.SeatDirection(s);
            // The seat direction points outwards, so it is negated to point at the centre. It is
            // still a grid direction at this point; PaintArrow applies the half turn.
            PaintArrow(c, G(entry.c + 0.5f, entry.r + 0.5f), new Vector2(-dir.X, -dir.Y), Main(colour));
        }

        // Centre: four triangles, each towards its seat.
        var centre = G(7.5f, 7.5f);
        for (int s = 0; s < 4; s++)
        {
            var colour = SeatColour(seat0, s);
            var d = BoardLayout.SeatDirection(s);
            // At right angles to the seat direction. Adding and subtracting it gives the two outer
            // corners of the seat's triangle on the 3 x 3 centre square. For seat 0, d is (-1, 0),
            // so the corners are grid points (6, 6) and (6, 9).
            var perp = new Vector2(-d.Y, d.X);
            var a = G(7.5f + (d.X + perp.X) * 1.5f, 7.5f + (d.Y + perp.Y) * 1.5f);
            var b = G(7.5f + (d.X - perp.X) * 1.5f, 7.5f + (d.Y - perp.Y) * 1.5f);
            var mid = G(7.5f + d.X * 1.2f, 7.5f + d.Y * 1.2f);
            c.FillPolygon([a, b, centre], Brush.Linear(mid, centre, Main(colour), Light(colour)));
            c.StrokePolygon([a, b, centre], new Color(255, 255, 255, 200), 2f);
        }
        // Drawn after all four triangles so that the disc hides the point where their tips and
        // white outlines meet.
        c.SetShadow(new Color(0, 0, 0, 90), 8f, 0f, 3f);
        c.FillCircle(centre.X, centre.Y, cell * 0.42f, Brush.Radial(centre - V(8, 8), cell * 0.6f, Color.White, Color.FromHex("#D8DCE8")));
        c.ClearShadow();
        PaintStar(c, centre, cell * 0.28f, Gold, Color.Clear);

        // Thin frame line.
        c.StrokeRoundRect(2, 2, size - 4, size - 4, 28f, Color.FromHex("#B8C0D4"), 3f);
    }

    /// <summary>
    /// Paints a seat's 6 x 6 corner: a coloured panel, a white 4 x 4 panel one cell in from each
    /// side, and a ring for each resting spot.
    /// </summary>
    private static void PaintYard(IPaintCanvas c, int seat, BoardColors colour)
    {
        var (col, row) = BoardLayout.YardCorner(seat);
        var a = G(col, row);
        var b = G(col + 6, row + 6);
        // The same corner search as in FillCell: seat 0's yard starts at grid (0, 0) but spans
        // canvas 612 to 1020 on both axes, at the bottom right.
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        float s = BoardLayout.CELL * 6;
        c.FillRoundRect(x + 6, y + 6, s - 12, s - 12, 26f, Brush.Linear(V(x, y), V(x + s, y + s), Light(colour), Dark(colour)));
        c.StrokeRoundRect(x + 6, y + 6, s - 12, s - 12, 26f, new Color(255, 255, 255, 90), 3f);
        float inner = BoardLayout.CELL * 4;
        float ix = x + BoardLayout.CELL, iy = y + BoardLayout.CELL;
        c.SetShadow(new Color(0, 0, 0, 80), 10f, 0f, 4f);
        c.FillRoundRect(ix, iy, inner, inner, 22f, Brush.Linear(V(ix, iy), V(ix, iy + inner), Color.White, Color.FromHex("#EDEFF5")));
        c.ClearShadow();
        foreach (var spot in BoardLayout.YardSpots(seat))
        {
            // Yard spots come from BoardLayout with the half turn already applied, so they need
            // just the shift of origin and must not go through G.
            var p = ToCanvas(spot);
            float r = BoardLayout.CELL * 0.52f;
            c.FillCircle(p.X, p.Y, r, Brush.Radial(p + V(0, 6), r, Light(colour).WithAlpha(0.35f), Main(colour).WithAlpha(0.55f)));
            c.StrokeCircle(p.X, p.Y, r, Main(colour), 4f);
        }
    }

    /// <summary>
    /// Builds a five-pointed star from ten corners, 36 degrees apart, that alternate between the
    /// full radius and 45 % of it.
    /// </summary>
    private static PaintPath StarPath(Vector2 centre, float radius)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? radius : radius * 0.45f;
            // Starts at -90 degrees, which is straight up because canvas y grows downwards. Even
            // corners are the outer ones, so the first corner is the top tip.
            float ang = MathF.PI * (-0.5f + i / 5f);
            pts[i] = centre + new Vector2(MathF.Cos(ang) * r, MathF.Sin(ang) * r);
        }
        return PaintPath.Polygon(pts);
    }

    private static void PaintStar(IPaintCanvas c, Vector2 centre, float radius, Color fill, Color shadow)
    {
        // A shadow colour with zero alpha means no shadow. The clear below runs either way, so a
        // shadow set by the caller does not outlive this call.
        if (shadow.A > 0) c.SetShadow(shadow, 4f, 0f, 2f);
        c.FillPath(StarPath(centre, radius), fill);
        c.ClearShadow();
    }

    /// <summary>
    /// Takes a direction in grid terms and negates it for the canvas. For seat 0 the caller passes
    /// (1, 0), which becomes (-1, 0): an arrow on the board's right edge pointing left to the
    /// centre.
    /// </summary>
    private static void PaintArrow(IPaintCanvas c, Vector2 centre, Vector2 canvasDir, Color colour)
    {
        // Canvas direction: the board is turned half a turn, so a grid direction flips.
        var d = Vector2.Normalize(canvasDir) * -1f;
        var p = new Vector2(-d.Y, d.X);
        float s = BoardLayout.CELL * 0.3f;
        // Tip, back corner, notch, back corner. The notch lies 0.2 s behind the centre and the
        // corners 0.6 s, which gives the barbed shape; the points must stay in this order to trace
        // the outline.
        Span<Vector2> pts = [centre + d * s, centre - d * s * 0.6f + p * s * 0.8f, centre - d * s * 0.2f, centre - d * s * 0.6f - p * s * 0.8f];
        c.FillPolygon(pts, colour);
    }

    // ---------------------------------------------------------------- tokens

    /// <summary>A glossy pin-shaped token; its tip sits 80 % of the way down the picture.</summary>
    public static Sprite Token(BoardColors colour) =>
        Cached("match/token/" + colour, TOKEN_W, TOKEN_H, c => PaintToken(c, colour));

    private static void PaintToken(IPaintCanvas c, BoardColors colour)
    {
        float w = TOKEN_W, cx = w / 2f;
        // The head is centred at y 30 with radius 24, so it spans 6 to 54. The tip is at y 70, and
        // the space below it leaves room for the ground shadow.
        float headY = 30f, r = 24f, tipY = 70f;
        // Soft shadow on the board.
        c.FillEllipse(cx, tipY + 2, 18f, 6f, Brush.Radial(V(cx, tipY + 2), 18f, new Color(0, 0, 0, 120), new Color(0, 0, 0, 0)));
        // Runs from the tip up the left side, over the head and down the right side. The right
        // half mirrors the left about cx, so a control point changed on one side needs the same
        // change on the other. Handles of 13 and 14 on a radius of 24 make the top close to a half
        // circle.
        var body = new PaintPath()
            .MoveTo(cx, tipY)
            .CubicTo(cx - 8, tipY - 12, cx - r, headY + 18, cx - r, headY)
            .CubicTo(cx - r, headY - 14, cx - 13, headY - r, cx, headY - r)
            .CubicTo(cx + 13, headY - r, cx + r, headY - 14, cx + r, headY)
            .CubicTo(cx + r, headY + 18, cx + 8, tipY - 12, cx, tipY)
            .Close();
        c.SetShadow(new Color(0, 0, 0, 90), 4f, 0f, 2f);
        c.FillPath(body, Brush.Radial(V(cx - 8, headY - 10), r * 2.2f,
            new GradientStop(0f, Light(colour)), new GradientStop(0.45f, Main(colour)), new GradientStop(1f, Dark(colour))));
        c.ClearShadow();
        c.StrokePath(body, Dark(colour), 2f);
        // White face with a coloured core.
        c.FillCircle(cx, headY, 13f, Brush.Radial(V(cx - 3, headY - 3), 14f, Color.White, Color.FromHex("#DDE2EC")));
        c.FillCircle(cx, headY, 8f, Brush.Radial(V(cx - 2, headY - 2), 9f, Light(colour), Main(colour)));
        // Highlight.
        c.FillEllipse(cx - 9, headY - 13, 8f, 4.5f, new Color(255, 255, 255, 170));
    }

    /// <summary>The ring shown on the ground around a movable token.</summary>
    public static Sprite TokenHighlight(BoardColors colour) =>
        Cached("match/highlight/" + colour, 112, 112, c =>
        {
            // The glow is strongest at 0.75 of radius 55, about 41 units out, close to the ring of
            // radius 40 drawn over it. Up to half the radius it is transparent, so the token in
            // the middle stays clear.
            c.FillCircle(56, 56, 54, Brush.Radial(V(56, 56), 55, new GradientStop(0.5f, new Color(255, 236, 140, 0)),
                new GradientStop(0.75f, new Color(255, 226, 110, 200)), new GradientStop(1f, new Color(255, 226, 110, 0))));
            c.StrokeCircle(56, 56, 40, Main(colour), 7f);
            // Same radius as the coloured stroke but 3 wide instead of 7, so 2 units of colour
            // remain on either side of the white.
            c.StrokeCircle(56, 56, 40, Color.White, 3f);
        });

    /// <summary>Shown over the yard of a player who left.</summary>
    public static Sprite LeftPlayer(BoardColors colour) =>
        Cached("match/left/" + colour, 120, 120, c =>
        {
            c.FillCircle(60, 60, 54, new Color(20, 24, 40, 200));
            c.StrokeCircle(60, 60, 54, Main(colour), 6f);
            c.DrawLine(36, 36, 84, 84, Color.White, 10f);
            c.DrawLine(84, 36, 36, 84, Color.White, 10f);
        });

    // ---------------------------------------------------------------- dice

    private static readonly Vector2[][] _pips =
    [
        [V(0, 0)],
        [V(-1, -1), V(1, 1)],
        [V(-1, -1), V(0, 0), V(1, 1)],
        [V(-1, -1), V(1, -1), V(-1, 1), V(1, 1)],
        [V(-1, -1), V(1, -1), V(0, 0), V(-1, 1), V(1, 1)],
        [V(-1, -1), V(1, -1), V(-1, 0), V(1, 0), V(-1, 1), V(1, 1)],
    ];

    /// <summary>The face of a die for a roll index 0..5.</summary>
    public static Sprite DiceFace(BoardColors colour, int index) =>
        Cached("match/dice/" + colour + "/" + index, DICE_SIZE, DICE_SIZE, c => PaintDie(c, colour, index, 0f, 1f));

    /// <summary>Frames of a tumbling die.</summary>
    public static Sprite DiceFrame(BoardColors colour, int frame) =>
        Cached("match/diceanim/" + colour + "/" + frame, DICE_SIZE, DICE_SIZE,
            c => PaintDie(c, colour, (frame * 7 + 3) % 6, frame * 360f / DICE_FRAMES + 17f, 0.82f + 0.1f * MathF.Sin(frame)));

    /// <summary>
    /// Half-transparent, so the face beneath still shows dimly. Its margin of 8 is smaller than the
    /// 12 of the die body, so it reaches 4 units past an unrotated die on each side.
    /// </summary>
    public static Sprite DiceCover(BoardColors colour) =>
        Cached("match/dicecover/" + colour, DICE_SIZE, DICE_SIZE, c =>
        {
            c.FillRoundRect(8, 8, DICE_SIZE - 16, DICE_SIZE - 16, 20, new Color(18, 22, 40, 150));
            c.StrokeRoundRect(8, 8, DICE_SIZE - 16, DICE_SIZE - 16, 20, Main(colour).WithAlpha(0.6f), 3f);
        });

    /// <summary>
    /// Shared by resting faces and tumbling frames. The index is zero-based and must be 0 to 5:
    /// index 5 shows six pips. Rotation is in degrees.
    /// </summary>
    private static void PaintDie(IPaintCanvas c, BoardColors colour, int index, float rotation, float scale)
    {
        float s = DICE_SIZE;
        c.Save();
        // Moving the origin to the middle first makes the rotation and scale act about the die's
        // centre, and lets everything below use coordinates around zero.
        c.Translate(s / 2, s / 2);
        c.Rotate(rotation);
        c.Scale(scale, scale);
        // The margin of 12 leaves half at 44 and gives the die room to turn. The rounded corners
        // reach about 54 units from the centre, or under 50 at the tumbling scale of at most 0.92,
        // within the 56 available.
        float half = s / 2f - 12f;
        c.SetShadow(new Color(0, 0, 0, 120), 8f, 0f, 5f);
        c.FillRoundRect(-half, -half, half * 2, half * 2, 20f, Brush.Linear(V(-half, -half), V(half, half), Color.White, Color.FromHex("#D9DEE9")));
        c.ClearShadow();
        c.StrokeRoundRect(-half, -half, half * 2, half * 2, 20f, Main(colour), 3f);
        c.FillRoundRect(-half + 6, -half + 4, half * 2 - 12, 14, 7, new Color(255, 255, 255, 150));
        // Pip positions are -1, 0 or 1 on each axis, so this is their spacing: 44 * 0.52, about 23
        // units.
        float step = half * 0.52f;
        // The single pip of index 0 is larger and takes the player's colour; the other faces use
        // dark ink.
        var pipColour = index == 0 ? Main(colour) : Ink;
        float pr = index == 0 ? 11f : 8.5f;
        foreach (var p in _pips[index])
        {
            var q = p * step;
            c.FillCircle(q.X, q.Y + 1, pr, Brush.Radial(new Vector2(q.X - 2, q.Y - 2), pr * 1.4f, Color.FromHex("#5A6480"), pipColour));
        }
        c.Restore();
    }

    /// <summary>The soft glow around the local player's die while it may be rolled.</summary>
    public static Sprite DiceGlow() =>
        Cached("match/diceglow", 200, 200, c =>
            c.FillCircle(100, 100, 98, Brush.Radial(V(100, 100), 98,
                new GradientStop(0.35f, new Color(255, 236, 140, 230)), new GradientStop(1f, new Color(255, 200, 60, 0)))));

    // ---------------------------------------------------------------- panels

    /// <summary>The glow behind the seat panel whose turn it is.</summary>
    public static Sprite TurnGlow(BoardColors colour) =>
        Cached("match/turnglow/" + colour, 360, 190, c =>
        {
            // The strong part of the glow reaches 0.5 * 190 = 95 units, which covers the full
            // height in the middle, while the left and right ends fade out almost completely.
            c.FillRoundRect(4, 4, 352, 182, 40, Brush.Radial(V(180, 95), 190,
                new GradientStop(0.5f, Light(colour).WithAlpha(0.9f)), new GradientStop(1f, Main(colour).WithAlpha(0f))));
            c.StrokeRoundRect(14, 14, 332, 162, 32, Color.White.WithAlpha(0.9f), 5f);
        });

    public static Sprite PanelBackground() =>
        Cached("match/panel", 320, 150, c =>
        {
            c.SetShadow(new Color(0, 0, 0, 120), 12f, 0f, 6f);
            c.FillRoundRect(8, 8, 304, 134, 30, Brush.Linear(V(0, 8), V(0, 142), Color.FromHex("#2B3566"), Color.FromHex("#161C3D")));
            c.ClearShadow();
            c.StrokeRoundRect(8, 8, 304, 134, 30, Color.FromHex("#4B5AA0"), 3f);
        });

    /// <summary>
    /// Has the same 200 x 16 size and corner radius as TimerBarBack, so the two line up when laid
    /// over each other; change both together.
    /// </summary>
    public static Sprite TimerBar(BoardColors colour) =>
        Cached("match/timer/" + colour, 200, 16, c => c.FillRoundRect(0, 0, 200, 16, 8, Brush.Linear(V(0, 0), V(200, 0), Light(colour), Main(colour))));

    public static Sprite TimerBarBack() =>
        Cached("match/timerback", 200, 16, c => c.FillRoundRect(0, 0, 200, 16, 8, new Color(0, 0, 0, 120)));

    /// <summary>The round frame drawn around an avatar.</summary>
    public static Sprite AvatarRing(BoardColors colour) =>
        Cached("match/avatarring/" + colour, 140, 140, c =>
        {
            c.StrokeCircle(70, 70, 64, Color.White, 6f);
            // Spans radius 66 to 70 and so ends exactly at the edge of the 140-unit picture; a
            // wider stroke would be cut off. It overlaps the white ring, 61 to 67, by one unit so
            // no gap shows.
            c.StrokeCircle(70, 70, 68, Main(colour), 4f);
        });

    // ---------------------------------------------------------------- effects

    /// <summary>A burst of rays, tinted by the effect.</summary>
    public static Sprite Burst() =>
        Cached("match/fx/burst", 200, 200, c =>
        {
            for (int k = 0; k < 12; k++)
            {
                // Twelve steps of 30 degrees make a full circle. Each ray narrows from a base 12
                // wide at radius 30 to a point at radius 96.
                float a = k * MathF.PI / 6f;
                var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var p = new Vector2(-d.Y, d.X);
                var ctr = V(100, 100);
                c.FillPolygon([ctr + d * 30 + p * 6, ctr + d * 96, ctr + d * 30 - p * 6], new Color(255, 255, 255, 220));
            }
            // Drawn last so that its soft edge, at radius 34, blends over the ray bases at radius
            // 30.
            c.FillCircle(100, 100, 34, Brush.Radial(V(100, 100), 34, Color.White, new Color(255, 255, 255, 0)));
        });

    /// <summary>An expanding ring.</summary>
    public static Sprite Ring() =>
        Cached("match/fx/ring", 160, 160, c => c.StrokeCircle(80, 80, 70, Color.White, 10f));

    public static Sprite Sparkle() =>
        Cached("match/fx/sparkle", 64, 64, c =>
        {
            c.FillPath(StarPath(V(32, 32), 30), Color.White);
            c.FillCircle(32, 32, 8, Brush.Radial(V(32, 32), 10, Color.White, Gold));
        });

    /// <summary>
    /// The background of the match scene: a wide gradient with faint dots, which looks the
    /// same from a texture of its own size as from one of the window's (2 MB at 540×960).
    /// </summary>
    public static Sprite Background() =>
        Sprites.Get("match/background", 270, 480, c =>
        {
            // The furthest corners are about 293 units from the gradient's centre, or 0.89 of its
            // radius, so the darkest stop is approached but not reached inside the picture.
            c.FillRect(0, 0, 270, 480, Brush.Radial(V(135, 220), 330,
                new GradientStop(0f, Color.FromHex("#33408A")), new GradientStop(0.6f, Color.FromHex("#1B2250")), new GradientStop(1f, Color.FromHex("#0C1030"))));
            for (int k = 0; k < 40; k++)
            {
                // Multiplying by a prime and wrapping scatters the dots without a random source,
                // so the picture is the same each time. Dot 5 lands at (365 % 270, 655 % 480) =
                // (95, 175).
                float x = (k * 73 % 270), y = (k * 131 % 480);
                // The radius cycles through 1, 1.6 and 2.2 and the alpha through 30 to 78 in steps
                // of 12, which stays within a byte.
                c.FillCircle(x, y, 1 + k % 3 * 0.6f, new Color(255, 255, 255, (byte)(30 + k % 5 * 12)));
            }
        }, maxTexelsPerPixel: 1f);

    /// <summary>The menu (hamburger) icon.</summary>
    public static Sprite MenuIcon() =>
        Cached("match/icon/menu", 96, 96, c =>
        {
            c.FillCircle(48, 48, 44, Brush.Linear(V(0, 4), V(0, 92), Color.FromHex("#4B5AA0"), Color.FromHex("#25306A")));
            for (int k = 0; k < 3; k++) c.FillRoundRect(26, 30 + k * 15, 44, 7, 3.5f, Color.White);
        });

    public static Sprite CrownIcon() =>
        Cached("match/icon/crown", 120, 96, c =>
        {
            c.SetShadow(new Color(0, 0, 0, 110), 6f, 0f, 3f);
            c.FillPolygon([V(10, 30), V(36, 56), V(60, 10), V(84, 56), V(110, 30), V(100, 86), V(20, 86)],
                Brush.Linear(V(0, 10), V(0, 86), Color.FromHex("#FFE27A"), Color.FromHex("#E0A21A")));
            c.ClearShadow();
            // The three balls sit on the crown's points, so their centres repeat polygon corners
            // and must move with them. They come after the shadow is cleared to stay flat.
            c.FillCircle(60, 10, 7, Color.FromHex("#FFF3B0"));
            c.FillCircle(10, 30, 6, Color.FromHex("#FFF3B0"));
            c.FillCircle(110, 30, 6, Color.FromHex("#FFF3B0"));
        });

    /// <summary>
    /// The state is part of the key, giving two separate pictures. The corner radius of 41 is half
    /// the height of 82, which rounds the ends fully.
    /// </summary>
    public static Sprite SwitchTrack(bool isOn) =>
        Cached("match/switch/" + (isOn ? "on" : "off"), 180, 90, c =>
            c.FillRoundRect(4, 4, 172, 82, 41, isOn
                ? Brush.Linear(V(0, 0), V(0, 90), Color.FromHex("#6EE27F"), Color.FromHex("#22A447"))
                : Brush.Linear(V(0, 0), V(0, 90), Color.FromHex("#5A6280"), Color.FromHex("#3A4060"))));

    public static Sprite SwitchKnob() =>
        Cached("match/switchknob", 76, 76, c =>
        {
            c.SetShadow(new Color(0, 0, 0, 100), 6f, 0f, 3f);
            c.FillCircle(38, 38, 32, Brush.Radial(V(30, 28), 40, Color.White, Color.FromHex("#D8DCE8")));
            c.ClearShadow();
        });

    public static Sprite LifeFull() =>
        Cached("match/life/full", 40, 40, c => c.FillCircle(20, 20, 16, Brush.Radial(V(16, 14), 20, Color.FromHex("#FF8A80"), Color.FromHex("#D32F2F"))));

    /// <summary>
    /// The outline reaches radius 16.5, nearly the 16 of the full life, so swapping the two
    /// pictures keeps the apparent size.
    /// </summary>
    public static Sprite LifeEmpty() =>
        Cached("match/life/empty", 40, 40, c => c.StrokeCircle(20, 20, 15, Color.FromHex("#8890B0"), 3f));

    /// <summary>A round chat icon: a speech bubble with three dots.</summary>
    public static Sprite ChatIcon() =>
        Cached("match/chat", 80, 80, c =>
        {
            c.FillCircle(40, 40, 38, Brush.Radial(V(30, 26), 50, Color.FromHex("#4FC3F7"), Color.FromHex("#0277BD")));
            c.FillRoundRect(18, 22, 44, 30, 12, Color.White);
            // The tail starts at y 50, two units above the bubble's lower edge at 52, so the two
            // white shapes join without a seam.
            c.FillPolygon([V(26, 50), V(38, 50), V(24, 60)], Color.White);
            for (int i = 0; i < 3; i++) c.FillCircle(30 + i * 10, 37, 3.5f, Color.FromHex("#0277BD"));
        });

    /// <summary>The chat icon crossed out: that player's messages are hidden.</summary>
    public static Sprite ChatMutedIcon() =>
        Cached("match/chat-muted", 80, 80, c =>
        {
            c.FillCircle(40, 40, 38, Color.FromHex("#78909C"));
            c.FillRoundRect(18, 22, 44, 30, 12, Color.White.WithAlpha(0.8f));
            c.DrawLine(16, 16, 64, 64, Color.FromHex("#E53935"), 7);
        });

    /// <summary>A speech bubble whose tail points down (for panels below the board, flip it).</summary>
    public static Sprite Bubble() =>
        Cached("match/bubble", 360, 130, c =>
        {
            c.SetShadow(new Color(0, 0, 0, 90), 8f, 0f, 4f);
            c.FillRoundRect(6, 6, 348, 96, 40, Color.White);
            // The top of the tail overlaps the body, which ends at y 102, and its tip at 124 stays
            // inside the 130-unit picture.
            c.FillPolygon([V(160, 100), V(200, 100), V(180, 124)], Color.White);
            c.ClearShadow();
        });

    /// <summary>Colour of seat s when seat 0 shows <paramref name="seat0"/>.</summary>
    private static BoardColors SeatColour(BoardColors seat0, int seat) => (BoardColors)(((int)seat0 + seat) & 3);
}
