/*
 * Shows the player's stored balances in a pop-up and lets the player ask for them again. Build
 * makes the node tree, hands its texts and button to the component and wires the taps. Every
 * figure takes the same path: WriteBalances reads the record held by PlayerDataManager, at start,
 * on UserDetailsChanged and after a fetch. The wait between fetches lives in GlobalGameManager,
 * which reports to OnRefreshCountDownFound, so Start attaches that listener and OnDestroy detaches
 * it along with the event.
 */
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// The wallet pop-up: the three balances and their total, and a refresh
/// button that fetches the user record again. The wait between refreshes is
/// the app-wide manager's countdown, so reopening the pop-up keeps it.
/// </summary>
public sealed class WalletScript : Component, BackClickHandller
{
    public const string REFRESH_TEXT = "Refresh";
    public const string REFRESH_IN_TEXT = "Refresh In : {0}";

    /// <summary>The open pop-up, or null.</summary>
    public static WalletScript? instance => GameHost.Running?.Services.Get<WalletScript>();

    /// <summary>
    /// Filled by Build. Each use tolerates null, so a pop-up that lacks one of these controls still
    /// runs.
    /// </summary>
    public Text? mainWallet, winWallet, bonus, total;
    public Button? refreshButton;
    public TextScript? refreshButtonText;

    /// <summary>A balance request is in flight.</summary>
    public bool isFetching { get; private set; }

    /// <summary>
    /// The delegate is kept because OnDestroy compares by reference; converting the method group a
    /// second time would give a different object and the comparison would fail.
    /// </summary>
    private Action<int, bool>? _listener;
    private CoinRefreshRoutineData? _countdown;

    protected override void Awake()
    {
        ProvideService(this);
        // A record fetched by anyone (a deposit, a match) shows at once.
        PlayerDataManager.UserDetailsChanged += WriteBalances;
    }

    protected override void Start()
    {
        base.Start();
        WriteBalances();
        _countdown = GetService<GlobalGameManager>()?.coinRefreshRoutineData;
        _listener = OnRefreshCountDownFound;
        _countdown?.SetActionMethod(_listener);
        // With no manager there is no countdown to report anything, so the button is put into its
        // ready state here.
        if (_countdown is null)
        {
            OnRefreshCountDownFound(0, false);
        }
    }

    protected override void OnDestroy()
    {
        // The event is static and outlives the pop-up; without this line it would keep calling a
        // destroyed component.
        PlayerDataManager.UserDetailsChanged -= WriteBalances;
        // A closed pop-up is never touched: the countdown forgets it unless a newer one listens.
        if (_countdown is { } countdown && ReferenceEquals(countdown.callBackMethod, _listener))
        {
            countdown.callBackMethod = null;
        }
        base.OnDestroy();
    }

    /// <summary>Writes the stored balances, each in money form, and their total.</summary>
    public void WriteBalances()
    {
        var player = PlayerDataManager.GetPlayerGameDetails();
        Set(mainWallet, player.mainWallet);
        Set(winWallet, player.winWallet);
        Set(bonus, player.bonusWallet);
        Set(total, player.GetTotalWalletBalance());
    }

    private static void Set(Text? m_text, decimal m_amount)
    {
        if (m_text is null)
        {
            return;
        }
        m_text.text = UtilityScript.MakeString(m_amount);
        // The rupee sign stands just before the figure, however wide it is.
        if (m_text.node.Find("Rupee") is { } rupee)
        {
            // The cap stops a figure wider than its box from pushing the sign out past the box's
            // left edge.
            var width = Math.Min(AMOUNT_W, m_text.preferredWidth);
            // Measured from the centre of the amount's box, where the figure is right-aligned. A
            // figure 100 wide starts at 130 - 100 = 30; the sign's 50-wide box is centred at -4
            // and so ends at 21, leaving a gap of 9.
            rupee.Position = new Vector2(AMOUNT_W / 2f - width - 34, 0);
        }
    }

    private const float AMOUNT_X = 240;
    /// <summary>
    /// Used both for the box in Build and for the sign's place in Set, which would drift apart if
    /// either had its own number.
    /// </summary>
    private const float AMOUNT_W = 260;

    /// <summary>The refresh button: starts the wait and asks for the user record; the balances are rewritten however it ends.</summary>
    public void FetchUpdatedBalance()
    {
        var global = GetService<GlobalGameManager>();
        // Without a manager the comparison is null == true, which is false, so the fetch goes
        // ahead with no wait.
        if (global?.coinRefreshRoutineData.isRoutineRunning == true)
        {
            return;
        }
        // The wait starts before the login check and before any answer, so a failed fetch costs
        // the player the same wait as a good one.
        global?.StartCoinRefreshRoutine();
        if (!PlayerDataManager.GetPlayerGameDetails().IsLogedIn())
        {
            WriteBalances();
            return;
        }
        isFetching = true;
        // The three results are ignored: after a failure WriteBalances simply shows the stored
        // figures again.
        PlayerDataManager.FetchUserDetails((_, _, _) =>
        {
            // The answer can arrive after the pop-up was closed, when its texts must no longer be
            // written.
            if (node.IsDestroyed)
            {
                return;
            }
            isFetching = false;
            WriteBalances();
        });
    }

    /// <summary>The countdown's listener: a disabled button with the seconds left while it runs, else "Refresh".</summary>
    public void OnRefreshCountDownFound(int m_remaining, bool m_running)
    {
        if (node.IsDestroyed || refreshButton is null || refreshButtonText is null)
        {
            return;
        }
        refreshButton.interactable = !m_running;
        if (m_running)
        {
            LanguageManager.ConvertToLocalLanguage(refreshButtonText, REFRESH_IN_TEXT, [m_remaining]);
        }
        else
        {
            LanguageManager.ConvertToLocalLanguage(refreshButtonText, REFRESH_TEXT, null);
        }
    }

