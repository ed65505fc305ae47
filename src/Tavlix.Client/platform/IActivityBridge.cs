namespace Tavlix;

/// <summary>
/// The phone's activity layer as the payment bridge sees it: methods called
/// by name with text arguments. Results come back later through the named
/// entry points of <see cref="UPIIntegration"/>, on the main thread.
/// </summary>
public interface IActivityBridge
{
    /// <summary>A method that answers at once ("isPackageExisted").</summary>
    bool CallBool(string m_method, params string[] m_args);

    /// <summary>A method that answers later, or not at all ("makeUPIPayment", "urlcall", "pay", "GetNumber", "getsmsbroadcast").</summary>
    void Call(string m_method, params string[] m_args);
}
