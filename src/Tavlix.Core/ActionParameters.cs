using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tavlix;

/// <summary>
/// The nine kinds of move the computer opponent tells apart. The value is
/// also the row of the learned grid in <see cref="ActionParameters"/>.
/// </summary>
public enum ActionStates
{
    /// <summary>In its base, and the roll is a six.</summary>
    Open = 0,

    /// <summary>The roll lands it on an opponent token that is not on a stop point.</summary>
    Kill = 1,

    /// <summary>In its home lane, and the roll takes it exactly to the finish.</summary>
    Pass = 2,

    /// <summary>In danger and 6 or fewer squares from the finish.</summary>
    InDangerOnWinningPos = 3,

    /// <summary>The roll lands it on a stop point 6 or fewer squares from the finish.</summary>
    WinningTokenToSafe = 4,

    /// <summary>The roll lands it on a stop point more than 6 squares from the finish.</summary>
    NormalTokenToSafe = 5,

    /// <summary>An opponent token not on a stop point stands 1 to 7 squares behind it.</summary>
    InDangerOnNormalPos = 6,

    /// <summary>An opponent token not on a stop point stands 1 to 7 squares ahead, not at the roll's distance.</summary>
    Chase = 7,

    /// <summary>It can move with this roll.</summary>
    Movables = 8,
}

/// <summary>
/// What the computer opponent learned from the local player: per kind of move
/// how often the player chose a token of that kind (column 0) and how often
/// the kind was available (column 1). Stored under "AIData" as
/// {"actions":[[c,a],...]} with nine rows and no spaces.
/// </summary>
public sealed class ActionParameters
{
    /// <summary>Number of kinds of move (rows of the grid).</summary>
    public const int KIND_COUNT = 9;

    /// <summary>The stored form of the default grid.</summary>
    public const string DEFAULT_TEXT = "{\"actions\":[[10,10],[10,10],[10,10],[8,10],[8,10],[5,10],[1,10],[7,10],[5,10]]}";

    private static readonly int[] s_defaultChosen = [10, 10, 10, 8, 8, 5, 1, 7, 5];
    private const int DEFAULT_AVAILABLE = 10;

    private readonly int[] _chosen = new int[KIND_COUNT];
    private readonly int[] _available = new int[KIND_COUNT];
    private readonly double[] _probability = new double[KIND_COUNT];
    private readonly int[] _threshold = new int[KIND_COUNT];

    private ActionParameters()
    {
    }

    /// <summary>The default grid.</summary>
    public static ActionParameters CreateDefault()
    {
        var grid = new ActionParameters();
        s_defaultChosen.CopyTo(grid._chosen, 0);
        Array.Fill(grid._available, DEFAULT_AVAILABLE);
        grid.UpdateProbabilities();
        return grid;
    }

    /// <summary>
    /// A grid from counts; false when the shape is not 9 rows of 2 or a count
    /// is negative or an available count is 0.
    /// </summary>
    public static bool TryCreate(int[][]? m_actions, out ActionParameters m_grid)
    {
        m_grid = CreateDefault();
        if (m_actions == null || m_actions.Length != KIND_COUNT)
        {
            return false;
        }

        var grid = new ActionParameters();
        for (var row = 0; row < KIND_COUNT; row++)
        {
            var pair = m_actions[row];
            if (pair == null || pair.Length != 2 || pair[0] < 0 || pair[1] <= 0)
            {
                return false;
            }

            grid._chosen[row] = pair[0];
            grid._available[row] = pair[1];
        }

        grid.UpdateProbabilities();
        m_grid = grid;
        return true;
    }

    /// <summary>The grid as rows of [chosen, available] (a copy).</summary>
    public int[][] actions
    {
        get
        {
            var rows = new int[KIND_COUNT][];
            for (var row = 0; row < KIND_COUNT; row++)
            {
                rows[row] = [_chosen[row], _available[row]];
            }

            return rows;
        }
    }

    public int GetChosen(ActionStates m_kind) => IsKind(m_kind) ? _chosen[(int)m_kind] : 0;

    public int GetAvailable(ActionStates m_kind) => IsKind(m_kind) ? _available[(int)m_kind] : 0;

