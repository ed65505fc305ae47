using System.Text.Json.Nodes;

namespace Tavlix.LocalServer;

/// <summary>
/// An operator change notice waiting for the game server to deliver it as
/// "updateEvent". <see cref="UserId"/> null means every connected player.
/// </summary>
public sealed record ChangeNotice(long Id, string Event, string? UserId, string PayloadJson, DateTimeOffset QueuedAt);

/// <summary>Notices queued for delivery, oldest first.</summary>
public sealed class ChangeNoticeQueue
{
    private readonly Lock _lock = new();
    private readonly List<ChangeNotice> _pending = [];
    private long _nextId = 1;

    /// <summary>Queues a notice; the payload is an object whose <c>event</c> member names the change.</summary>
    public ChangeNotice Push(string m_event, string? m_userId, JsonObject? m_extra, DateTimeOffset m_now)
    {
        var payload = m_extra?.DeepClone() as JsonObject ?? new JsonObject();
        payload["event"] = m_event;
        lock (_lock)
        {
            var notice = new ChangeNotice(_nextId++, m_event, m_userId, payload.ToJsonString(), m_now);
            _pending.Add(notice);
            return notice;
        }
    }

    /// <summary>The notices not yet delivered, without removing them.</summary>
    public IReadOnlyList<ChangeNotice> Peek()
    {
        lock (_lock) return _pending.ToList();
    }

    /// <summary>Removes and returns every pending notice, for delivery.</summary>
    public IReadOnlyList<ChangeNotice> Drain()
    {
        lock (_lock)
        {
            var all = _pending.ToList();
            _pending.Clear();
            return all;
        }
    }
}
