using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>How one text element is placed when it shows Hindi.</summary>
public sealed class TextPosProperties
{
    public const float ANCHOR_OFFSET = 20.0f;

    /// <summary>The element is translated only when code sets it.</summary>
    public bool IsUpdateThroughScriptOnly;

    /// <summary>Added to the line spacing in Hindi.</summary>
    public float textLineSpacingOffset;

    public Vector2 initialLocalPos;
    public Vector2 initialLocalScale = Vector2.One;
    public float initialTextLineSpacing = 1f;

    /// <summary>Set at capture from the alignment: +20 left-aligned, −20 right-aligned, 0 centred.</summary>
    public Vector2 defaultOffset;

    /// <summary>Added to each scale axis in Hindi.</summary>
    public float ADDITIONAL_SCALE_FACTOR;

    /// <summary>Added to the position in Hindi.</summary>
    public Vector2 posOffset;

    public bool isInitlized;
}

/// <summary>
/// A text element that follows the interface language. Its English text is
/// the key; parameters given with it stay with this element, so switching
/// language later shows this element's own values.
/// </summary>
public sealed class TextScript : Component
{
    /// <summary>The drawn text.</summary>
    public Text? text;

    /// <summary>The key: the English text.</summary>
    public string initialText = "";

    public TextPosProperties _textProperties = new();

    private object?[]? _parameters;
    private string _legacyText = "";
    private LanguageFont _font = LanguageManager.ENGLISH_FONT;
    private bool _subscribed;
    private bool _started;
    private long _lastUpdateFrame = long.MinValue;

    private Text Target => text ??= node.GetComponent<Text>() ?? node.AddComponent<Text>();

    protected override void Awake()
    {
        base.Awake();
        LanguageManager.LanguageChanged += OnLanguageChangedEvent;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            LanguageManager.LanguageChanged -= OnLanguageChangedEvent;
            _subscribed = false;
        }
        base.OnDestroy();
    }

    private void OnLanguageChangedEvent(Language m_language)
    {
        if (node is not null && !node.IsDestroyed && _started)
        {
            OnLanguageChanged();
        }
    }

    protected override void Start()
    {
        base.Start();
        _started = true;
        _lastUpdateFrame = host.Clock.frameCount;
        if (string.IsNullOrEmpty(initialText))
        {
            initialText = Target.text ?? "";
        }
        CaptureProperties();
        if (!_textProperties.IsUpdateThroughScriptOnly && LanguageManager.GetCurrentLanguage() != Language.English)
        {
            OnLanguageChanged();
        }
    }

    protected override void Update()
    {
        base.Update();
        var frame = host.Clock.frameCount;
        // Shown again after being hidden: back to the key's text in the current language.
        if (frame > _lastUpdateFrame + 1 && _started && !_textProperties.IsUpdateThroughScriptOnly)
        {
            OnLanguageChanged();
        }
        _lastUpdateFrame = frame;
    }

    /// <summary>Captures the resting placement once.</summary>
    private void CaptureProperties()
    {
        var p = _textProperties;
        if (p.isInitlized)
        {
            return;
        }
        p.isInitlized = true;
        p.initialLocalPos = node.Position;
        p.initialLocalScale = node.Scale;
        p.initialTextLineSpacing = Target.lineSpacing;
        p.defaultOffset = p.defaultOffset with
        {
            X = Target.alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => TextPosProperties.ANCHOR_OFFSET,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => -TextPosProperties.ANCHOR_OFFSET,
                _ => p.defaultOffset.X,
            },
        };
    }

    /// <summary>Sets a new key from code and shows it in the current language.</summary>
    public void setFromCode(string text11)
    {
        text11 ??= "";
        Target.text = text11;
        initialText = text11;
        _parameters = null;
        _legacyText = "";
        CaptureProperties();
        if (LanguageManager.GetCurrentLanguage() == Language.Hindi && !_textProperties.IsUpdateThroughScriptOnly)
        {
            LanguageManager.ConvertToLocalLanguage(this, text11, null);
        }
    }

    /// <summary>Writes a text as it is, without translating it.</summary>
    public void SetText(string str)
    {
        Target.text = str ?? "";
        _legacyText = "";
    }

    /// <summary>
    /// Writes a text as it is (a server's message, a name) with a font; with
    /// <paramref name="isConverted"/> the element is placed as a Hindi text.
    /// </summary>
    public void SetText(string m_Text, LanguageFont m_Font, bool isConverted)
    {
        Write(m_Text ?? "", m_Font, isConverted);
        _legacyText = "";
    }

    /// <summary>Shows a Hindi text stored in the legacy font encoding, drawn as Unicode.</summary>
    public void SetLegacyText(string m_legacy)
    {
        Write(UnicodeToKrutidev.KrutiDevToUnicode(m_legacy ?? ""), LanguageManager.HINDI_FONT, true);
        _legacyText = m_legacy ?? "";
    }

    /// <summary>Shows the key in the current language with this element's own parameters.</summary>
    public void OnLanguageChanged()
    {
        if (string.IsNullOrEmpty(initialText))
        {
            return;
        }
        LanguageManager.ConvertToLocalLanguage(this, initialText, _parameters);
    }

    public void UpdateTextPos() => LanguageManager.UpdateTextPos(this, _textProperties);

    /// <summary>The drawn text (Unicode in either language).</summary>
    public string GetText() => Target.text ?? "";

    /// <summary>The last Hindi text in the legacy font encoding, when the element shows one.</summary>
    public string GetLegacyText() => _legacyText;

    /// <summary>The font family the text is meant for (the window picks glyphs by script).</summary>
    public LanguageFont GetFont() => _font;

    /// <summary>The parameters this element was last translated with.</summary>
    public IReadOnlyList<object?> GetParameters() => _parameters ?? [];

    private Vector2 _appliedOffset;
    private float _appliedMultiply = 1f;
    private float _appliedAdd;
    private float _appliedSpacing;

    internal void ApplyPlacement(Vector2 m_offset, float m_multiply, float m_add, float m_spacing, Text? m_target)
    {
        var restPosition = node.Position - _appliedOffset;
        var restScale = (node.Scale - Vector2.One * _appliedAdd) / _appliedMultiply;
        node.Position = restPosition + m_offset;
        node.Scale = restScale * m_multiply + Vector2.One * m_add;
        if (m_target is not null)
        {
            m_target.lineSpacing = m_target.lineSpacing - _appliedSpacing + m_spacing;
        }
        _appliedOffset = m_offset;
        _appliedMultiply = m_multiply;
        _appliedAdd = m_add;
        _appliedSpacing = m_spacing;
    }

    internal void Remember(string m_key, object?[]? m_parameters)
    {
        initialText = m_key;
        _parameters = m_parameters is { Length: > 0 } ? (object?[])m_parameters.Clone() : null;
    }

    internal void Write(string m_text, LanguageFont m_font, bool m_hindiPlacement, string m_legacy = "")
    {
        var target = Target;
        target.text = m_text;
        _font = m_font;
        _legacyText = m_legacy;
        CaptureProperties();
        LanguageManager.UpdateTextPos(this, _textProperties, m_hindiPlacement);
    }
}

