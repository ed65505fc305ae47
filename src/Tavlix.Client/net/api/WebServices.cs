using Debug = Tavlix.Engine.Debug;
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Net;
using System.Net.Http.Headers;
using System.Net.NetworkInformation;
using System.Text;
using System.Text.Json.Nodes;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>A request in flight.</summary>
public sealed class APIRequests
{
    internal APIRequests(RequestParameters parameters, bool isRepeat)
    {
        requestParameters = parameters;
        requestData = parameters.requestData;
        requestKey = parameters.webRequestKey;
        requestMethod = parameters.webRequestMethod;
        callbackMethod = parameters.callBackMethod;
        url = AddressOf(parameters);
        this.isRepeat = isRepeat;
    }

    public object? requestData { get; }
    public string url { get; private set; }
    public WebRequestKey requestKey { get; }
    public WebRequestMethod requestMethod { get; }
    public Action<ResponseData>? callbackMethod { get; }
    public RequestParameters requestParameters { get; }

    internal bool isRepeat { get; }
    internal string sentToken { get; set; } = "";
    internal CancellationTokenSource Cancellation { get; } = new();
    internal bool IsAborted { get; private set; }

    private bool _done;

    private static string AddressOf(RequestParameters parameters) =>
        parameters.webRequestMethod == WebRequestMethod.GetTexture ? parameters.URL : GameConstant.GetURL(parameters.webRequestKey) + parameters.param;

    /// <summary>Builds the address again from the base addresses now in force (they are known once the operator is up).</summary>
    internal void ResolveUrl() => url = AddressOf(requestParameters);

    /// <summary>Ended; a request repeated after a token renewal ends with its repeat.</summary>
    internal bool IsDone
    {
        get => Replacement?.IsDone ?? _done;
        set => _done = value;
    }

    /// <summary>The repeat sent in this request's place after a token renewal.</summary>
    internal APIRequests? Replacement { get; set; }

    internal void Abort()
    {
        IsAborted = true;
        Replacement?.Abort();
        try
        {
            Cancellation.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Already finished.
        }
    }
}

/// <summary>Where the request layer reads and stores the user's bearer token.</summary>
public interface IUserTokenStore
{
    /// <summary>The logged-in user's token; empty before login.</summary>
    string GetUserToken();

    /// <summary>Stores a renewed token and persists the user record.</summary>
    void StoreUserToken(string token);
}

/// <summary>What the request layer needs from its surroundings.</summary>
public sealed class WebServicesOptions
{
    /// <summary>Hands a callback to the main thread (the engine's <c>MainThreadQueue.Post</c>).</summary>
    public required Action<Action> PostToMainThread { get; init; }

    /// <summary>The user's token; defaults to the player data store.</summary>
    public IUserTokenStore? Tokens { get; init; }

    /// <summary>Network reachability; defaults to the machine's network interfaces.</summary>
    public Func<bool>? IsNetworkReachable { get; init; }

    /// <summary>Turns a request's time-out in seconds into a wait; tests shorten it.</summary>
    public Func<int, TimeSpan>? TimeoutFor { get; init; }

    /// <summary>Largest answer body kept, in bytes (16 MB by default).</summary>
    public long MaxResponseBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>HTTP client to use instead of the shared one (tests).</summary>
    public HttpClient? Client { get; init; }

    /// <summary>The desktop stand-in for the phone's SMS inbox; null when OTPs are typed by the player.</summary>
    public ISmsInbox? SmsInbox { get; init; }
    /// <summary>
    /// Awaited before every request is sent: brings up an operator that is started
    /// only when first needed (the desktop's in-process server). The request's address
    /// is read after it completes. Null: the addresses are known from the start.
    /// </summary>
    public Func<CancellationToken, Task>? EnsureServer { get; init; }
}

/// <summary>
/// The one way to the operator's REST API. A caller names the endpoint by key and
/// gets exactly one callback on the main thread. Bearer tokens are attached by the
/// endpoint's rule; an expired login token is renewed once (one renewal at a time,
/// shared by every request that met the expiry) and the request repeated once.
/// </summary>
public sealed class WebServices
{
    public const string DEFAULT_ERROR = "Server response not found";
    public const string No_Internet_Error = "Internet connection not available";
    public const string LOGIN_EXPIRED_ERROR = "Login session expired please login again.";
    public const string TIMEOUT_ERROR = "Request timeout";
    public const string CONNECTION_ERROR = "Cannot connect to destination host";

