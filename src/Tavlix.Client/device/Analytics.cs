using System.Globalization;
using System.Text;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>One logged usage event with its fourteen parameters.</summary>
public sealed record AnalyticsEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters);

/// <summary>An incoming push message.</summary>
public sealed record PushMessage(string? title, string? body, bool hasNotification = true);

/// <summary>The analytics and push-messaging service of the platform.</summary>
public interface IAnalyticsBackend
{
    /// <summary>Prepares the service; false leaves it idle (no events, no token).</summary>
    bool Initialise();

    void LogEvent(AnalyticsEvent analyticsEvent);

    void SubscribeToTopic(string topic);

    /// <summary>The current registration token, or empty text.</summary>
    string GetRegistrationToken();

    /// <summary>Raised (on any thread) when the registration token changes.</summary>
    event Action<string>? TokenReceived;

    /// <summary>Raised (on any thread) for every incoming message.</summary>
    event Action<PushMessage>? MessageReceived;
}

/// <summary>
/// Desktop stand-in: events go to the debug log and are kept for inspection;
/// push messages are injected locally with <see cref="InjectMessage"/>.
/// </summary>
public sealed class DebugLogAnalyticsBackend : IAnalyticsBackend
{
    private readonly List<AnalyticsEvent> _events = [];
    private readonly object _lock = new();
    private string _token = "";

    public event Action<string>? TokenReceived;
    public event Action<PushMessage>? MessageReceived;

    /// <summary>Topics subscribed to.</summary>
    public List<string> Topics { get; } = [];

    public IReadOnlyList<AnalyticsEvent> Events
    {
        get
        {
            lock (_lock)
            {
                return _events.ToArray();
            }
        }
    }

    public bool Initialise() => true;

    public void LogEvent(AnalyticsEvent analyticsEvent)
    {
        ArgumentNullException.ThrowIfNull(analyticsEvent);
        lock (_lock)
        {
            _events.Add(analyticsEvent);
        }
        var line = new StringBuilder("analytics ").Append(analyticsEvent.name);
        foreach (var (key, value) in analyticsEvent.parameters)
        {
            if (value.Length > 0)
            {
                line.Append(' ').Append(key).Append('=').Append(value);
            }
        }
        Debug.Log(line.ToString());
    }

    public void SubscribeToTopic(string topic) => Topics.Add(topic);

    public string GetRegistrationToken() => _token;

    /// <summary>Sets a registration token, as the service would after registering.</summary>
    public void SetRegistrationToken(string token)
    {
        _token = token ?? "";
        TokenReceived?.Invoke(_token);
    }

    /// <summary>Delivers a push message as if it came from the service.</summary>
    public void InjectMessage(PushMessage message) => MessageReceived?.Invoke(message);
}

/// <summary>
/// Usage events and push messages. Events logged before the service is ready are
/// dropped; incoming notifications are shown as a toast "title--body".
/// </summary>
public sealed class FireBaseAnalyticsIntegration
{
    public const string gameLaunch = "gameLaunch";
    public const string Login = "Login";
    public const string Register = "Register";
    public const string Main_Menu = "Main_Menu";
    public const string Comp_play_start = "PlayPracticeMode";
    public const string Comp_play_End = "PracticeModeEnd";
    public const string Online_Multiplayer_Start = "OnlineMultiplayer_Start";
    public const string Online_Multiplayer_End = "OnlineMultiplayer_End";
    public const string Share = "Share";
    public const string With_Friends_Start = "PlayWithFriends_Start";
    public const string With_Friends_End = "PlayWithFriends_End";
    public const string Privacy_Policy = "Privacy_Policy";
    public const string TC = "Terms&Conditions";
    public const string FB_Login = "FB_Login";
    public const string Settings = "Settings";
    public const string Leaderboard = "Leaderboard";
    public const string Store = "Store";
    public const string Play_With_Friends = "Play_With_Friends";
    public const string Online_Multiplayer = "Online_Multiplayer";
    public const string PracticeMode = "PracticeMode";
    public const string Profile = "PlayerProfile";

    private IAnalyticsBackend? _backend;
    private Action<string>? _toastSink;
    private Action<Action> _post = action => action();
    private volatile string _finalToken = "";