    public void OnClickedOnBackButton()
    {
        SoundManager.Play(Sounds.Click);
        var holder = node.GetComponent<ScreenParameterHolder>();
        // The loader that placed this pop-up removes it by its own screen id; without a live
        // loader the menu's screen number is used instead.
        if (holder?.loader is { } loader && !loader.node.IsDestroyed)
        {
            loader.DestroyScreen(holder.screenId);
            return;
        }
        ScreenUtility.DestroyScreen(MainMenuScreens.WalletPopUP);
    }

    // ------------------------------------------------------------ building

    private const int CARD_W = 900;
    private const int CARD_H = 1040;
    private const int HEADER = 150;

    /// <summary>Builds the pop-up (registered as <see cref="MainMenuScreens.WalletPopUP"/>).</summary>
    public static Node Build()
    {
        var root = Ui.FullScreen("WalletPopUP");
        var script = root.AddComponent<WalletScript>();
        var animation = root.AddComponent<ScreenAnimationController>();
        var backdrop = Ui.Backdrop(root);
        backdrop.AddComponent<Button>().onClick.AddListener(script.OnClickedOnBackButton);
        ScreenAnimationUtility.Animate(backdrop, AnimatableObject.AnimationType.Fade, 0f, 0.18f);

        var card = Ui.Centered(root, "Card", CARD_W + 2 * Ui.CARD_MARGIN, CARD_H + 2 * Ui.CARD_MARGIN, order: 1);
        var face = card.AddComponent<Image>();
        face.sprite = Ui.CardSprite(CARD_W, CARD_H, HEADER);
        // The card takes the taps that land on it, so that only a tap outside it reaches the
        // backdrop's close button.
        face.raycastTarget = true;
        var pop = ScreenAnimationUtility.Animate(card, AnimatableObject.AnimationType.ScaleBoth, 0f, 0.22f);
        pop.inEase = Ease.OutBack;
        pop.outEase = Ease.InBack;

        // Positions from the card's top edge.
        float top = -(CARD_H / 2f);
        Ui.Image(card, "Icon", MenuArt.Icon(MenuIcon.Wallet, 96), -CARD_W / 2f + 90, top + HEADER / 2f - 2, 84, 84, 1);
        Ui.Label(card, "Title", "Wallet", 0, top + HEADER / 2f - 2, CARD_W - 300, HEADER - 40, TypeScale.Heading, Theme.OnAccent, bold: true, order: 1);
        Ui.IconButton(card, "Close", WalletArt.Close(), CARD_W / 2f - 80, top + HEADER / 2f - 2, 88, script.OnClickedOnBackButton, 2);

        // The y axis runs downwards from the card's centre. With top at -520 this is -270, so the
        // rows lie at -270, -130 and 10, the rule at 95 and the total at 185.
        float y = top + HEADER + 100;
        Text Row(string m_name, string m_key, Sprite m_badge, float m_y, bool m_strong = false)
        {
            var row = Ui.Panel(card, m_name + "Row", 0, m_y, CARD_W - 100, 130, m_strong ? Theme.Gold.WithAlpha(0.16f) : Theme.CardRule.WithAlpha(0.55f), 30, 1).node;
            Ui.Image(row, "Badge", m_badge, -(CARD_W - 100) / 2f + 70, 0, 76, 76, 1);
            Ui.Label(row, "Label", m_key, -90, 0, 360, 80, m_strong ? TypeScale.Emphasis : TypeScale.Body, Theme.Ink, bold: m_strong,
                align: TextAnchor.MiddleLeft, order: 1);
            var amount = Ui.Fit(Ui.Text(row, m_name, "0", AMOUNT_X, 0, AMOUNT_W, 80, m_strong ? TypeScale.Title : TypeScale.Emphasis, Theme.Ink, bold: true,
                align: TextAnchor.MiddleRight, order: 1));
            // Set finds this child by the name "Rupee"; under another name the sign would stay at
            // 0 and overlap the figure.
            Ui.Text(amount.node, "Rupee", "₹", 0, 0, 50, 80, m_strong ? TypeScale.Emphasis : TypeScale.Body, Theme.Ink.WithAlpha(0.55f), bold: true,
                align: TextAnchor.MiddleRight, order: 1);
            return amount;
        }

        script.mainWallet = Row("mainWallet", "Deposit", WalletArt.Badge(WalletArt.Kind.Deposit), y);
        script.winWallet = Row("winWallet", "Winnings", WalletArt.Badge(WalletArt.Kind.Winnings), y + 140);
        script.bonus = Row("bonus", "Bonus", WalletArt.Badge(WalletArt.Kind.Bonus), y + 280);
        Ui.Panel(card, "TotalRule", 0, y + 365, CARD_W - 100, 4, Theme.CardRule, 2, 1);
        script.total = Row("total", "Total", WalletArt.Badge(WalletArt.Kind.Total), y + 455, m_strong: true);

        var refresh = Ui.Button(card, "refreshButton", REFRESH_TEXT, 0, CARD_H / 2f - 120, 560, 130, ButtonStyle.Blue, script.FetchUpdatedBalance,
            out var caption, 1);
        script.refreshButton = refresh;
        script.refreshButtonText = caption;
        refresh.disabledTint = new Color(170, 170, 185);

        animation.FetchAnimatables();
        return root;
    }
}
