using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// A group of money buttons (deposits, withdrawals) hidden in the store build,
/// before the settings arrive and while nobody is logged in.
/// </summary>
public sealed class PlayStoreButtonsHideScript : Component, IMoneyButtonGroup
{
    /// <summary>The buttons of the group.</summary>
    public List<Node> objects { get; } = [];

    /// <summary>Told the shown/hidden value whenever it changes (the lobby listens).</summary>
    public event Action<bool>? MoneyButtonsShown;

    protected override void Start()
    {
        var startup = GetService<GameStartup>();
        startup?.moneyButtonGroups.Add(this);
        UpdateData(startup?.gameSettingsData.IsGooglePlayEnabled() ?? true, startup?._isSettingsDataDownloaded ?? false);
    }

    protected override void OnDestroy()
    {
        GetService<GameStartup>()?.moneyButtonGroups.Remove(this);
    }

    public void UpdateData(bool m_IsGooglePlayEnabled, bool isSettingsDataDownloaded)
    {
        var shown = isSettingsDataDownloaded && PlayerDataManager.GetPlayerGameDetails().IsLogedIn() && !m_IsGooglePlayEnabled;
        foreach (var item in objects)
        {
            if (!item.IsDestroyed)
            {
                item.Active = shown;
            }
        }
        MoneyButtonsShown?.Invoke(shown);
    }
}