    /// <summary>The HTTP client, made on the first request (a game played offline never loads the HTTP stack).</summary>
    private HttpClient _client => _options.Client ?? SharedClient.Value;

    // A class of its own, so that making the request layer does not load the HTTP stack.
    private static class SharedClient
    {
        public static readonly HttpClient Value = CreateClient();
    }

    private readonly Action<Action> _post;
    private readonly IUserTokenStore _tokens;
    private readonly Func<bool> _reachable;
    private readonly Func<int, TimeSpan> _timeoutFor;
    // Kept whole, rather than its client copied out, so that making the request layer loads no HTTP type.
    private readonly WebServicesOptions _options;
    private readonly long _maxBytes;
    private readonly Func<CancellationToken, Task>? _ensureServer;

    // The game this request layer serves (running when it was made); a request that
    // goes on off the main thread takes its addresses and token from it.
    private readonly GameHost? _owner = GameHost.Running;

    // Touched only on the main thread.
    private List<APIRequests>? _waitingForRenewal;

    /// <summary>The request layer of the running game.</summary>
    public static WebServices? instance => HostServices.Ambient.Get<WebServices>();

    public WebServices(WebServicesOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _post = options.PostToMainThread;
        _tokens = options.Tokens ?? new PlayerDataTokenStore();
        _reachable = options.IsNetworkReachable ?? DefaultReachability;
        _timeoutFor = options.TimeoutFor ?? (seconds => TimeSpan.FromSeconds(seconds));
        _options = options;
        _maxBytes = options.MaxResponseBytes;
        SmsInbox = options.SmsInbox;
        _ensureServer = options.EnsureServer;
    }

    /// <summary>Where the OTP screen reads the messages to the player's number; null when the player types the OTP.</summary>
    public ISmsInbox? SmsInbox { get; }

    /// <summary>Makes this the running game's request layer, reached through <see cref="instance"/>.</summary>
    public WebServices Register()
    {
        HostServices.Ambient.Set(this);
        return this;
    }

    /// <summary>Forgets the registered instance (tests and shut-down).</summary>
    public static void Unregister(WebServices services)
    {
        HostServices.Ambient.Remove(services);
    }

    /// <summary>True when any network is reachable; the server itself is not probed.</summary>
    public bool IsInternetAvailable()
    {
        try
        {
            return _reachable();
        }
        catch (NetworkInformationException)
        {
            return true;
        }
    }

    /// <summary>A renewal of the login token is under way.</summary>
    public bool IsRenewingToken => _waitingForRenewal is not null;

    /// <summary>Builds and starts a request; its callback runs once, on the main thread.</summary>
    public APIDetails SendWebRequest(RequestParameters m_parameters)
    {
        ArgumentNullException.ThrowIfNull(m_parameters);
        var request = new APIRequests(m_parameters, isRepeat: false);
        Start(request);
        return new APIDetails(request.requestKey, request);
    }

    private void Start(APIRequests request)
    {
        if (!IsInternetAvailable())
        {
            var offline = new ResponseData
            {
                requestKey = ResponseKey(request),
                errorMessage = No_Internet_Error,
                failure = ResponseFailure.NoInternet,
            };
            _post(() => Complete(request, offline));
            return;
        }
        _ = RunAsync(request);
    }