    /// <summary>Not used.</summary>
    public static string TOKEN { get; } = "";

    /// <summary>The running game's instance, made on first use.</summary>
    public static FireBaseAnalyticsIntegration SharedInstance =>
        HostServices.Ambient.GetOrAdd(static () => new FireBaseAnalyticsIntegration());

    /// <summary>Shows a toast of the running game; the shell's toast unless replaced.</summary>
    public static Action<string>? ToastSink
    {
        get => SharedInstance._toastSink;
        set => SharedInstance._toastSink = value;
    }

    /// <summary>The push topic.</summary>
    public string topic { get; private set; } = "TestTopic";

    public bool isFirebaseInitialized { get; private set; }

    /// <summary>The last registration token.</summary>
    public string finaltoken => _finalToken;

    /// <summary>Starts the service; the toast and token callbacks reach the main thread through <paramref name="postToMainThread"/>.</summary>
    public void Start(IAnalyticsBackend backend, Action<Action> postToMainThread, string? pushTopic = null)
    {
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(postToMainThread);
        if (_backend is not null)
        {
            _backend.TokenReceived -= OnTokenReceived;
            _backend.MessageReceived -= OnMessageReceived;
        }
        isFirebaseInitialized = false;
        _backend = backend;
        _post = postToMainThread;
        topic = string.IsNullOrEmpty(pushTopic) ? BuildSettings.Current.pushTopic : pushTopic;
        if (!backend.Initialise())
        {
            Debug.LogWarning("analytics: the service is not available");
            return;
        }
        backend.TokenReceived += OnTokenReceived;
        backend.MessageReceived += OnMessageReceived;
        backend.SubscribeToTopic(topic);
        var token = backend.GetRegistrationToken();
        if (!string.IsNullOrEmpty(token))
        {
            _finalToken = token;
        }
        isFirebaseInitialized = true;
    }

    /// <summary>The registration token, or empty text.</summary>
    public string GetFirebaseToken() => _finalToken ?? "";

    private void OnTokenReceived(string token) => _finalToken = token ?? "";

    private void OnMessageReceived(PushMessage message)
    {
        if (message is null || !message.hasNotification)
        {
            return;
        }
        var text = (message.title ?? "") + "--" + (message.body ?? "");
        _post(() => ShowToast(text));
    }

    private void ShowToast(string text)
    {
        var sink = _toastSink ?? MessageUtilities.ShowToast;
        sink(text);
    }

    /// <summary>Logs one usage event with the fixed parameter layout; dropped before start-up.</summary>
    public void LogEvent(string Event, string Parameter, string Param_1 = "", string Param_2 = "", string Param_3 = "", string Param_4 = "",
        string Param_5 = "", string Param_6 = "", string Param_7 = "", string Param_8 = "", string Param_9 = "", string Param_10 = "",
        string Currency_Id = "1", int Currency_Value = 0, int Account_Balance = 0)
    {
        if (!isFirebaseInitialized || _backend is null)
        {
            return;
        }
        var parameters = new List<KeyValuePair<string, string>>
        {
            new("Parameter", Parameter ?? ""),
            new("Param_1", Param_1 ?? ""),
            new("Param_2", Param_2 ?? ""),
            new("Param_3", Param_3 ?? ""),
            new("Param_4", Param_4 ?? ""),
            new("Param_5", Param_5 ?? ""),
            new("Param_6", Param_6 ?? ""),
            new("Param_7", Param_7 ?? ""),
            new("Param_8", Param_8 ?? ""),
            new("Param_9", Param_9 ?? ""),
            new("Param_10", Param_10 ?? ""),
            new("Currency_Id", Currency_Id ?? ""),
            new("Currency_Value", Currency_Value.ToString(CultureInfo.InvariantCulture)),
            new("Account_Balance", Account_Balance.ToString(CultureInfo.InvariantCulture)),
        };
        _backend.LogEvent(new AnalyticsEvent(Event ?? "", parameters));
    }

    /// <summary>Forgets the instance (tests).</summary>
    public static void ResetForTests() => HostServices.Ambient.Clear<FireBaseAnalyticsIntegration>();
}
