/*
 * Puts the player's wallets and KYC state into PlayerDataManager, then opens a menu screen in a
 * SceneContext and drives it to a chosen state. Withdraw and Wallet both store the player data
 * before they spawn a screen, and wait for that screen before they act on it. The player data is
 * static, so each call replaces what the previous scene stored.
 */
namespace Tavlix;

/// <summary>Sample data of the withdrawal and wallet scenes.</summary>
public static class WithdrawScenes
{
    public const string SAMPLE_UPI = "aarav.sharma@okbank";
    public const string SAMPLE_ACCOUNT = "50100234566789";

    /// <summary>The operator's withdrawal settings: both destinations, ₹100 to ₹10000, TDS 30 % deducted, 2.5 % commission.</summary>
    public static GameSettingsData SampleSettings() => new()
    {
        upiTransfer = 1,
        bankTransfer = 1,
        withdrawMoney = 100,
        withdrawMoneyMax = 10000,
        tdsPercent = 30,
        withdrawAdminComission = 2.5m,
        isTdsDeduct = "1",
        withdrawCashTutorialLink = "https://www.example.com/how-to-withdraw",
    };

    private static void SetPlayer(decimal m_main, decimal m_winnings, decimal m_bonus, decimal m_deposit = 0) =>
        PlayerDataManager.SetPlayerGameDetails(new PlayerGameDetails
        {
            id = "1042",
            playerName = "Aarav Sharma",
            mainWallet = m_main,
            winWallet = m_winnings,
            bonusWallet = m_bonus,
            tdsDeposit = m_deposit,
        });

    private static void SetPlayer(KycStatus m_kyc, bool m_linked)
    {
        // Winnings of 2450.75 cover the default amount of 2207 with 243.75 left over, and that
        // amount also lies within the 100 to 10000 limits of SampleSettings.
        SetPlayer(150, 2450.75m, 20, 500);
        PlayerDataManager.SetKycDetails(new KycDetails
        {
            isKycVerified = m_kyc,
            upi = m_linked ? SAMPLE_UPI : "",
            accountNo = m_linked ? SAMPLE_ACCOUNT : "",
        });
    }

    /// <summary>The withdrawal screen with approved KYC and both destinations linked; the amount typed and, when asked, the calculator open.</summary>
    public static WithdrawCashUiManager Withdraw(SceneContext c, bool m_calculator = false, bool m_kyc = true, string m_amount = "2207")
    {
        // One flag drives both values: without approval the status is Pending and both
        // destinations are empty strings.
        SetPlayer(m_kyc ? KycStatus.Approved : KycStatus.Pending, m_kyc);
        var loader = c.OpenMenuHalf();
        loader.SpawnScreen((int)MainMenuScreens.WithdrawCash);
        var screen = loader.GetScreenComponent<WithdrawCashUiManager>((int)MainMenuScreens.WithdrawCash)!;
        // Set before the run below, so the wait for isStarted already happens with the sample
        // settings in place.
        screen.gameSettingsOverride = SampleSettings();
        c.RunUntil(() => screen.isStarted, 5);
        // Pass an empty string to leave the field untouched; null would throw here.
        if (m_amount.Length > 0)
        {
            screen._childData.amountField!.text = m_amount;
        }
        if (m_calculator)
        {
            screen.HandleClickEvent("tdsCalculation");
        }
        // Submit comes last, so it acts on the amount already typed.
        if (!m_kyc)
        {
            screen.HandleClickEvent("submit");
        }
        return screen;
    }

    /// <summary>The wallet pop-up over the lobby; with <paramref name="m_refreshing"/> its refresh pressed a moment ago.</summary>
    public static void Wallet(SceneContext c, bool m_refreshing)
    {
        SetPlayer(100, 50.5m, 0);
        var loader = c.OpenMenuHalf();
        loader.SpawnScreen((int)MainMenuScreens.Lobby);
        c.Step(SceneContext.FRAME_SECONDS);
        loader.SpawnScreen((int)MainMenuScreens.WalletPopUP);
        // The pattern also guards against null: node is read only once the instance and its
        // refreshButton exist.
        c.RunUntil(() => WalletScript.instance is { refreshButton: not null } w && w.node.ActiveInHierarchy, 5);
        c.Step(0.1);
        if (m_refreshing)
        {
            // No step follows, so the caller gets the scene just after the refresh call.
            WalletScript.instance!.FetchUpdatedBalance();
        }
    }
}
