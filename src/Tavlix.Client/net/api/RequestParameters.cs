using System.Text.Json.Nodes;

namespace Tavlix;

/// <summary>What a caller asks of the request layer.</summary>
public sealed class RequestParameters
{
    /// <summary>The endpoint.</summary>
    public WebRequestKey webRequestKey;

    /// <summary>JSON text (or a record to serialise) for <see cref="WebRequestMethod.Post"/>; a <see cref="RequestForm"/> for form posts.</summary>
    public object? requestData;

    /// <summary>How the request is sent.</summary>
    public WebRequestMethod webRequestMethod;

    /// <summary>Completion callback; null for fire-and-forget.</summary>
    public Action<ResponseData>? callBackMethod;

    /// <summary>Seconds before the request gives up: 10, or 240 for images.</summary>
    public int timeOut;

    /// <summary>Text appended to the endpoint's address (a path or query tail).</summary>
    public string param = "";

    /// <summary>Full address of an image download.</summary>
    public string URL = "";

    public RequestParameters(WebRequestKey m_requestKey, object? m_requestData, WebRequestMethod m_requestMethod, Action<ResponseData>? m_callBack)
    {
        webRequestKey = m_requestKey;
        requestData = m_requestData;
        webRequestMethod = m_requestMethod;
        callBackMethod = m_callBack;
        timeOut = m_requestMethod == WebRequestMethod.GetTexture ? GameConstant.MAX_WAITING_TIME_TO_DOWNLOAD_IMAGE : GameConstant.MAX_API_WAITING_TIME;
    }

    /// <summary>Sets the full address and returns the same object.</summary>
    public RequestParameters SetURL(string m_url)
    {
        URL = m_url ?? "";
        return this;
    }

    /// <summary>Sets the address tail and returns the same object.</summary>
    public RequestParameters SetParam(string m_param)
    {
        param = m_param ?? "";
        return this;
    }
}

/// <summary>A multipart form: text fields and binary file parts, in the order added.</summary>
public sealed class RequestForm
{
    private readonly List<(string name, string value)> _fields = [];
    private readonly List<(string name, byte[] bytes, string fileName, string contentType)> _files = [];

    public IReadOnlyList<(string name, string value)> Fields => _fields;

    public IReadOnlyList<(string name, byte[] bytes, string fileName, string contentType)> Files => _files;

    public RequestForm AddField(string name, string? value)
    {
        _fields.Add((name, value ?? ""));
        return this;
    }

    public RequestForm AddBinaryData(string name, byte[] bytes, string fileName, string contentType = "image/png")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _files.Add((name, bytes, fileName, contentType));
        return this;
    }
}

/// <summary>Why a request ended without an answer.</summary>
public enum ResponseFailure
{
    /// <summary>An answer was found (or the request has not ended).</summary>
    None = 0,

    /// <summary>No network reachability; nothing was sent.</summary>
    NoInternet = 1,

    /// <summary>Time-out, refused connection or another transport error.</summary>
    Transport = 2,

    /// <summary>A body that is not JSON.</summary>
    NotJson = 3,

    /// <summary>The login token expired and could not be renewed.</summary>
    LoginExpired = 4,
}

/// <summary>A downloaded picture: the encoded bytes and their format.</summary>
public sealed class DownloadedTexture
{
    public DownloadedTexture(string url, byte[] bytes, string format)
    {
        this.url = url;
        this.bytes = bytes;
        this.format = format;
    }

    /// <summary>Where the picture came from.</summary>
    public string url { get; }

    /// <summary>The encoded picture.</summary>
    public byte[] bytes { get; }

    /// <summary>"png", "jpeg", "gif", "bmp" or "webp".</summary>
    public string format { get; }

    /// <summary>A copy that owns its own bytes.</summary>
    public DownloadedTexture Clone() => new(url, (byte[])bytes.Clone(), format);

    /// <summary>A drawable picture (PNG or JPEG); null for other formats.</summary>
    public Tavlix.Engine.Sprite? ToSprite(string key)
    {
        if (format is not ("png" or "jpeg") || string.IsNullOrEmpty(key))
        {
            return null;
        }
        var (width, height) = ReadSize(bytes, format);
        return new Tavlix.Engine.Sprite(key, bytes, width, height);
    }

