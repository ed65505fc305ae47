using System.Numerics;

namespace Tavlix;

/// <summary>
/// One square of the board as the art places it: its position on the board
/// (reference units, relative to the board's centre, y down) and the drawing
/// order of a token standing there.
/// </summary>
public readonly record struct BoardMarker(Vector3 pos, int layer);

/// <summary>
/// One slot of a group arrangement: offset from the square's centre, the
/// scale of a token in that slot and its drawing order inside the group.
/// </summary>
public readonly record struct GroupSlot(Vector2 offset, float scale, int order);

/// <summary>
/// The geometry of the classic cross-shaped board, generated from a 15 x 15
/// grid. Everything the board operations need (track markers, home-lane
/// markers, yard spots, group arrangements) comes from here, so the art and
/// the logic can never disagree.
/// </summary>
/// <remarks>
/// The grid is laid out with seat 0's yard in the top-left corner and then
/// turned half a turn, so the local player's yard sits bottom-right and tokens
/// travel clockwise. Half a turn keeps horizontal stretches horizontal, which
/// the group spreading relies on.
/// </remarks>
public static class BoardLayout
{
    public const int GRID = 15;
    public const float CELL = 68f;
    public const float BOARD_SIZE = GRID * CELL;
    public const int MAIN_TRACK_LENGTH = 52;
    public const int HOME_LANE_LENGTH = 6;
    public const int BASE_LAYER = 10;

    private static readonly BoardMarker[] _mainTrack = BuildMainTrack();
    private static readonly BoardMarker[][] _homeLanes = BuildHomeLanes();
    private static readonly Vector3[][] _yardSpots = BuildYardSpots();
    private static readonly GroupSlot[][] _horizontal = BuildGroupLayout(true);
    private static readonly GroupSlot[][] _vertical = BuildGroupLayout(false);

    /// <summary>The 52 main-track markers in order of travel; marker 13 x s is seat s's start square.</summary>
    public static IReadOnlyList<BoardMarker> MainTrack => _mainTrack;

    /// <summary>Seat s's five home-lane squares followed by its finish square.</summary>
    public static IReadOnlyList<BoardMarker> HomeLane(int seat) => _homeLanes[seat];

    /// <summary>The four resting spots of seat s's tokens in its yard.</summary>
    public static IReadOnlyList<Vector3> YardSpots(int seat) => _yardSpots[seat];

    /// <summary>Arrangements for groups on horizontal stretches: entry k - 1 holds k slots.</summary>
    public static IReadOnlyList<GroupSlot[]> HorizontalLayout => _horizontal;

    /// <summary>Arrangements for groups on vertical stretches: entry k - 1 holds k slots.</summary>
    public static IReadOnlyList<GroupSlot[]> VerticalLayout => _vertical;

    /// <summary>Largest group an arrangement exists for (four seats of four tokens on one safe square).</summary>
    public const int MAX_GROUP = 16;

    /// <summary>Position on the board of the centre of grid cell (column, row), after the half turn.</summary>
    public static Vector3 CellCentre(float column, float row) => ToBoard(column + 0.5f, row + 0.5f);

    /// <summary>Board position of a point given in grid edge units (0..15), after the half turn.</summary>
    public static Vector3 ToBoard(float x, float y) =>
        new(-(x - GRID / 2f) * CELL, -(y - GRID / 2f) * CELL, 0f);

    /// <summary>Drawing order for a token at a board position: lower on the screen draws later.</summary>
    public static int LayerFor(Vector3 pos)
    {
        float row = (pos.Y + BOARD_SIZE / 2f) / CELL;
        return 20 + (int)MathF.Round(row * 4f);
    }

    /// <summary>The grid cells of the main track in travel order, before the half turn.</summary>
    internal static (int c, int r)[] TrackCells()
    {
        var cells = new List<(int, int)>(MAIN_TRACK_LENGTH);
        for (int c = 1; c <= 5; c++) cells.Add((c, 6));
        for (int r = 5; r >= 0; r--) cells.Add((6, r));
        cells.Add((7, 0));
        for (int r = 0; r <= 5; r++) cells.Add((8, r));
        for (int c = 9; c <= 14; c++) cells.Add((c, 6));
        cells.Add((14, 7));
        for (int c = 14; c >= 9; c--) cells.Add((c, 8));
        for (int r = 9; r <= 14; r++) cells.Add((8, r));
        cells.Add((7, 14));
        for (int r = 14; r >= 9; r--) cells.Add((6, r));
        for (int c = 5; c >= 0; c--) cells.Add((c, 8));
        cells.Add((0, 7));
        cells.Add((0, 6));
        return [.. cells];
    }

