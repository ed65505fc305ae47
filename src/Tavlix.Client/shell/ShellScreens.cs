using System.Collections;
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>The screens the shell brings itself: the message pop-up and the busy indicator, in both halves.</summary>
internal static class ShellScreens
{
    public static void RegisterDefaults()
    {
        ScreenRegistry.Register(MainMenuScreens.Message, () => MessagePopUp.Build(false));
        ScreenRegistry.Register(InGameScreens.Message, () => MessagePopUp.Build(false));
        ScreenRegistry.Register(MainMenuScreens.LoadingScreen, LoadingScreen.Build);
        ScreenRegistry.Register(InGameScreens.LoadingScreen, LoadingScreen.Build);
    }
}

/// <summary>Builds the message pop-up.</summary>
public static class MessagePopUp
{
    public const int CARD_WIDTH = 900;
    public const int CARD_HEIGHT = 700;
    public const int HEADER_HEIGHT = 140;

    /// <summary>A pop-up screen (or, with <paramref name="isWarning"/>, a half's permanent warning pop-up).</summary>
    public static Node Build(bool isWarning)
    {
        var root = Ui.FullScreen(isWarning ? "WarningPopUp" : "Message");
        var script = root.AddComponent<MessageScript>();
        script.isFetchRecordsWarniningPopUp = isWarning;
        var animation = root.AddComponent<ScreenAnimationController>();

        var backdrop = Ui.Backdrop(root);
        ScreenAnimationUtility.Animate(backdrop, AnimatableObject.AnimationType.Fade, 0f, 0.18f);

        var card = Ui.Centered(root, "Card", CARD_WIDTH + 2 * Ui.CARD_MARGIN, CARD_HEIGHT + 2 * Ui.CARD_MARGIN);
        card.AddComponent<Image>().sprite = Ui.CardSprite(CARD_WIDTH, CARD_HEIGHT, HEADER_HEIGHT);
        var pop = ScreenAnimationUtility.Animate(card, AnimatableObject.AnimationType.ScaleBoth, 0f, 0.22f);
        pop.inEase = Ease.OutBack;
        pop.outEase = Ease.InBack;

        // The heading sits in the band at the top of the white body, the message below it and the buttons along its bottom edge.
        var top = new Vector2(0.5f, 0f);
        var title = Ui.Label(card, "Title", MessageUtilities.DEFAULT_SINGLE_TITLE, 0, 0, CARD_WIDTH - 80, HEADER_HEIGHT - 30,
            TypeScale.Heading, Theme.OnAccent, bold: true);
        title.node.PlaceInParent(top, new Vector2(0, Ui.CARD_MARGIN + HEADER_HEIGHT / 2f - 2));
        title._textProperties.IsUpdateThroughScriptOnly = true;
        var message = Ui.Label(card, "MessageText", "", 0, 0, CARD_WIDTH - 110, 300, TypeScale.Body, Theme.Ink);
        message.node.PlaceInParent(top, new Vector2(0, Ui.CARD_MARGIN + HEADER_HEIGHT + 190));
        message._textProperties.IsUpdateThroughScriptOnly = true;
        message.text!.richText = false;

        var buttons = new Vector2(0, -(Ui.CARD_MARGIN + 105));
        var single = Ui.Row(card, "SingleButton", 0, 0, 140, 40).node;
        single.PlaceInParent(new Vector2(0.5f, 1f), buttons);
        var ok = Ui.Button(single, "OK", "OK", 0, 0, 440, 124, ButtonStyle.Green, script.OnClickOnOkButton, out var okText);
        var pair = Ui.Row(card, "DoubleButton", 0, 0, 140, 40).node;
        pair.PlaceInParent(new Vector2(0.5f, 1f), buttons);
        var yes = Ui.Button(pair, "Yes", "Yes", 0, 0, 370, 124, ButtonStyle.Green, script.OnClickOnYesButton, out var yesText);
        var no = Ui.Button(pair, "No", "No", 0, 0, 370, 124, ButtonStyle.Red, script.OnClickOnNoButton, out var noText);
        foreach (var t in new[] { okText, yesText, noText })
        {
            t._textProperties.IsUpdateThroughScriptOnly = true;
        }
        pair.Active = false;
        single.GetComponent<LayoutGroup>()!.Rebuild();
        pair.GetComponent<LayoutGroup>()!.Rebuild();

        script.childData = new MessageScript.ChildData(title, message, yesText, noText, okText, pair, single, yes, no, ok);
        animation.FetchAnimatables();
        return root;
    }
}

