using Tavlix.Engine;

namespace Tavlix;

/// <summary>What takes the phone's SMS and number-picker results: the open registration screen.</summary>
public interface ISmsReceiver
{
    /// <summary>The text of an SMS that arrived while listening.</summary>
    void OnSmsReceived(string m_text);

    /// <summary>The number the phone's number picker gave.</summary>
    void OnMobileNumberFound(string m_number);
}

/// <summary>
/// Where the phone layer's messages arrive: "receivesms" with an SMS text and
/// "receivephonenative" with a picked number. They go to the open
/// registration screen; with none open they are dropped.
/// </summary>
public sealed class SmsRouter
{
    private ISmsReceiver? _receiver;

    /// <summary>The router of a game (one per host).</summary>
    public static SmsRouter For(GameHost m_host)
    {
        ArgumentNullException.ThrowIfNull(m_host);
        return m_host.Services.GetOrAdd(static () => new SmsRouter());
    }

    /// <summary>The router of the running game, or null outside one.</summary>
    public static SmsRouter? instance => GameHost.Running is { } host ? For(host) : null;

    /// <summary>"getsmsbroadcast": from now on SMS texts go to <paramref name="m_receiver"/>.</summary>
    public void Listen(ISmsReceiver m_receiver) => _receiver = m_receiver ?? throw new ArgumentNullException(nameof(m_receiver));

    /// <summary>Stops sending to <paramref name="m_receiver"/> (when it is the one listening).</summary>
    public void StopListening(ISmsReceiver m_receiver)
    {
        if (ReferenceEquals(_receiver, m_receiver))
        {
            _receiver = null;
        }
    }

    public bool IsListening => _receiver is not null;

    public void receivesms(string m_text) => _receiver?.OnSmsReceived(m_text ?? "");

    public void receivephonenative(string m_number) => _receiver?.OnMobileNumberFound(m_number ?? "");

    /// <summary>
    /// The OTP in an SMS text: its ASCII digits in order, the first three dropped
    /// (the sender's code) and the next four taken; null with fewer than seven digits.
    /// </summary>
    public static string? ReadOtp(string? m_text)
    {
        var digits = new System.Text.StringBuilder();
        foreach (var c in m_text ?? "")
        {
            if (char.IsAsciiDigit(c))
            {
                digits.Append(c);
            }
        }
        return digits.Length < 7 ? null : digits.ToString(3, 4);
    }
}

/// <summary>
/// The desktop's stand-in for the phone's SMS broadcast: while it listens, it
/// reads the operator's outbox once a second for messages to one number newer
/// than a mark, and hands each text once, oldest first, to the game's
/// <see cref="SmsRouter"/>, as the phone would on arrival.
/// </summary>
public sealed class SmsOutboxFeed : Component
{
    public const float READ_INTERVAL = 1f;

    private ISmsInbox? _inbox;
    private string _mobile = "";
    private long _lastId;
    private bool _reading;
    private int _generation;
    private double _nextRead;

    /// <summary>The number listened for, or empty when not listening.</summary>
    public string mobile => _mobile;

    public bool IsListening => _inbox is not null && _mobile.Length > 0;

    /// <summary>Starts reading messages to <paramref name="m_mobile"/> with an id above <paramref name="m_afterId"/>.</summary>
    public void Listen(ISmsInbox? m_inbox, string m_mobile, long m_afterId)
    {
        _generation++;
        _inbox = m_inbox;
        _mobile = m_mobile ?? "";
        _lastId = m_afterId;
        _reading = false;
        _nextRead = HasHost ? host.Clock.realtimeSinceStartup + READ_INTERVAL : 0;
    }

    public void Stop()
    {
        _generation++;
        _inbox = null;
        _mobile = "";
        _reading = false;
    }

    protected override void Update()
    {
        if (!IsListening || _reading || host.Clock.realtimeSinceStartup < _nextRead)
        {
            return;
        }
        _nextRead = host.Clock.realtimeSinceStartup + READ_INTERVAL;
        _reading = true;
        var generation = _generation;
        var mobile = _mobile;
        var inbox = _inbox!;
        var gameHost = host;
        Task<IReadOnlyList<ReceivedSms>> read;
        try
        {
            read = inbox.ReadAsync(mobile, _lastId);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            read = Task.FromException<IReadOnlyList<ReceivedSms>>(e);
        }
        read.ContinueWith(t => gameHost.MainThread.Post(() => OnRead(generation, mobile, t)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void OnRead(int m_generation, string m_mobile, Task<IReadOnlyList<ReceivedSms>> m_read)
    {
        if (m_generation != _generation || node.IsDestroyed)
        {
            return;
        }
        _reading = false;
        if (!m_read.IsCompletedSuccessfully)
        {
            // An outbox that cannot be read now may answer at the next second; the player can type the OTP meanwhile.
            return;
        }
        foreach (var message in m_read.Result.OrderBy(m => m.Id))
        {
            if (message.Id <= _lastId || message.Mobile != m_mobile)
            {
                continue;
            }
            _lastId = message.Id;
            SmsRouter.For(host).receivesms(message.Text);
            if (m_generation != _generation)
            {
                // The message ended the listening (the OTP step closed).
                return;
            }
        }
    }
}
