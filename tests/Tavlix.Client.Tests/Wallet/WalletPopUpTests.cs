/*
 * Tests the wallet pop-up's money texts and the four-second wait on its refresh button. The
 * countdown belongs to the shell's manager and outlives the pop-up, which only listens to it
 * through callBackMethod. The tests therefore follow both: the button as the player sees it, and
 * the countdown's own reports and clock times. Open must have shown a pop-up before its listener
 * or its nodes can be used.
 */
using Tavlix.Engine;
using Tavlix.Tests.Shell;

namespace Tavlix.Tests.Wallet;

public sealed class WalletPopUpTests
{
    private static WalletScript Open(ShellFixture m_shell)
    {
        m_shell.Menu.SpawnScreen((int)MainMenuScreens.WalletPopUP);
        m_shell.host.RunUntil(() => WalletScript.instance is { } w && w.node.ActiveInHierarchy, 5);
        // This half second of host time also passes for a countdown that is already running, which
        // matters when a test reopens the pop-up.
        m_shell.host.Step(0.5);
        return WalletScript.instance!;
    }

    private static (bool enabled, string caption) Button(WalletScript m_wallet) =>
        (m_wallet.refreshButton!.interactable, m_wallet.refreshButtonText!.text!.text);

    [Fact]
    public void The_balances_and_their_total_are_shown_in_money_form()
    {
        using var shell = new ShellFixture();
        PlayerDataManager.SetPlayerGameDetails(new PlayerGameDetails { mainWallet = 100, winWallet = 50.5m, bonusWallet = 0 });
        var wallet = Open(shell);
        Assert.Equal(("100", "50.50", "0", "150.50"), (wallet.mainWallet!.text, wallet.winWallet!.text, wallet.bonus!.text, wallet.total!.text));
        Assert.Equal((true, "Refresh"), Button(wallet));

        // A record fetched while it is open shows at once.
        PlayerDataManager.SetPlayerGameDetails(new PlayerGameDetails { mainWallet = 75.25m, winWallet = 0, bonusWallet = 12 });
        PlayerDataManager.OnProfilePictureUpdated();
        Assert.Equal(("75.25", "0", "12", "87.25"), (wallet.mainWallet.text, wallet.winWallet.text, wallet.bonus.text, wallet.total.text));
    }

    [Fact]
    public void A_refresh_counts_down_four_seconds_once_however_often_it_is_pressed()
    {
        using var shell = new ShellFixture();
        var countdown = shell.manager.coinRefreshRoutineData;
        var wallet = Open(shell);
        var seen = new List<(double at, int remaining, bool running)>();
        // The pop-up has registered its listener by now. Wrapping it records each report and still
        // passes it on, so the button goes on being updated.
        var listener = countdown.callBackMethod!;
        countdown.SetActionMethod((remaining, running) =>
        {
            seen.Add((shell.host.Clock.realtimeSinceStartup, remaining, running));
            listener(remaining, running);
        });
        // Drops whatever setting the listener may have reported, so the list starts with the
        // press.
        seen.Clear();

        Assert.True(shell.host.Click(wallet.refreshButton!.node));
        Assert.Equal((false, "Refresh In : 4"), Button(wallet));
        shell.host.Step(1.5);
        Assert.Equal((false, "Refresh In : 3"), Button(wallet));
        // Disabled, the button takes no press; nor does a second start count.
        wallet.FetchUpdatedBalance();
        shell.manager.StartCoinRefreshRoutine();
        // Together with the 1.5 seconds above this makes 4.5, past the end of a four-second wait.
        // Had either extra start counted, there would be more than five reports.
        shell.host.Step(3);

        Assert.Equal([(4, true), (3, true), (2, true), (1, true), (0, false)], seen.Select(s => (s.remaining, s.running)));
        Assert.InRange(seen[^1].at - seen[0].at, 3.99, 4.1);
        Assert.Equal((true, "Refresh"), Button(wallet));
    }

    [Fact]
    public void Reopened_after_a_second_the_pop_up_keeps_the_wait_and_the_closed_one_is_never_touched()
    {
        using var shell = new ShellFixture();
        var countdown = shell.manager.coinRefreshRoutineData;
        var first = Open(shell);
        Assert.True(shell.host.Click(first.refreshButton!.node));
        var pressedAt = shell.host.Clock.realtimeSinceStartup;
        shell.host.Step(0.5);
        first.OnClickedOnBackButton();
        shell.host.Step(1);
        Assert.True(first.node.IsDestroyed);
        // Closing must take the listener off, or the next tick would write to destroyed nodes.
        Assert.Null(countdown.callBackMethod);

        var second = Open(shell);
        Assert.NotSame(first, second);
        Assert.False(second.refreshButton!.interactable);
        Assert.StartsWith("Refresh In : ", second.refreshButtonText!.text!.text, StringComparison.Ordinal);
        Assert.Equal("Refresh In : " + countdown.remainingCountDown, second.refreshButtonText.text.text);

        shell.host.RunUntil(() => second.refreshButton.interactable, 5);
        // The time is measured from the press in the first pop-up. About two seconds had gone when
        // the second one was ready, so a wait restarted on opening would end near six and fail.
        Assert.InRange(shell.host.Clock.realtimeSinceStartup - pressedAt, 3.99, 4.1);
        Assert.Equal("Refresh", second.refreshButtonText.text.text);
    }
}
