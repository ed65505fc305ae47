using System.Text;
using Tavlix.Engine;
using Tavlix.Rules;

namespace Tavlix;

/// <summary>
/// Writes one JSON object per match event, one a line, flushed as it goes, so
/// a match can be checked afterwards. Seats are board seats (0 = the local
/// player), squares are the seat's own squares 0..57.
/// </summary>
public sealed class MatchLog : IDisposable
{
    private readonly TextWriter _writer;
    private readonly bool _ownsWriter;
    private bool _ended;

    public MatchLog(TextWriter writer, bool ownsWriter = false)
    {
        _writer = writer;
        _ownsWriter = ownsWriter;
    }

    /// <summary>Opens (and truncates) a log file; null when the file cannot be written.</summary>
    public static MatchLog? OpenFile(string path)
    {
        try
        {
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            return new MatchLog(new StreamWriter(stream, new UTF8Encoding(false)), true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError("Match log could not be opened: " + e.Message);
            return null;
        }
    }

    /// <summary>True once the end of the match has been written; later events are dropped.</summary>
    public bool IsEnded => _ended;

    /// <summary>A new match follows in the same log (after "Play Again"): its events are written again.</summary>
    public void BeginMatch() => _ended = false;

    public void Write(MatchEvent e)
    {
        if (_ended) return;
        if (e.kind == MatchEventKind.End) _ended = true;
        try
        {
            _writer.Write(e.ToJson());
            _writer.Write('\n');
            _writer.Flush();
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            Debug.LogError("Match log write failed: " + ex.Message);
        }
    }

    public void Dispose()
    {
        if (_ownsWriter) _writer.Dispose();
    }
}
