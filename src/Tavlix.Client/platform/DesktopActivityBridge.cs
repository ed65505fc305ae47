using System.Globalization;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// The desktop's stand-in for the phone's activity layer. The UPI apps named
/// by the <see cref="BuildSettings.installedUpiApps"/> setting count as
/// installed; a payment handed to an app opens the <see cref="UpiPaymentDialog"/>
/// in the game window, where the player answers it as the app would. The
/// number picker and the SMS listener do nothing here: the desktop has no
/// picker, and the login screen reads the operator's outbox itself.
/// </summary>
public sealed class DesktopActivityBridge : IActivityBridge
{
    private readonly GameHost _host;

    public DesktopActivityBridge(GameHost m_host)
    {
        _host = m_host ?? throw new ArgumentNullException(nameof(m_host));
    }

    /// <summary>Gives <paramref name="m_host"/> the desktop bridge, unless it has an activity layer already (a test's fake).</summary>
    public static IActivityBridge Install(GameHost m_host)
    {
        ArgumentNullException.ThrowIfNull(m_host);
        return m_host.Services.GetOrAdd<IActivityBridge>(() => new DesktopActivityBridge(m_host));
    }

    public bool CallBool(string m_method, params string[] m_args)
    {
        if (m_method == UPIIntegration.IS_PACKAGE_EXISTED)
        {
            return m_args is { Length: > 0 } && IsInstalled(BuildSettings.Of(_host).installedUpiApps, m_args[0]);
        }
        Debug.LogWarning("The desktop has no activity method " + m_method);
        return false;
    }

    public void Call(string m_method, params string[] m_args)
    {
        switch (m_method)
        {
            case UPIIntegration.MAKE_UPI_PAYMENT:
            case UPIIntegration.URL_CALL:
            case UPIIntegration.PAY:
                UpiPaymentDialog.Open(_host, UpiPaymentRequest.From(m_method, m_args ?? []));
                break;
            case UPIIntegration.GET_NUMBER:
            case UPIIntegration.GET_SMS_BROADCAST:
                break;
            default:
                Debug.LogWarning("The desktop has no activity method " + m_method);
                break;
        }
    }

    /// <summary>Whether the setting's list (method names or package ids, comma-separated) holds the app of <paramref name="m_packageId"/>.</summary>
    public static bool IsInstalled(string? m_setting, string? m_packageId)
    {
        if (UPIIntegration.AppOf(m_packageId) is not { } app || UPIIntegration.PackageIdOf(app) != m_packageId)
        {
            return false;
        }
        foreach (var entry in (m_setting ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (UPIIntegration.AppOf(entry) == app)
            {
                return true;
            }
        }
        return false;
    }
}

/// <summary>
/// A payment handed to a UPI app, as the app shows it: the app, the payee,
/// the amount and the order. <see cref="method"/> is the activity method it
/// came through, which names the entry point its result goes back to.
/// </summary>
public sealed record UpiPaymentRequest(string method, PaymentApps? app, string payeeName, string payeeAddress, decimal amount, string orderId)
{
    /// <summary>
    /// Reads the arguments of "makeUPIPayment" (setting, method name, order id, token, amount, ...),
    /// "urlcall" (payment address, package id) or "pay" (payee address, payee name, merchant code,
    /// order id, order id, note, amount, method name).
    /// </summary>
    public static UpiPaymentRequest From(string m_method, string[] m_args)
    {
        string Arg(int i) => i < m_args.Length ? (m_args[i] ?? "").Trim() : "";
        switch (m_method)
        {
            case UPIIntegration.MAKE_UPI_PAYMENT:
                return new(m_method, UPIIntegration.AppOf(Arg(1)), UPIIntegration.PAYEE_NAME, "", Amount(Arg(4)), Arg(2));
            case UPIIntegration.URL_CALL:
                var query = Query(Arg(0));
                var payee = query.GetValueOrDefault("pn", "");
                return new(m_method, UPIIntegration.AppOf(Arg(1)), payee.Length > 0 ? payee : UPIIntegration.PAYEE_NAME,
                    query.GetValueOrDefault("pa", ""), Amount(query.GetValueOrDefault("am", "")), query.GetValueOrDefault("tr", ""));
            default:
                return new(m_method, UPIIntegration.AppOf(Arg(7)), Arg(1).Length > 0 ? Arg(1) : UPIIntegration.PAYEE_NAME, Arg(0), Amount(Arg(6)), Arg(3));
        }
    }

    /// <summary>An amount as the apps are sent it ("250" or "250.00"); 0 when it is not one.</summary>
    public static decimal Amount(string m_text) =>
        decimal.TryParse(m_text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var amount) && amount < 100_000_000m ? amount : 0m;

    /// <summary>The parameters of a payment address ("upi://pay?pa=...&amp;tr=..."), unescaped; the first of a name given twice.</summary>
    public static Dictionary<string, string> Query(string m_url)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var start = (m_url ?? "").IndexOf('?', StringComparison.Ordinal);
        if (start < 0)
        {
            return values;
        }
        foreach (var pair in m_url![(start + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = pair.IndexOf('=', StringComparison.Ordinal);
            if (equals <= 0)
            {
                continue;
            }
            try
            {
                values.TryAdd(Uri.UnescapeDataString(pair[..equals]), Uri.UnescapeDataString(pair[(equals + 1)..].Replace('+', ' ')));
            }
            catch (UriFormatException)
            {
                // A malformed escape: the parameter is left out.
            }
        }
        return values;
    }
}
