namespace Tavlix;

/// <summary>Registers the wallet's screens of this folder: the withdrawal screen and the wallet pop-up.</summary>
internal sealed class WithdrawScreenRegistrar : IScreenRegistrar
{
    public void RegisterScreens()
    {
        ScreenRegistry.Register(MainMenuScreens.WithdrawCash, WithdrawCashUiManager.Build);
        ScreenRegistry.Register(MainMenuScreens.WalletPopUP, WalletScript.Build);
    }
}
