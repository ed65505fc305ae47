using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>Controls the menu screens share: input boxes, link buttons and the screen's translated texts.</summary>
public static class MenuUi
{
    /// <summary>
    /// A white input box centred at (x, y) with a translated placeholder. With
    /// <paramref name="digitsOnly"/> it takes ASCII digits only; a limit above 0
    /// caps its length.
    /// </summary>
    public static InputField Field(Node parent, string name, string placeholderKey, float x, float y, float w, float h,
        int limit = 0, bool digitsOnly = false, InputField.ContentType type = InputField.ContentType.Standard, int order = 0)
    {
        var box = Ui.Image(parent, name, MenuArt.Field((int)w, (int)h), x, y, w, h, order, hit: true);
        var field = box.node.AddComponent<InputField>();
        field.targetGraphic = box;
        field.contentType = type;
        field.characterLimit = limit;
        field.padding = 34f;
        if (digitsOnly)
        {
            field.onValidateInput = static (_, _, c) => char.IsAsciiDigit(c) ? c : '\0';
        }
        field.textComponent!.fontSize = TypeScale.Emphasis;
        field.textComponent.color = Theme.Ink;
        field.textComponent.bold = true;
        field.placeholder!.fontSize = TypeScale.Body;
        field.placeholder.color = Theme.Ink.WithAlpha(0.45f);
        var placeholder = field.placeholder.node.AddComponent<TextScript>();
        placeholder.text = field.placeholder;
        placeholder.initialText = placeholderKey;
        field.placeholder.text = LanguageManager.ConvertToDisplayText(placeholderKey);
        return field;
    }

    /// <summary>A text link: a translated caption that reacts to taps, with the click sound.</summary>
    public static Button Link(Node parent, string name, string key, float x, float y, float w, float h, Color color, Action onClick,
        float size = TypeScale.Caption, int order = 0)
    {
        var label = Ui.Label(parent, name, key, x, y, w, h, size, color, bold: true, order: order);
        label.text!.raycastTarget = true;
        var button = label.node.AddComponent<Button>();
        button.targetGraphic = label.text;
        button.onClick.AddListener(() =>
        {
            SoundManager.Play(Sounds.Click);
            onClick();
        });
        return button;
    }

    /// <summary>A round shortcut button with an icon and a translated caption under it.</summary>
    public static ShellButton RoundButton(Node parent, string name, MenuIcon icon, string key, float x, float y, float size, Action onClick)
    {
        var face = Ui.Image(parent, name, MenuArt.RoundButton((int)size), x, y, size, size, hit: true);
        var button = face.node.AddComponent<ShellButton>();
        button.targetGraphic = face;
        button.pressedTint = Theme.Pressed;
        button.onClick.AddListener(() =>
        {
            SoundManager.Play(Sounds.Click);
            onClick();
        });
        Ui.Image(face.node, "Icon", MenuArt.Icon(icon), 0, -2, size * 0.52f, size * 0.52f, 1);
        Ui.Label(face.node, "Caption", key, 0, size / 2f + 26, size + 60, 46, TypeScale.Tiny, Theme.TextLight, bold: true, order: 1);
        return button;
    }

    /// <summary>
    /// An on/off switch (track and knob) centred at (x, 0) of <paramref name="row"/>: a
    /// flip plays the click, calls <paramref name="changed"/> and brings the sounds in line.
    /// </summary>
    public static Toggle Switch(Node row, float x, bool isOn, Action<bool> changed)
    {
        var track = Ui.Image(row, "Switch", BoardArt.SwitchTrack(isOn), x, 0, 180, 90, 1, hit: true);
        var knob = Ui.Image(track.node, "Knob", BoardArt.SwitchKnob(), isOn ? 45 : -45, 0, 76, 76, 1);
        var toggle = track.node.AddComponent<Toggle>();
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.onValueChanged.AddListener(on =>
        {
            SoundManager.Play(Sounds.Click);
            changed(on);
            SoundManager.instance?.UpdateSounds();
            track.sprite = BoardArt.SwitchTrack(on);
            if (track.node.Host is { } host)
            {
                host.Tweens.Move(knob.node, new Vector2(on ? 45 : -45, 0), 0.15f).SetEase(Ease.OutQuad).SetUnscaled(true);
            }
        });
        return toggle;
    }

    /// <summary>The EN | हिं pill: a tap calls <paramref name="onToggle"/>; <see cref="ShowLanguage"/> lights the current one.</summary>
    public static Node LanguagePill(Node parent, string name, float x, float y, Action onToggle, int order = 1)
    {
        var pill = Ui.Image(parent, name, MenuArt.Pill(260, 96), x, y, 260, 96, order, hit: true);
        var button = pill.node.AddComponent<Button>();
        button.targetGraphic = pill;
        button.onClick.AddListener(() =>
        {
            SoundManager.Play(Sounds.Click);
            onToggle();
        });
        Ui.Panel(pill.node, "EnglishActive", -66, 0, 104, 76, Theme.Gold, 38, 1);
        Ui.Panel(pill.node, "HindiActive", 66, 0, 104, 76, Theme.Gold, 38, 1);
        Ui.Text(pill.node, "EN", "EN", -66, 0, 100, 70, TypeScale.Caption, Theme.TextLight, bold: true, order: 2);
        Ui.Text(pill.node, "Bar", "|", 0, 0, 20, 70, TypeScale.Caption, Theme.TextMuted, order: 2);
        Ui.Text(pill.node, "HI", "हिं", 66, 0, 100, 70, TypeScale.Caption, Theme.TextLight, bold: true, order: 2);
        ShowLanguage(pill.node, LanguageManager.GetCurrentLanguage());
        return pill.node;
    }

    /// <summary>Lights the language's half of a <see cref="LanguagePill"/>.</summary>
    public static void ShowLanguage(Node pill, Language language)
    {
        pill.Find("EnglishActive")?.SetActive(language != Language.Hindi);
        pill.Find("HindiActive")?.SetActive(language == Language.Hindi);
    }

    /// <summary>Switches English and Hindi for the interface and stores the choice; returns the new language.</summary>
    public static Language ToggleLanguage()
    {
        var next = LanguageManager.GetCurrentLanguage() == Language.Hindi ? Language.English : Language.Hindi;
        ShellSettings.current.language = next;
        LanguageManager.ChangeLanguage(next);
        return next;
    }

    /// <summary>The full-screen dark backdrop the menu screens stand on.</summary>
    public static void Background(Node root)
    {
        var background = Ui.Image(root, "Background", BoardArt.Background(), 540, 960, 1080, 1920, 0, hit: true);
        background.node.Size = new Vector2(Ui.REFERENCE_WIDTH, Ui.REFERENCE_HEIGHT);
    }
}
