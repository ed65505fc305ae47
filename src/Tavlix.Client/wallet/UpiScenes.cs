namespace Tavlix;

/// <summary>Sample data of the UPI dialog's scene.</summary>
internal static class UpiScenes
{
    public const string SAMPLE_ORDER_ID = "TVX2612240042";
    public const string SAMPLE_PAYEE_ADDRESS = "orvento@upi";

    /// <summary>
    /// The desktop's UPI app asking to pay ₹ 250 with Google Pay, over the deposit
    /// screen (or the menu's background while the game has no deposit screen).
    /// </summary>
    public static UpiPaymentDialog Dialog(SceneContext c)
    {
        var menu = c.OpenMenuHalf();
        PlayerDataManager.SetPlayerGameDetails(new PlayerGameDetails { id = "1042", mobile = "9876543210", playerName = "Aarav", mainWallet = 120 });
        if (ScreenRegistry.mainMenu.Any(e => e.screenName == (int)MainMenuScreens.AddCash))
        {
            AddCashScenes.Open(c, 120, 0);
        }
        else
        {
            var background = Ui.FullScreen("MenuBackground");
            background.Order = -100;
            c.Host.Root.AddChild(background);
            MenuUi.Background(background);
        }
        c.Step(SceneContext.FRAME_SECONDS);
        var request = UpiPaymentRequest.From(UPIIntegration.PAY,
        [
            SAMPLE_PAYEE_ADDRESS, UPIIntegration.PAYEE_NAME, "TAVLIX01", SAMPLE_ORDER_ID, SAMPLE_ORDER_ID, UPIIntegration.PAYMENT_NOTE, "250.00",
            UPIIntegration.MethodNameOf(PaymentApps.GooglePay),
        ]);
        return UpiPaymentDialog.Open(c.Host, request);
    }
}
