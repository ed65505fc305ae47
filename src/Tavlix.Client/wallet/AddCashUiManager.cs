namespace Tavlix;

/// <summary>The deposit screen (being built).</summary>
public sealed class AddCashUiManager
{
    /// <summary>The open deposit screen, or null.</summary>
    public static AddCashUiManager? instance => null;

    public void OnAddCashUPIResponseFound(string m_response) { }

    public void OnAddCashUPIIntentResponseFound(string m_transactionCallData) { }

    public void OnClickedOnBackButton() { }
}
