using System.Text.Json.Nodes;

namespace Tavlix;

/// <summary>The OTP login calls, with the device facts every one of them carries.</summary>
public static class ApiLogin
{
    /// <summary>Asks for an OTP; the callback gets (success, isNewUser text, message or error).</summary>
    public static void SendLogin(string m_mobile, string m_referralCode, Action<bool, string, string> m_callBack)
    {
        var body = new LoginRequest
        {
            mobile = m_mobile,
            referalCode = m_referralCode ?? "",
            isDownloadedFromStore = InstallAPK.IS_GOOGLE_PLAY_BUILD ? 1 : 0,
            firebaseToken = FireBaseAnalyticsIntegration.SharedInstance.GetFirebaseToken(),
            deviceId = DeviceIdentity.GetDeviceId(),
            deviceDetails = DeviceDetails.Current(),
        };
        WebServicesUtility.Send_Post_Request(JsonUtility.ParseIntoString(body), WebRequestKey.Login, response =>
        {
            if (!response.IsResponseFound(out _))
            {
                m_callBack(false, "", response.errorMessage);
                return;
            }
            var tree = response.Tree();
            m_callBack(JsonUtility.IsSuccess(tree), JsonUtility.GetMember(tree, "isNewUser"), JsonUtility.GetMessage(tree));
        });
    }

    /// <summary>
    /// Verifies the OTP; on success the user record and its token are stored. The
    /// callback gets (success, message or error).
    /// </summary>
    public static void VerifyOtp(string m_mobile, string m_otp, string m_isNewUser, Action<bool, string> m_callBack)
    {
        var body = new OtpVerifyRequest
        {
            mobile = m_mobile,
            otp = m_otp,
            isNewUser = m_isNewUser ?? "",
            isDownloadedFromStore = InstallAPK.IS_GOOGLE_PLAY_BUILD ? 1 : 0,
            deviceId = DeviceIdentity.GetDeviceId(),
            firebaseToken = FireBaseAnalyticsIntegration.SharedInstance.GetFirebaseToken(),
            deviceDetails = DeviceDetails.Current(),
        };
        WebServicesUtility.Send_Post_Request(JsonUtility.ParseIntoString(body), WebRequestKey.OtpVerify, response =>
        {
            if (!response.IsResponseFound(out _))
            {
                m_callBack(false, response.errorMessage);
                return;
            }
            var tree = response.Tree();
            if (!JsonUtility.IsSuccess(tree))
            {
                m_callBack(false, JsonUtility.GetMessage(tree));
                return;
            }
            m_callBack(PlayerDataManager.StoreLoginAnswer(tree), JsonUtility.GetMessage(tree));
        });
    }
}

/// <summary>A stable identifier of this installation, kept in the preference store.</summary>
public static class DeviceIdentity
{
    private const string KEY = StoredKeys.DeviceId;

    public static string GetDeviceId()
    {
        var store = PlayerDataManager.Store;
        var id = store.HasKey(KEY) ? store.GetString(KEY) : "";
        if (string.IsNullOrEmpty(id))
        {
            id = Guid.NewGuid().ToString("N");
            store.SetString(KEY, id);
            store.Save();
        }
        return id;
    }
}

/// <summary>One text message as the phone received it.</summary>
public sealed record ReceivedSms(long Id, string Mobile, string Text, string Otp);

/// <summary>
/// The desktop stand-in for the phone's SMS inbox: the messages the operator
/// "sent" to a number. Only messages newer than a mark count, so an OTP sent
/// before the player asked for one is never taken.
/// </summary>
public interface ISmsInbox
{
    /// <summary>Messages to <paramref name="mobile"/> with an id above <paramref name="afterId"/>, oldest first.</summary>
    Task<IReadOnlyList<ReceivedSms>> ReadAsync(string mobile, long afterId, CancellationToken cancellationToken = default);
}

public static class SmsInboxExtensions
{
    /// <summary>The id of the newest message to the number so far (0 when none): take it before asking for an OTP.</summary>
    public static async Task<long> MarkAsync(this ISmsInbox inbox, string mobile, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(inbox);
        var messages = await inbox.ReadAsync(mobile, 0, cancellationToken).ConfigureAwait(false);
        return messages.Count == 0 ? 0 : messages[^1].Id;
    }

    /// <summary>The OTP of the newest message to the number after <paramref name="mark"/>, or null.</summary>
    public static async Task<string?> NewestOtpAfterAsync(this ISmsInbox inbox, string mobile, long mark, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(inbox);
        var messages = await inbox.ReadAsync(mobile, mark, cancellationToken).ConfigureAwait(false);
        var newest = messages.LastOrDefault(m => m.Mobile == mobile && m.Id > mark);
        return newest is { Otp.Length: > 0 } ? newest.Otp : null;
    }
}

/// <summary>An inbox read straight from a source in this process (the in-process operator's outbox).</summary>
public sealed class DelegateSmsInbox(Func<string, long, IReadOnlyList<ReceivedSms>> read) : ISmsInbox
{
    public Task<IReadOnlyList<ReceivedSms>> ReadAsync(string mobile, long afterId, CancellationToken cancellationToken = default) =>
        Task.FromResult(read(mobile, afterId));
}

/// <summary>
/// The outbox of a local operator started separately with its development
/// controls: asked over loopback HTTP with that run's secret, one number at a
/// time. Refuses any host that is not this machine.
/// </summary>
public sealed class LoopbackSmsInbox : ISmsInbox
{
    /// <summary>Header that carries the operator's development secret.</summary>
    public const string SECRET_HEADER = "X-Tavlix-Dev-Secret";

    private readonly HttpClient _client;
    private readonly Uri? _base;
    private readonly string _secret;

    public LoopbackSmsInbox(HttpClient client, string apiBaseUrl, string secret)
    {
        ArgumentNullException.ThrowIfNull(client);
        _client = client;
        _secret = secret ?? "";
        _base = Uri.TryCreate(apiBaseUrl, UriKind.Absolute, out var api) && api.IsLoopback ? api : null;
    }

    /// <summary>False when the API is not on this machine or no secret is set: the player types the OTP.</summary>
    public bool IsUsable => _base is not null && _secret.Length > 0;

    public async Task<IReadOnlyList<ReceivedSms>> ReadAsync(string mobile, long afterId, CancellationToken cancellationToken = default)
    {
        if (!IsUsable)
        {
            return [];
        }
        var url = new Uri(_base!.ToString().TrimEnd('/') + "/dev/sms?mobile=" + Uri.EscapeDataString(mobile ?? "")
            + "&after=" + afterId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Add(SECRET_HEADER, _secret);
        using var response = await _client.SendAsync(request, cancellationToken).ConfigureAwait(false);
        var text = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode || JsonUtility.ExtractData(JsonUtility.ParseIntoJsonObject(text)) is not JsonArray messages)
        {
            return [];
        }
        var list = new List<ReceivedSms>();
        foreach (var message in messages)
        {
            if (message is not JsonObject record || !long.TryParse(JsonUtility.GetStringValue(record["id"]), System.Globalization.NumberStyles.None,
                    System.Globalization.CultureInfo.InvariantCulture, out var id))
            {
                continue;
            }
            list.Add(new ReceivedSms(id, JsonUtility.GetStringValue(record["mobile"]), JsonUtility.GetStringValue(record["text"]), JsonUtility.GetStringValue(record["otp"])));
        }
        return list;
    }
}
