using System.Globalization;

namespace Tavlix;

// Request bodies of the REST API. Members are written in declaration order and
// keyed by their names. Amounts and paging values travel as text; flags and
// indices as numbers.

/// <summary>Device description sent with the three login calls.</summary>
public sealed class DeviceDetails
{
    public string deviceName = "";
    public string deviceOs = "";
    public string deviceRam = "";
    public string deviceModel = "";
    public string deviceProcessor = "";

    /// <summary>This machine's description, with special characters removed.</summary>
    public static DeviceDetails Current()
    {
        var name = Clean(Environment.MachineName);
        var memory = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
        return new DeviceDetails
        {
            deviceName = name,
            deviceOs = Clean(System.Runtime.InteropServices.RuntimeInformation.OSDescription),
            deviceRam = memory.ToString(CultureInfo.InvariantCulture),
            deviceModel = name,
            deviceProcessor = Clean(System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture + " x" + Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture)),
        };
    }

    /// <summary>Keeps letters, digits, blanks, dots, dashes and underscores.</summary>
    public static string Clean(string? text)
    {
        var builder = new System.Text.StringBuilder();
        foreach (var c in text ?? "")
        {
            if (char.IsLetterOrDigit(c) || c is ' ' or '.' or '-' or '_')
            {
                builder.Append(c);
            }
        }
        return builder.ToString().Trim();
    }
}

public sealed class LoginRequest
{
    public string mobile = "";
    public string referalCode = "";
    public int isDownloadedFromStore;
    public string firebaseToken = "";
    public string deviceId = "";
    public DeviceDetails deviceDetails = new();
}

public sealed class OtpVerifyRequest
{
    public string mobile = "";
    public string otp = "";
    public string isNewUser = "";
    public int isDownloadedFromStore;
    public string deviceId = "";
    public string firebaseToken = "";
    public DeviceDetails deviceDetails = new();
}

public sealed class ResendOtpRequest
{
    public string mobile = "";
    public int isDownloadedFromStore;
    public string firebaseToken = "";
    public string deviceId = "";
    public string isNewUser = "";
    public DeviceDetails deviceDetails = new();
}

public sealed class UpdateProfileRequest
{
    public string userName = "";
    public string email = "";
    public string profile = "";
}

public sealed class SocialLikeRequest
{
    /// <summary>"fb", "youtube" or "twitter".</summary>
    public string type = "";
}

public sealed class WithdrawCashRequest
{
    public string amount = "";

    /// <summary>"Bank" or "UPI".</summary>
    public string paymentType = "";
    public string upi = "";

    public static WithdrawCashRequest Create(decimal wholeRupees, bool toUpi, string? upiAddress) => new()
    {
        amount = decimal.Truncate(wholeRupees).ToString(CultureInfo.InvariantCulture),
        paymentType = toUpi ? "UPI" : "Bank",
        upi = toUpi ? (upiAddress ?? "").Trim() : "",
    };
}

public sealed class TransactionHistoryRequest
{
    public string orders = "";
    public string limit = "";
    public string fromDate = "";
    public string toDate = "";
    public string type = "";

    /// <summary>A page of 20 rows from <paramref name="firstRow"/>; <c>limit</c> is the end index.</summary>
    public static TransactionHistoryRequest Page(int firstRow, DateTime from, DateTime to, IEnumerable<string> types) => new()
    {
        orders = firstRow.ToString(CultureInfo.InvariantCulture),
        limit = (firstRow + 20).ToString(CultureInfo.InvariantCulture),
        fromDate = from.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
        toDate = to.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
        type = string.Join(",", types.Select(t => "'" + t.Replace("'", "", StringComparison.Ordinal) + "'")),
    };
}

public sealed class WithdrawalHistoryRequest
{
    public string orders = "";
    public string limit = "20";

    /// <summary>A page of 20 rows from <paramref name="firstRow"/>; <c>limit</c> is the page size.</summary>
    public static WithdrawalHistoryRequest Page(int firstRow) => new() { orders = firstRow.ToString(CultureInfo.InvariantCulture) };
}

public sealed class VerifyCouponRequest
{
    public string couponCode = "";
    public string amount = "";
}

public sealed class LeaderBoardRequest
{
    public string limit = "10";
}

public sealed class GenerateOrderIdRequest
{
    public string amount = "";
    public string couponCode = "";
}

public sealed class AadharOtpRequest
{
    public string aadharNo = "";
}

public sealed class VerifyAadharOtpRequest
{
    public string aadharNo = "";
    public string otp = "";
}

public sealed class BankDetailsRequest
{
    public string accountNo = "";
    public string ifsc = "";
    public string bankName = "";
    public string accountHolderName = "";
}

public sealed class UpiDetailsRequest
{
    public string upi = "";
}

/// <summary>The multipart forms of the KYC uploads.</summary>
public static class KycForms
{
    /// <summary>
    /// The KYC form: Aadhaar and PAN texts, the stored bank and UPI details when a
    /// document is submitted, and the pictures (PNG) that are present.
    /// </summary>
    public static RequestForm SetKyc(string aadharNumber, string aadharName, string panNumber, string panName,
        bool isSubmittingDocument, KycDetails stored, byte[]? aadharFrontPng, byte[]? aadharBackPng, byte[]? panPng)
    {
        ArgumentNullException.ThrowIfNull(stored);
        var form = new RequestForm().AddField("aadharNumber", aadharNumber).AddField("aadharName", aadharName);
        if (isSubmittingDocument)
        {
            form.AddField("accountNo", stored.GetAccountNumber())
                .AddField("ifsc", stored.GetIfsc())
                .AddField("upi", stored.GetUpi())
                .AddField("bankName", "")
                .AddField("accountHolderName", stored.GetAccountHolderName());
        }
        else
        {
            form.AddField("bankName", "");
        }
        form.AddField("panNumber", panNumber).AddField("panName", panName);
        if (aadharFrontPng is not null)
        {
            form.AddBinaryData("aadharImage", aadharFrontPng, "aadharImage.png");
            form.AddBinaryData("aadharImageBack", aadharBackPng ?? aadharFrontPng, "aadharImageBack.png");
        }
        if (panPng is not null)
        {
            form.AddBinaryData("panImage", panPng, "panImage.png");
            form.AddBinaryData("kycImage", panPng, "kycImage.png");
        }
        return form;
    }

    /// <summary>The PAN picture check: one PNG file part.</summary>
    public static RequestForm VerifyPan(byte[] panPng) => new RequestForm().AddBinaryData("front_image", panPng, "front_image.png");
}

/// <summary>Bodies of the payment checks: the outside party's result object, as received, plus our own members.</summary>
public static class PaymentCheckBodies
{
    /// <summary>The gateway's result with <c>userId</c> added (and <c>orderid</c> for the UPI intent check).</summary>
    public static string WithUser(string resultJson, string userId, string? orderId = null)
    {
        var tree = JsonUtility.ParseIntoJsonObject(resultJson) as System.Text.Json.Nodes.JsonObject ?? [];
        tree["userId"] = userId ?? "";
        if (orderId is not null)
        {
            tree["orderid"] = orderId;
        }
        return JsonUtility.ParseIntoString(tree);
    }
}