    private async Task RunAsync(APIRequests request)
    {
        var started = Stopwatch.GetTimestamp();
        RawAnswer answer;
        try
        {
            answer = await SendAsync(request).ConfigureAwait(false);
        }
#pragma warning disable CA1031 // A request must always end in its callback.
        catch (Exception e)
#pragma warning restore CA1031
        {
            answer = RawAnswer.Failed(DescribeTransportError(e, request.IsAborted), 0);
        }
        finally
        {
            request.Cancellation.Dispose();
        }
        var elapsed = Stopwatch.GetElapsedTime(started);
        Debug.Log("api " + request.requestKey + " " + request.requestMethod + " -> "
            + (answer.status == 0 ? answer.error : answer.status.ToString(System.Globalization.CultureInfo.InvariantCulture))
            + " in " + elapsed.TotalMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ms");
        try
        {
            _post(() => OnServerResponseFound(request, answer));
        }
        catch (InvalidOperationException)
        {
            // The main thread is gone (shut-down): nobody waits for the answer any more.
        }
    }

    private async Task<RawAnswer> SendAsync(APIRequests request)
    {
        var waitedForServer = false;
        if (_ensureServer is not null && request.requestMethod != WebRequestMethod.GetTexture)
        {
            await _ensureServer(request.Cancellation.Token).WaitAsync(request.Cancellation.Token).ConfigureAwait(false);
            waitedForServer = true;
        }

        using var message = Prepare(request, waitedForServer);
        if (message is null)
        {
            return RawAnswer.Failed(DEFAULT_ERROR, 0);
        }
        var timeout = _timeoutFor(request.requestParameters.timeOut);
        request.Cancellation.CancelAfter(timeout);
        using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, request.Cancellation.Token).ConfigureAwait(false);
        var bytes = await ReadLimitedAsync(response.Content, request.Cancellation.Token).ConfigureAwait(false);
        return new RawAnswer((int)response.StatusCode, response.IsSuccessStatusCode, bytes, "");
    }

    /// <summary>
    /// The message of a request, or null for an address that cannot be sent to. Built as
    /// the game that sent it, on whichever thread the request goes on: after waiting for
    /// the server its address is resolved again, since a started server has its own.
    /// </summary>
    private HttpRequestMessage? Prepare(APIRequests request, bool resolveUrl)
    {
        using var scope = _owner is not null && !ReferenceEquals(GameHost.Running, _owner) ? _owner.Enter() : default;
        if (resolveUrl)
        {
            request.ResolveUrl();
        }
        if (request.requestMethod == WebRequestMethod.GetTexture)
        {
            if (!Uri.TryCreate(request.url, UriKind.Absolute, out var imageUri) || (imageUri.Scheme != Uri.UriSchemeHttp && imageUri.Scheme != Uri.UriSchemeHttps))
            {
                return null;
            }
        }
        else if (!Uri.TryCreate(request.url, UriKind.Absolute, out _))
        {
            return null;
        }
        return BuildMessage(request);
    }