public static partial class LanguageManager
{
    /// <summary>Shows <paramref name="str"/> on the element in the current language; the element keeps the key and parameters.</summary>
    public static void ConvertToLocalLanguage(TextScript text, string str, params object?[]? m_parameters) =>
        ConvertToLocalLanguage(text, str, S.currentLanguage, m_parameters);

    /// <summary>Shows <paramref name="str"/> on the element in the given language.</summary>
    public static void ConvertToLocalLanguage(TextScript m_textScript, string str, Language m_language, params object?[]? param)
    {
        ArgumentNullException.ThrowIfNull(m_textScript);
        if (string.IsNullOrEmpty(str))
        {
            return;
        }
        m_textScript.Remember(str, param);
        var translation = Translate(str, m_language, param);
        m_textScript.Write(translation.unicode, translation.isHindi ? GetLanguageFont(Language.Hindi) : GetLanguageFont(Language.English),
            translation.isHindi, translation.isHindi ? translation.legacy : "");
    }

    /// <summary>The text for the current language as Unicode, ready to draw (for places that draw text themselves).</summary>
    public static string ConvertToDisplayText(string str, params object?[]? param)
    {
        if (string.IsNullOrEmpty(str))
        {
            return str ?? "";
        }
        return Translate(str, S.currentLanguage, param).unicode;
    }

    /// <summary>Places a text element for the current language.</summary>
    public static void UpdateTextPos(TextScript m_text, TextPosProperties p) =>
        UpdateTextPos(m_text, p, S.currentLanguage == Language.Hindi);

    internal static void UpdateTextPos(TextScript m_text, TextPosProperties p, bool m_hindi)
    {
        ArgumentNullException.ThrowIfNull(m_text);
        ArgumentNullException.ThrowIfNull(p);
        if (!p.isInitlized)
        {
            return;
        }
        var target = m_text.text ?? m_text.node.GetComponent<Text>();
        // The Hindi placement is applied as a change to where the element stands
        // now, and taken back the same way, so layout code that moves the element
        // between translations keeps its move.
        var offset = Vector2.Zero;
        var multiply = 1f;
        var add = 0f;
        var spacing = 0f;
        if (m_hindi)
        {
            offset = p.posOffset;
            if (useLegacyFontPlacement)
            {
                // The legacy layout measures y upwards; down the screen is +y here.
                offset += p.defaultOffset + new Vector2(0, -hindiTextBottomMoveAmount);
                multiply = HINDI_TEXT_SCALE_FACTOR;
            }
            add = p.ADDITIONAL_SCALE_FACTOR;
            spacing = p.textLineSpacingOffset;
        }
        m_text.ApplyPlacement(offset, multiply, add, spacing, target);
    }
}
