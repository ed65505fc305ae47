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

    /// <summary>The full-screen dark backdrop the menu screens stand on.</summary>
    public static void Background(Node root)
    {
        var background = Ui.Image(root, "Background", BoardArt.Background(), 540, 960, 1080, 1920, 0, hit: true);
        background.node.Size = new Vector2(Ui.REFERENCE_WIDTH, Ui.REFERENCE_HEIGHT);
    }
}