    /// <summary>
    /// The chance in percent (0 or more; above 100 means always) that the
    /// computer takes a move of this kind when one is available. A row that was
    /// never available uses the default row.
    /// </summary>
    public double GetProbability(ActionStates m_kind) => IsKind(m_kind) ? _probability[(int)m_kind] : 0;

    /// <summary>
    /// The largest whole draw r (0..99) for which the kind is taken, that is
    /// p ≥ r; −1 when no draw takes it.
    /// </summary>
    internal int GetThreshold(int m_row) => _threshold[m_row];

    /// <summary>The thresholds of every row (see <see cref="GetThreshold"/>); not to be written.</summary>
    internal int[] Thresholds => _threshold;

    private void UpdateProbabilities()
    {
        for (var row = 0; row < KIND_COUNT; row++)
        {
            UpdateProbability(row);
        }
    }

    private void UpdateProbability(int m_row)
    {
        _probability[m_row] = _available[m_row] > 0
            ? (double)_chosen[m_row] / _available[m_row] * 100.0
            : (double)s_defaultChosen[m_row] / DEFAULT_AVAILABLE * 100.0;
        _threshold[m_row] = (int)Math.Floor(Math.Min(_probability[m_row], 100.0));
    }

    /// <summary>Adds to a row: <paramref name="m_chosen"/> times chosen, and once available when <paramref name="m_wasAvailable"/>.</summary>
    internal void Add(int m_row, int m_chosen, bool m_wasAvailable)
    {
        var chosen = (long)_chosen[m_row] + m_chosen;
        var available = (long)_available[m_row] + (m_wasAvailable ? 1 : 0);
        // Halving both keeps the ratio when the counts would leave the range of an int.
        while (chosen > int.MaxValue || available > int.MaxValue)
        {
            chosen = (chosen + 1) / 2;
            available = Math.Max(1, (available + 1) / 2);
        }

        _chosen[m_row] = (int)chosen;
        _available[m_row] = (int)available;
        UpdateProbability(m_row);
    }

    /// <summary>The stored text: {"actions":[[c,a],...]} without spaces.</summary>
    public string ToJson()
    {
        var text = new StringBuilder("{\"actions\":[", 96);
        for (var row = 0; row < KIND_COUNT; row++)
        {
            if (row > 0)
            {
                text.Append(',');
            }

            text.Append('[')
                .Append(_chosen[row].ToString(CultureInfo.InvariantCulture))
                .Append(',')
                .Append(_available[row].ToString(CultureInfo.InvariantCulture))
                .Append(']');
        }

        return text.Append("]}").ToString();
    }

    /// <summary>
    /// Reads the stored text. False, with the default grid, for empty text,
    /// text that is not an object whose "actions" is 9 arrays of 2 whole
    /// numbers, negative counts or an available count of 0.
    /// </summary>
    public static bool TryParse(string? m_text, out ActionParameters m_grid)
    {
        m_grid = CreateDefault();
        if (string.IsNullOrWhiteSpace(m_text))
        {
            return false;
        }

        try
        {
            using var doc = JsonDocument.Parse(m_text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object ||
                !doc.RootElement.TryGetProperty("actions", out var rows) ||
                rows.ValueKind != JsonValueKind.Array ||
                rows.GetArrayLength() != KIND_COUNT)
            {
                return false;
            }

            var actions = new int[KIND_COUNT][];
            var row = 0;
            foreach (var pair in rows.EnumerateArray())
            {
                if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2 ||
                    pair[0].ValueKind != JsonValueKind.Number || pair[1].ValueKind != JsonValueKind.Number ||
                    !pair[0].TryGetInt32(out var chosen) || !pair[1].TryGetInt32(out var available))
                {
                    return false;
                }

                actions[row++] = [chosen, available];
            }

            return TryCreate(actions, out m_grid);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>The stored grid, or the default grid when the text is missing or unreadable.</summary>
    public static ActionParameters ParseOrDefault(string? m_text)
    {
        TryParse(m_text, out var grid);
        return grid;
    }

    private static bool IsKind(ActionStates m_kind) => (uint)m_kind < KIND_COUNT;
}