    /// <summary>The five home-lane cells of a seat, before the half turn.</summary>
    internal static (int c, int r)[] HomeLaneCells(int seat) => seat switch
    {
        0 => [(1, 7), (2, 7), (3, 7), (4, 7), (5, 7)],
        1 => [(7, 1), (7, 2), (7, 3), (7, 4), (7, 5)],
        2 => [(13, 7), (12, 7), (11, 7), (10, 7), (9, 7)],
        _ => [(7, 13), (7, 12), (7, 11), (7, 10), (7, 9)],
    };

    /// <summary>Direction, in grid units before the half turn, from the centre towards a seat's side.</summary>
    internal static Vector2 SeatDirection(int seat) => seat switch
    {
        0 => new Vector2(-1, 0),
        1 => new Vector2(0, -1),
        2 => new Vector2(1, 0),
        _ => new Vector2(0, 1),
    };

    /// <summary>Top-left grid corner of a seat's 6 x 6 yard, before the half turn.</summary>
    internal static (int c, int r) YardCorner(int seat) => seat switch
    {
        0 => (0, 0),
        1 => (9, 0),
        2 => (9, 9),
        _ => (0, 9),
    };

    private static BoardMarker[] BuildMainTrack()
    {
        var cells = TrackCells();
        var markers = new BoardMarker[cells.Length];
        for (int i = 0; i < cells.Length; i++)
        {
            var p = CellCentre(cells[i].c, cells[i].r);
            markers[i] = new BoardMarker(p, LayerFor(p));
        }
        return markers;
    }

    private static BoardMarker[][] BuildHomeLanes()
    {
        var lanes = new BoardMarker[4][];
        for (int s = 0; s < 4; s++)
        {
            var lane = new BoardMarker[HOME_LANE_LENGTH];
            var cells = HomeLaneCells(s);
            for (int i = 0; i < cells.Length; i++)
            {
                var p = CellCentre(cells[i].c, cells[i].r);
                lane[i] = new BoardMarker(p, LayerFor(p));
            }
            // The finish stands inside the seat's triangle of the centre square.
            var d = SeatDirection(s);
            var finish = ToBoard(GRID / 2f + d.X * 0.95f, GRID / 2f + d.Y * 0.95f);
            lane[5] = new BoardMarker(finish, LayerFor(finish));
            lanes[s] = lane;
        }
        return lanes;
    }

    private static Vector3[][] BuildYardSpots()
    {
        var spots = new Vector3[4][];
        for (int s = 0; s < 4; s++)
        {
            var (c, r) = YardCorner(s);
            spots[s] =
            [
                ToBoard(c + 2f, r + 2f),
                ToBoard(c + 4f, r + 2f),
                ToBoard(c + 2f, r + 4f),
                ToBoard(c + 4f, r + 4f),
            ];
        }
        return spots;
    }

    /// <summary>
    /// Arrangements for 1 to 16 tokens on one square. Up to four stand in a
    /// row along the stretch; more form a square grid. Slots further down the
    /// screen draw later so the overlap reads as depth.
    /// </summary>
    private static GroupSlot[][] BuildGroupLayout(bool horizontal)
    {
        var layouts = new GroupSlot[MAX_GROUP][];
        for (int k = 1; k <= MAX_GROUP; k++)
        {
            var slots = new GroupSlot[k];
            if (k == 1)
            {
                slots[0] = new GroupSlot(Vector2.Zero, 1f, 0);
            }
            else if (k <= 4)
            {
                float scale = k == 2 ? 0.78f : k == 3 ? 0.66f : 0.56f;
                float span = CELL * (k == 2 ? 0.42f : 0.62f);
                for (int j = 0; j < k; j++)
                {
                    float t = -span / 2f + span * j / (k - 1);
                    var off = horizontal ? new Vector2(t, 0) : new Vector2(0, t);
                    slots[j] = new GroupSlot(off, scale, j);
                }
            }
            else
            {
                int cols = k <= 9 ? 3 : 4;
                float scale = cols == 3 ? 0.48f : 0.38f;
                float step = CELL * (cols == 3 ? 0.3f : 0.23f);
                for (int j = 0; j < k; j++)
                {
                    int row = j / cols, col = j % cols;
                    float x = (col - (cols - 1) / 2f) * step;
                    float y = (row - (cols - 1) / 2f) * step;
                    slots[j] = new GroupSlot(new Vector2(x, y), scale, j);
                }
            }
            layouts[k - 1] = slots;
        }
        return layouts;
    }
}