    private HttpRequestMessage BuildMessage(APIRequests request)
    {
        HttpRequestMessage message;
        switch (request.requestMethod)
        {
            case WebRequestMethod.Get:
            case WebRequestMethod.GetTexture:
                message = new HttpRequestMessage(HttpMethod.Get, request.url);
                break;
            case WebRequestMethod.PostWithFormData:
                message = new HttpRequestMessage(HttpMethod.Post, request.url) { Content = BuildForm(request.requestData as RequestForm) };
                break;
            default:
                var body = request.requestData switch
                {
                    null => "{}",
                    string text => text.Length == 0 ? "{}" : text,
                    _ => JsonUtility.ParseIntoString(request.requestData),
                };
                message = new HttpRequestMessage(HttpMethod.Post, request.url)
                {
                    Content = new StringContent(body, new UTF8Encoding(false), "application/json"),
                };
                break;
        }

        var token = TokenFor(request);
        if (token is not null)
        {
            request.sentToken = token;
            message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        return message;
    }

    /// <summary>
    /// A plain request to an address outside the endpoint table (the payment pages a
    /// UPI flow reads, the payment provider): no token, no renewal, the given time-out.
    /// The address is asked for once the server is up, as the game that sent it. The
    /// callback runs once, on the main thread.
    /// </summary>
    public void SendPlainRequest(HttpMethod m_method, Func<string> m_url, string? m_json, int m_timeOutSeconds, Action<PlainAnswer> m_callBack)
    {
        ArgumentNullException.ThrowIfNull(m_method);
        ArgumentNullException.ThrowIfNull(m_url);
        ArgumentNullException.ThrowIfNull(m_callBack);
        if (!IsInternetAvailable())
        {
            _post(() => m_callBack(new PlainAnswer(0, false, "", No_Internet_Error)));
            return;
        }
        _ = RunPlainAsync(m_method, m_url, m_json, m_timeOutSeconds, m_callBack);
    }

    private async Task RunPlainAsync(HttpMethod m_method, Func<string> m_url, string? m_json, int m_timeOutSeconds, Action<PlainAnswer> m_callBack)
    {
        PlainAnswer answer;
        using var cancellation = new CancellationTokenSource();
        try
        {
            cancellation.CancelAfter(_timeoutFor(m_timeOutSeconds));
            if (_ensureServer is not null)
            {
                await _ensureServer(cancellation.Token).WaitAsync(cancellation.Token).ConfigureAwait(false);
            }
            string url;
            using (_owner is not null && !ReferenceEquals(GameHost.Running, _owner) ? _owner.Enter() : default)
            {
                url = m_url() ?? "";
            }
            if (!Uri.TryCreate(url, UriKind.Absolute, out var target) || (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps))
            {
                answer = new PlainAnswer(0, false, "", DEFAULT_ERROR);
            }
            else
            {
                using var message = new HttpRequestMessage(m_method, target);
                if (m_json is not null)
                {
                    message.Content = new StringContent(m_json, new UTF8Encoding(false), "application/json");
                }
                using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancellation.Token).ConfigureAwait(false);
                var bytes = await ReadLimitedAsync(response.Content, cancellation.Token).ConfigureAwait(false);
                answer = new PlainAnswer((int)response.StatusCode, response.IsSuccessStatusCode, bytes.Length > 0 ? DecodeBody(bytes) : "", "");
            }
        }
#pragma warning disable CA1031 // A request must always end in its callback.
        catch (Exception e)
#pragma warning restore CA1031
        {
            answer = new PlainAnswer(0, false, "", DescribeTransportError(e, m_aborted: false));
        }
        Debug.Log("api plain " + m_method + " -> " + (answer.statusCode == 0 ? answer.errorMessage : answer.statusCode.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        try
        {
            _post(() =>
            {
                try
                {
                    m_callBack(answer);
                }
#pragma warning disable CA1031 // One caller's fault must not stop the main thread.
                catch (Exception e)
#pragma warning restore CA1031
                {
                    Debug.LogError("api plain callback failed: " + e.GetType().Name + ": " + e.Message);
                }
            });
        }
        catch (InvalidOperationException)
        {
            // The main thread is gone (shut-down).
        }
    }

    private static MultipartFormDataContent BuildForm(RequestForm? form)
    {
        var content = new MultipartFormDataContent();
        if (form is null)
        {
            return content;
        }
        foreach (var (name, value) in form.Fields)
        {
            content.Add(new StringContent(value, new UTF8Encoding(false)), name);
        }
        foreach (var (name, bytes, fileName, contentType) in form.Files)
        {
            var file = new ByteArrayContent(bytes);
            file.Headers.ContentType = new MediaTypeHeaderValue(contentType);
            content.Add(file, name, fileName);
        }
        return content;
    }

    /// <summary>The token a request carries, or null for none.</summary>
    private string? TokenFor(APIRequests request)
    {
        if (request.requestMethod == WebRequestMethod.GetTexture)
        {
            // Pictures may live on any host named in an answer; the user's token
            // goes only to the operator's own API host.
            return IsApiHost(request.url) ? _tokens.GetUserToken() ?? "" : null;
        }
        return WebEndpoints.IsApplyToken(request.requestKey) switch
        {
            TokenRule.PreLogin => BuildSettings.Current.preLoginToken ?? "",
            TokenRule.None => null,
            _ => _tokens.GetUserToken() ?? "",
        };
    }

    private static bool IsApiHost(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var target) || !Uri.TryCreate(BuildSettings.Current.apiBaseUrl, UriKind.Absolute, out var api))
        {
            return false;
        }
        return string.Equals(target.Scheme, api.Scheme, StringComparison.OrdinalIgnoreCase)
            && string.Equals(target.IdnHost, api.IdnHost, StringComparison.OrdinalIgnoreCase)
            && target.Port == api.Port;
    }

    private async Task<byte[]> ReadLimitedAsync(HttpContent content, CancellationToken cancellationToken)
    {
        if (content.Headers.ContentLength is long declared && declared > _maxBytes)
        {
            throw new HttpRequestException("The answer is too large.");
        }
        await using var stream = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            var read = await stream.ReadAsync(chunk, cancellationToken).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }
            if (buffer.Length + read > _maxBytes)
            {
                throw new HttpRequestException("The answer is too large.");
            }
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static string DescribeTransportError(Exception e, bool m_aborted)
    {
        if (e is OperationCanceledException)
        {
            return m_aborted ? "Request aborted" : TIMEOUT_ERROR;
        }
        if (e is HttpRequestException http)
        {
            return http.HttpRequestError switch
            {
                HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError or HttpRequestError.SecureConnectionError => CONNECTION_ERROR,
                _ => http.Message.Length > 0 ? http.Message : DEFAULT_ERROR,
            };
        }
        return DEFAULT_ERROR;
    }

