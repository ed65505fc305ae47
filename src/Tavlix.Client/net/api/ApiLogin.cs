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

/// <summary>
/// The desktop stand-in for the phone's SMS reader: takes the newest OTP sent to
/// a number from the local operator's loopback outbox. Refuses any other host.
/// </summary>
public static class LoopbackOtpReader
{
    /// <summary>The newest OTP for <paramref name="mobile"/>, or null.</summary>
    public static async Task<string?> ReadLatestOtpAsync(HttpClient client, string apiBaseUrl, string mobile, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(client);
        if (!Uri.TryCreate(apiBaseUrl, UriKind.Absolute, out var api) || !api.IsLoopback)
        {
            return null;
        }
        var url = apiBaseUrl.TrimEnd('/') + "/dev/sms?mobile=" + Uri.EscapeDataString(mobile);
        using var response = await client.GetAsync(new Uri(url), cancellationToken).ConfigureAwait(false);
        var text = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
        if (JsonUtility.ExtractData(JsonUtility.ParseIntoJsonObject(text)) is not JsonArray { Count: > 0 } messages)
        {
            return null;
        }
        var otp = JsonUtility.GetStringValue(messages[^1]?["otp"]);
        return otp.Length > 0 ? otp : null;
    }
}
