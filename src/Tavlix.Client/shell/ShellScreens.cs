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
        var root = ShellUi.FullScreen(isWarning ? "WarningPopUp" : "Message");
        var script = root.AddComponent<MessageScript>();
        script.isFetchRecordsWarniningPopUp = isWarning;
        var animation = root.AddComponent<ScreenAnimationController>();

        var backdrop = ShellUi.Backdrop(root);
        ScreenAnimationUtility.Animate(backdrop, AnimatableObject.AnimationType.Fade, 0f, 0.18f);

        var card = ShellUi.Child(root, "Card", ShellUi.ScreenCenter,
            new Vector2(CARD_WIDTH + 2 * ShellUi.CARD_MARGIN, CARD_HEIGHT + 2 * ShellUi.CARD_MARGIN));
        card.AddComponent<Image>().sprite = ShellUi.CardSprite(CARD_WIDTH, CARD_HEIGHT, HEADER_HEIGHT);
        var pop = ScreenAnimationUtility.Animate(card, AnimatableObject.AnimationType.ScaleBoth, 0f, 0.22f);
        pop.inEase = Ease.OutBack;
        pop.outEase = Ease.InBack;

        // Card coordinates: origin at the card's centre.
        var top = -CARD_HEIGHT / 2f;
        var title = ShellUi.Label(card, "Title", MessageUtilities.DEFAULT_SINGLE_TITLE, new Vector2(0, top + HEADER_HEIGHT / 2f - 2),
            new Vector2(CARD_WIDTH - 80, HEADER_HEIGHT - 30), 54, Color.White, true);
        title._textProperties.IsUpdateThroughScriptOnly = true;
        var message = ShellUi.Label(card, "MessageText", "", new Vector2(0, top + HEADER_HEIGHT + 190),
            new Vector2(CARD_WIDTH - 110, 300), 44, ShellColors.Ink);
        message._textProperties.IsUpdateThroughScriptOnly = true;
        message.text!.richText = false;

        var buttonsY = CARD_HEIGHT / 2f - 105;
        var single = ShellUi.Child(card, "SingleButton", new Vector2(0, buttonsY), new Vector2(CARD_WIDTH, 140));
        var ok = ShellUi.Button(single, "OK", "OK", Vector2.Zero, new Vector2(440, 124), ButtonStyle.Green, script.OnClickOnOkButton, out var okText);
        var pair = ShellUi.Child(card, "DoubleButton", new Vector2(0, buttonsY), new Vector2(CARD_WIDTH, 140));
        var yes = ShellUi.Button(pair, "Yes", "Yes", new Vector2(-205, 0), new Vector2(370, 124), ButtonStyle.Green, script.OnClickOnYesButton, out var yesText);
        var no = ShellUi.Button(pair, "No", "No", new Vector2(205, 0), new Vector2(370, 124), ButtonStyle.Red, script.OnClickOnNoButton, out var noText);
        foreach (var t in new[] { okText, yesText, noText })
        {
            t._textProperties.IsUpdateThroughScriptOnly = true;
        }
        pair.Active = false;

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
        var root = ShellUi.FullScreen("LoadingScreen");
        var backdrop = ShellUi.Backdrop(root);
        backdrop.GetComponent<Panel>()!.color = new Color(12, 8, 28, 140);
        var card = ShellUi.Child(root, "Card", ShellUi.ScreenCenter + new Vector2(0, 20), new Vector2(420, 380));
        var cardPanel = card.AddComponent<Panel>();
        cardPanel.color = new Color(28, 24, 44, 215);
        cardPanel.cornerRadius = 44;
        cardPanel.outlineColor = new Color(255, 255, 255, 36);
        cardPanel.outlineWidth = 2;
        var spinner = ShellUi.Child(root, "Spinner", ShellUi.ScreenCenter - new Vector2(0, 40), new Vector2(170, 170));
        spinner.AddComponent<Image>().sprite = ShellUi.SpinnerSprite(170);
        spinner.AddComponent<Spin>();
        var label = ShellUi.Label(root, "LoadingText", "Loading...", ShellUi.ScreenCenter + new Vector2(0, 110), new Vector2(700, 80), 42,
            Color.White, true);
        _ = label;
        return root;
    }

    /// <summary>Turns its node in steps of one dot, like a phone's busy ring.</summary>
    private sealed class Spin : Component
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
        _pill = new Node("Toast") { Position = new Vector2(ShellUi.REFERENCE_WIDTH / 2, ShellUi.REFERENCE_HEIGHT - 300), Size = new Vector2(860, 180) };
        var image = _pill.AddComponent<Image>();
        image.raycastTarget = false;
        var label = new Node("Text") { Size = new Vector2(780, 130) };
        _text = label.AddComponent<Text>();
        _text.fontSize = 40;
        _text.color = Color.White;
        _text.wrap = true;
        _text.autoSize = true;
        _text.minFontSize = 24;
        _text.richText = false;
        _pill.AddChild(label);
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
            var width = MathF.Ceiling(Math.Clamp(_text.preferredWidth + 120, 360, 900) / 40f) * 40f;
            var lines = _text.preferredWidth > 780 ? 2 : 1;
            var height = lines == 1 ? 120 : 170;
            _pill!.Size = new Vector2(width + 60, height + 60);
            _pill.GetComponent<Image>()!.sprite = ShellUi.ToastSprite((int)width, height);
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