    // Runs on the main thread.
    private void OnServerResponseFound(APIRequests request, RawAnswer answer)
    {
        if (request.IsAborted)
        {
            request.IsDone = true;
            return;
        }

        if (request.requestMethod == WebRequestMethod.GetTexture)
        {
            DownloadedTexture? texture = null;
            if (answer.status != 0 && answer.isSuccessStatus && answer.bytes is { Length: > 0 })
            {
                var format = DownloadedTexture.SniffFormat(answer.bytes);
                texture = format is null ? null : new DownloadedTexture(request.url, answer.bytes, format);
            }
            Complete(request, new ResponseData { requestKey = ResponseKey(request), downloadedTexture = texture, statusCode = answer.status });
            return;
        }

        var body = answer.bytes is { Length: > 0 } ? DecodeBody(answer.bytes) : "";
        JsonNode? tree = null;
        if (body.Length > 0 && JsonUtility.IsValidJson(body))
        {
            tree = JsonUtility.ParseIntoJsonObject(body);
            if (tree is not null && JsonUtility.IsTokenExpired(tree))
            {
                OnTokenExpired(request);
                return;
            }
        }

        var response = new ResponseData { requestKey = request.requestKey, data = body, jsonData = tree, statusCode = answer.status };
        if (body.Length == 0)
        {
            response.errorMessage = answer.error.Length > 0 ? answer.error : DEFAULT_ERROR;
            response.failure = answer.status == 0 ? ResponseFailure.Transport : ResponseFailure.NotJson;
        }
        else if (tree is null)
        {
            // Not JSON (or JSON that does not parse): the raw body is kept for the
            // payment checks that read it as text.
            response.errorMessage = DEFAULT_ERROR;
            response.failure = ResponseFailure.NotJson;
        }
        Complete(request, response);
    }

    private static string DecodeBody(byte[] bytes)
    {
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return Encoding.Latin1.GetString(bytes);
        }
    }

    // Runs on the main thread.
    private void OnTokenExpired(APIRequests request)
    {
        if (request.requestKey == WebRequestKey.GenerateToken || request.isRepeat)
        {
            // The renewal itself, or a request already repeated once: give up.
            Complete(request, LoginExpired(request));
            return;
        }

        if (_waitingForRenewal is not null)
        {
            _waitingForRenewal.Add(request);
            return;
        }

        var current = _tokens.GetUserToken() ?? "";
        if (current.Length > 0 && current != request.sentToken)
        {
            // Another request renewed the token while this one was on its way.
            Repeat(request);
            return;
        }

        _waitingForRenewal = [request];
        UpdateUserToken();
    }

    private void UpdateUserToken()
    {
        Debug.Log("api renewing the login token");
        var renewal = new RequestParameters(WebRequestKey.GenerateToken, "{}", WebRequestMethod.Post, OnTokenRenewed);
        Start(new APIRequests(renewal, isRepeat: false));
    }

    // Runs on the main thread.
    private void OnTokenRenewed(ResponseData response)
    {
        var waiting = _waitingForRenewal ?? [];
        _waitingForRenewal = null;

        string token = "";
        var renewed = response.IsResponseFound(out _)
            && JsonUtility.IsSuccess(response.Tree())
            && (token = JsonUtility.GetMember(response.Tree(), "token")).Length > 0;

        if (!renewed)
        {
            Debug.LogWarning("api login token renewal failed");
            foreach (var request in waiting)
            {
                // A renewal lost to the network says nothing about the login: the
                // waiting requests fail as the renewal did, and may be tried again.
                Complete(request, response.IsTransientFailure ? Unanswered(request, response) : LoginExpired(request));
            }
            return;
        }

        _tokens.StoreUserToken(token);
        foreach (var request in waiting)
        {
            Repeat(request);
        }
    }

    private void Repeat(APIRequests request)
    {
        if (request.IsAborted)
        {
            request.IsDone = true;
            return;
        }
        var repeat = new APIRequests(request.requestParameters, isRepeat: true);
        request.Replacement = repeat;
        request.IsDone = true;
        Start(repeat);
    }

    private static ResponseData LoginExpired(APIRequests request) => new()
    {
        requestKey = request.requestKey,
        errorMessage = LOGIN_EXPIRED_ERROR,
        failure = ResponseFailure.LoginExpired,
    };

    private static ResponseData Unanswered(APIRequests request, ResponseData cause) => new()
    {
        requestKey = request.requestKey,
        errorMessage = cause.errorMessage.Length > 0 ? cause.errorMessage : DEFAULT_ERROR,
        failure = cause.failure,
    };

    private static WebRequestKey ResponseKey(APIRequests request)
    {
        return request.requestMethod == WebRequestMethod.GetTexture ? WebRequestKey.GetUserDetails : request.requestKey;
    }

    private static void Complete(APIRequests request, ResponseData response)
    {
        request.IsDone = true;
        if (request.IsAborted || request.callbackMethod is null)
        {
            return;
        }
        try
        {
            request.callbackMethod(response);
        }
#pragma warning disable CA1031 // One caller's fault must not stop the main thread.
        catch (Exception e)
#pragma warning restore CA1031
        {
            Debug.LogError("api callback of " + request.requestKey + " failed: " + e.GetType().Name + ": " + e.Message);
        }
    }

    private static bool DefaultReachability()
    {
        if (Uri.TryCreate(BuildSettings.Current.apiBaseUrl, UriKind.Absolute, out var api) && api.IsLoopback)
        {
            return true;
        }
        return NetworkInterface.GetIsNetworkAvailable();
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = TimeSpan.FromSeconds(GameConstant.MAX_API_WAITING_TIME),
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private readonly record struct RawAnswer(int status, bool isSuccessStatus, byte[]? bytes, string error)
    {
        public static RawAnswer Failed(string error, int status) => new(status, false, null, error);
    }
}