/// <summary>The full-screen busy indicator: it dims the screen, turns a ring of dots and swallows clicks.</summary>
public static class LoadingScreen
{
    public static Node Build()
    {
        var root = Ui.FullScreen("LoadingScreen");
        var backdrop = Ui.Backdrop(root);
        backdrop.GetComponent<Panel>()!.color = Theme.BusyBackdrop;
        var card = Ui.Centered(root, "Card", 420, 380, new Vector2(0, 20));
        var cardPanel = card.AddComponent<Panel>();
        cardPanel.color = Theme.BusyCard;
        cardPanel.cornerRadius = 44;
        cardPanel.outlineColor = Theme.BusyCardRim;
        cardPanel.outlineWidth = 2;
        var spinner = Ui.Centered(root, "Spinner", 170, 170, new Vector2(0, -40));
        spinner.AddComponent<Image>().sprite = Ui.SpinnerSprite(170);
        spinner.AddComponent<Spin>();
        var label = Ui.Label(root, "LoadingText", "Loading...", 0, 0, 700, 80, TypeScale.Note, Theme.OnAccent, bold: true);
        label.node.PlaceInParent(new Vector2(0.5f, 0.5f), new Vector2(0, 110));
        return root;
    }

    /// <summary>Turns its node in steps of one dot, like a phone's busy ring (the loading screen and the web view's panel).</summary>
    internal sealed class Spin : Component
    {
        private const float STEP_SECONDS = 1f / 12f;
        private float _elapsed;

        protected override void Update()
        {
            _elapsed += host.Clock.unscaledDeltaTime;
            while (_elapsed >= STEP_SECONDS)
            {
                _elapsed -= STEP_SECONDS;
                node.Rotation = (node.Rotation + 30f) % 360f;
            }
        }
    }
}

/// <summary>
/// Toasts drawn in the window: a dark pill near the bottom that fades in,
/// stays for a moment and fades out. Toasts asked for together show one
/// after another.
/// </summary>
public sealed class ToastOverlay : Component
{
    public const float SHOW_SECONDS = 2.2f;
    public const float FADE_SECONDS = 0.2f;
    public const int ORDER = 5000;
    private const int MAX_QUEUED = 8;
    private const float MAX_TEXT_WIDTH = 780f;

    public static ToastOverlay? instance => GameHost.Running?.Services.Get<ToastOverlay>();

    private readonly Queue<string> _queue = new();
    private Node? _pill;
    private Text? _text;
    private Coroutine? _routine;

    /// <summary>The toast now on screen, or null.</summary>
    public string? current { get; private set; }

    public int QueuedCount => _queue.Count;

    protected override void Awake()
    {
        ProvideService(this);
        node.Order = ORDER;
        _pill = new Node("Toast") { Position = new Vector2(Ui.REFERENCE_WIDTH / 2, Ui.REFERENCE_HEIGHT - 300), Size = new Vector2(860, 180) };
        var image = _pill.AddComponent<Image>();
        image.raycastTarget = false;
        _text = Ui.Fit(Ui.Text(_pill, "Text", "", 0, 0, MAX_TEXT_WIDTH, 130, TypeScale.Note, Theme.OnAccent));
        _text.richText = false;
        _pill.Active = false;
        node.AddChild(_pill);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
    }

    /// <summary>Shows a toast in the current language (a key of the language table is translated).</summary>
    public void Show(string m_message)
    {
        if (string.IsNullOrWhiteSpace(m_message))
        {
            return;
        }
        var text = LanguageManager.ConvertToDisplayText(m_message);
        if (text == current || _queue.Contains(text))
        {
            return;
        }
        if (_queue.Count >= MAX_QUEUED)
        {
            _queue.Dequeue();
        }
        _queue.Enqueue(text);
        if (_routine is null || !_routine.IsRunning)
        {
            _routine = StartCoroutine(ShowQueued());
        }
    }

    private IEnumerator ShowQueued()
    {
        while (_queue.Count > 0)
        {
            current = _queue.Dequeue();
            _text!.text = current;
            // The pill fits the text on one line, or on two at the widest.
            var oneLine = TextLayout.Measure(host.Text, current, _text.fontSize, _text.bold, 0f).X;
            var width = MathF.Ceiling(Math.Clamp(Math.Min(oneLine, MAX_TEXT_WIDTH) + 120, 360, 900) / 40f) * 40f;
            var lines = oneLine > MAX_TEXT_WIDTH ? 2 : 1;
            var height = lines == 1 ? 120 : 170;
            _pill!.Size = new Vector2(width + 60, height + 60);
            _pill.GetComponent<Image>()!.sprite = Ui.ToastSprite((int)width, height);
            _text.node.Size = new Vector2(width - 60, height - 20);
            _pill.Alpha = 0;
            _pill.Active = true;
            host.Tweens.Fade(_pill, 1f, FADE_SECONDS).SetUnscaled(true);
            yield return new WaitForSecondsRealtime(FADE_SECONDS + SHOW_SECONDS);
            host.Tweens.Fade(_pill, 0f, FADE_SECONDS).SetUnscaled(true);
            yield return new WaitForSecondsRealtime(FADE_SECONDS);
            _pill.Active = false;
            current = null;
        }
        _routine = null;
    }
}
