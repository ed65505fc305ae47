namespace Tavlix.LocalServer;

/// <summary>One text message the server "sent".</summary>
public sealed record SmsMessage(long Id, string Mobile, string Text, string Otp, DateTimeOffset SentAt);

/// <summary>
/// Where OTP messages go instead of a phone network. Held in memory only, so
/// no OTP is ever written to disk or to the log; readable in-process (the
/// desktop's SMS stand-in), by <see cref="Sent"/> (the stand-alone server's
/// console) and, with the development controls, through the outbox endpoint.
/// </summary>
public sealed class SmsOutbox
{
    private const int CAPACITY = 200;

    private readonly Lock _lock = new();
    private readonly LinkedList<SmsMessage> _messages = new();
    private long _nextId = 1;

    /// <summary>Raised after each message is added, outside the outbox's lock.</summary>
    public event Action<SmsMessage>? Sent;

    internal SmsMessage Add(string m_mobile, string m_text, string m_otp, DateTimeOffset m_sentAt)
    {
        SmsMessage message;
        lock (_lock)
        {
            message = new SmsMessage(_nextId++, m_mobile, m_text, m_otp, m_sentAt);
            _messages.AddLast(message);
            while (_messages.Count > CAPACITY) _messages.RemoveFirst();
        }
        Sent?.Invoke(message);
        return message;
    }

    /// <summary>Id of the newest message to a number so far (0 when none): messages after it are the ones still to come.</summary>
    public long LastId(string m_mobile) => Latest(m_mobile)?.Id ?? 0;

    /// <summary>Messages in the order sent, optionally for one number and after a given id.</summary>
    public IReadOnlyList<SmsMessage> List(string? m_mobile = null, long m_afterId = 0)
    {
        lock (_lock)
        {
            return _messages.Where(m => m.Id > m_afterId && (string.IsNullOrEmpty(m_mobile) || m.Mobile == m_mobile)).ToList();
        }
    }

    /// <summary>The newest message to a number, or null.</summary>
    public SmsMessage? Latest(string m_mobile) => List(m_mobile).LastOrDefault();

    /// <summary>The text of an OTP message. Three digits stand before the OTP, which the phone's SMS reader skips.</summary>
    internal static string OtpText(string m_otp) =>
        $"TVX-100: {m_otp} is your Tavlix login OTP. Do not share it with anyone.";
}