/// <summary>The answer of a plain request: the HTTP status (0 when none came), the body, and the error text when none came.</summary>
public sealed record PlainAnswer(int statusCode, bool isSuccessStatus, string body, string errorMessage)
{
    /// <summary>The body parsed, when it is JSON (after white space it starts with "{" or "[").</summary>
    public JsonNode? Tree() => JsonUtility.IsValidJson(body) ? JsonUtility.ParseIntoJsonObject(body) : null;
}

/// <summary>Static shortcuts through the one request layer.</summary>
public static class WebServicesUtility
{
    /// <summary>POSTs JSON text ("{}" when empty) to an endpoint.</summary>
    public static APIDetails? Send_Post_Request(string? m_json, WebRequestKey m_requestKey, Action<ResponseData>? m_callBack)
    {
        return Send(new RequestParameters(m_requestKey, string.IsNullOrEmpty(m_json) ? "{}" : m_json, WebRequestMethod.Post, m_callBack));
    }

    /// <summary>POSTs a multipart form to an endpoint.</summary>
    public static APIDetails? Send_Post_Request(RequestForm m_form, WebRequestKey m_requestKey, Action<ResponseData>? m_callBack)
    {
        return Send(new RequestParameters(m_requestKey, m_form, WebRequestMethod.PostWithFormData, m_callBack));
    }

    /// <summary>GETs an endpoint.</summary>
    public static APIDetails? Send_Get_Request(WebRequestKey m_requestKey, Action<ResponseData>? m_callBack, string m_param = "")
    {
        return Send(new RequestParameters(m_requestKey, null, WebRequestMethod.Get, m_callBack).SetParam(m_param));
    }

    /// <summary>Downloads a picture from an absolute address.</summary>
    public static APIDetails? DownloadTexture(string m_url, Action<ResponseData>? m_callBack)
    {
        return Send(new RequestParameters(WebRequestKey.GetUserDetails, null, WebRequestMethod.GetTexture, m_callBack).SetURL(m_url));
    }

    private static APIDetails? Send(RequestParameters parameters)
    {
        var services = WebServices.instance;
        if (services is null)
        {
            Debug.LogWarning("api request " + parameters.webRequestKey + " made before the request layer exists");
            parameters.callBackMethod?.Invoke(new ResponseData
            {
                requestKey = parameters.webRequestKey,
                errorMessage = WebServices.DEFAULT_ERROR,
                failure = ResponseFailure.Transport,
            });
            return null;
        }
        return services.SendWebRequest(parameters);
    }
}