    /// <summary>Pixel size from the picture's header; (0, 0) when it cannot be read.</summary>
    public static (int width, int height) ReadSize(ReadOnlySpan<byte> data, string format)
    {
        if (format == "png" && data.Length >= 24)
        {
            var width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data[16..]);
            var height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data[20..]);
            return width > 0 && height > 0 ? (width, height) : (0, 0);
        }
        if (format == "jpeg")
        {
            var i = 2;
            while (i + 9 < data.Length)
            {
                if (data[i] != 0xFF)
                {
                    return (0, 0);
                }
                var marker = data[i + 1];
                var length = (data[i + 2] << 8) | data[i + 3];
                if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                {
                    return ((data[i + 7] << 8) | data[i + 8], (data[i + 5] << 8) | data[i + 6]);
                }
                if (length < 2)
                {
                    return (0, 0);
                }
                i += 2 + length;
            }
        }
        return (0, 0);
    }

    /// <summary>The picture format named by the file's signature, or null when it is no picture.</summary>
    public static string? SniffFormat(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 8 && data[0] == 0x89 && data[1] == 0x50 && data[2] == 0x4E && data[3] == 0x47)
        {
            return "png";
        }
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF)
        {
            return "jpeg";
        }
        if (data.Length >= 6 && data[0] == (byte)'G' && data[1] == (byte)'I' && data[2] == (byte)'F')
        {
            return "gif";
        }
        if (data.Length >= 2 && data[0] == (byte)'B' && data[1] == (byte)'M')
        {
            return "bmp";
        }
        if (data.Length >= 12 && data[0] == (byte)'R' && data[1] == (byte)'I' && data[2] == (byte)'F' && data[3] == (byte)'F'
            && data[8] == (byte)'W' && data[9] == (byte)'E' && data[10] == (byte)'B' && data[11] == (byte)'P')
        {
            return "webp";
        }
        return null;
    }
}

/// <summary>What a request's callback receives.</summary>
public sealed class ResponseData
{
    public WebRequestKey requestKey;

    /// <summary>Empty when an answer was found; otherwise the text to show.</summary>
    public string errorMessage = "";

    /// <summary>The raw response body (empty for images and for failures before sending).</summary>
    public string data = "";

    /// <summary>The picture of an image download, or null.</summary>
    public DownloadedTexture? downloadedTexture;

    /// <summary>The parsed body when it was JSON.</summary>
    public JsonNode? jsonData;

    /// <summary>HTTP status of the answer; 0 when none arrived.</summary>
    public int statusCode;

    /// <summary>Why no answer was found.</summary>
    public ResponseFailure failure;

    /// <summary>The login token expired and renewing it failed: the player must log in again.</summary>
    public bool IsLoginExpired => failure == ResponseFailure.LoginExpired;

    /// <summary>A time-out or a missing network: worth retrying, never a reason to log out.</summary>
    public bool IsTransientFailure => failure is ResponseFailure.NoInternet or ResponseFailure.Transport;

    /// <summary>
    /// True when an answer was found. Hands out the error text; an empty error
    /// with an empty body becomes "Server response not found".
    /// </summary>
    public bool IsResponseFound(out string message)
    {
        message = errorMessage;
        if (string.IsNullOrEmpty(errorMessage) && !string.IsNullOrEmpty(data))
        {
            return true;
        }
        if (string.IsNullOrEmpty(errorMessage))
        {
            errorMessage = WebServices.DEFAULT_ERROR;
        }
        return false;
    }

    /// <summary>True when an answer was found and its <c>success</c> is 1.</summary>
    public bool IsSuccess() => IsResponseFound(out _) && JsonUtility.IsSuccess(Tree());

    /// <summary>The answer's message, or the error text when no answer was found.</summary>
    public string GetMessageOrError()
    {
        if (!IsResponseFound(out var message))
        {
            return errorMessage.Length > 0 ? errorMessage : message;
        }
        return JsonUtility.GetMessage(Tree());
    }

    /// <summary>The parsed body, parsing it on first use.</summary>
    public JsonNode? Tree()
    {
        jsonData ??= JsonUtility.ParseIntoJsonObject(data);
        return jsonData;
    }

    /// <summary>The downloaded picture as a drawable sprite named <paramref name="name"/>, or null.</summary>
    public Tavlix.Engine.Sprite? GetDownloadedTextureAsSprite(string name) => downloadedTexture?.ToSprite(name);

    public override string ToString() => requestKey + " status=" + statusCode + " failure=" + failure;
}

/// <summary>The handle of a request in flight.</summary>
public sealed class APIDetails
{
    private readonly APIRequests? _request;

    internal APIDetails(WebRequestKey key, APIRequests? request)
    {
        requestKey = key;
        _request = request;
    }

    public WebRequestKey requestKey { get; }

    /// <summary>Gives the request up: it is cancelled and its callback never runs.</summary>
    public void Abort() => _request?.Abort();

    /// <summary>True once the request has ended (answered, failed or aborted).</summary>
    public bool IsDone => _request is null || _request.IsDone;
}
