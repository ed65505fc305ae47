/*
 * Holds an edited string and a caret index, and mirrors them into child nodes. Typed characters
 * enter through InsertCharacter and editing keys through HandleKey; an accepted change updates
 * string and caret, calls Restart to refresh the children and raises onValueChanged last.
 * Assignments from code go through SetText, which applies the length limit but none of the
 * per-character rules. Focus is held by the host's input object, not by a field here. LateUpdate
 * fits the made children to the field and then places the caret from measured text widths.
 */
using System.Numerics;
using System.Text;

namespace Tavlix.Engine;

/// <summary>
/// A one-line text entry. A click focuses it; typed characters are checked against
/// <see cref="contentType"/>, <see cref="onValidateInput"/> and <see cref="characterLimit"/>
/// and go in at the caret. Enter, or a press elsewhere, ends the edit. When no
/// text child is given, "Text", "Placeholder" and "Caret" children are made and
/// kept the size of the field.
/// </summary>
public class InputField : Selectable
{
    public enum ContentType
    {
        Standard,
        IntegerNumber,
        DecimalNumber,
        Alphanumeric,
        Name,
        EmailAddress,
        Phone,

        /// <summary>Digits only, shown as '*'.</summary>
        Pin,

        /// <summary>Any characters, shown as '*'.</summary>
        Password,
    }

    /// <summary>
    /// '@' and '.' are left out because Validate gives each a rule of its own.
    /// </summary>
    private const string EmailSpecials = "!#$%&'*+-/=?^_`{|}~";

    private string _text = "";
    /// <summary>
    /// Index between characters, from 0 to _text.Length. Insert and Remove use it unchecked, so
    /// code that shortens _text must pull it back too.
    /// </summary>
    private int _caret;
    private Text? _textComponent;
    private Text? _placeholder;
    /// <summary>
    /// True only while the text child is the one Awake made. It decides both whether a replacement
    /// destroys the old node and whether LateUpdate resizes it.
    /// </summary>
    private bool _ownText;
    private bool _ownPlaceholder;
    private Node? _caretNode;
    private double _blinkStart;

    public UiEvent<string> onValueChanged { get; } = new();

    /// <summary>Raised when editing ends (Enter, a press elsewhere, or focus moved away).</summary>
    public UiEvent<string> onEndEdit { get; } = new();

    /// <summary>Raised when Enter ends the edit.</summary>
    public UiEvent<string> onSubmit { get; } = new();

    /// <summary>
    /// Custom check of each typed character: (text, position, character) → the character
    /// to insert, or '\0' to refuse it. Runs after the content type's own rule.
    /// </summary>
    public Func<string, int, char, char>? onValidateInput { get; set; }

    public ContentType contentType { get; set; } = ContentType.Standard;

    /// <summary>Most characters the field takes; 0 for no limit.</summary>
    public int characterLimit { get; set; }

    public bool readOnly { get; set; }

    /// <summary>The text that shows the content. Setting one replaces the made "Text" child.</summary>
    public Text? textComponent
    {
        get => _textComponent;
        set
        {
            // Without this check, assigning the made child to itself would destroy its node and
            // then keep using it.
            if (ReferenceEquals(_textComponent, value)) return;
            if (_ownText) _textComponent?.node.Destroy();
            _ownText = false;
            _textComponent = value;
            Refresh();
        }
    }

    /// <summary>Shown while the field is empty. Setting one replaces the made "Placeholder" child.</summary>
    public Text? placeholder
    {
        get => _placeholder;
        set
        {
            if (ReferenceEquals(_placeholder, value)) return;
            if (_ownPlaceholder) _placeholder?.node.Destroy();
            _ownPlaceholder = false;
            _placeholder = value;
            Refresh();
        }
    }

    /// <summary>Inner margin of the made children, left and right.</summary>
    public float padding { get; set; } = 20f;

    public bool isFocused => HasHost && ReferenceEquals(host.Input.Focused, this);

    public string text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public int caretPosition
    {
        get => _caret;
        // The clamp lets HandleKey pass _caret - 1 or _caret + 1 without checking the ends. The
        // caret bar itself moves at the next LateUpdate.
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        // Compared after the cut: with a limit of 3 and "abc" in the field, assigning "abcd"
        // changes nothing and raises nothing.
        if (value == _text) return;
        _text = value;
        // The caret only moves back, when the new text is too short for it: from 5 it goes to 3 in
        // a text of 3, while a caret at 1 stays there.
        _caret = Math.Min(_caret, _text.Length);
        Refresh();
        if (notify) onValueChanged.Invoke(_text);
    }

    protected override void Awake()
    {
        base.Awake();
        // Children given before Awake are kept; only missing ones are made.
        if (_placeholder is null)
        {
            var ph = new Node("Placeholder", node);
            _placeholder = ph.AddComponent<Text>();
            _placeholder.color = new Color(50, 50, 50, 128);
            _placeholder.alignment = TextAnchor.MiddleLeft;
            _placeholder.wrap = false;
            _ownPlaceholder = true;
        }
        if (_textComponent is null)
        {
            var t = new Node("Text", node);
            _textComponent = t.AddComponent<Text>();
            _textComponent.alignment = TextAnchor.MiddleLeft;
            _textComponent.wrap = false;
            _ownText = true;
        }
        // With a pivot of 0 across and 0.5 down, the position UpdateCaret sets is the middle of
        // the bar's left edge.
        _caretNode = new Node("Caret", node) { Pivot = new Vector2(0, 0.5f), Order = 1 };
        _caretNode.AddComponent<Image>().raycastTarget = false;
        _caretNode.SetActive(false);
        // Text assigned before Awake had no made child to show it, so it is written now.
        Refresh();
    }

    public void ActivateInputField()
    {
        if (HasHost) host.Input.Focus(this);
    }

    public void DeactivateInputField()
    {
        if (isFocused) host.Input.Unfocus();
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        ActivateInputField();
    }

    internal void OnFocusGained()
    {
        _caret = _text.Length;
        _blinkStart = node.Host?.Clock.realtimeSinceStartup ?? 0;
        Refresh();
    }

    internal void OnFocusLost()
    {
        Refresh();
        onEndEdit.Invoke(_text);
    }

    /// <summary>
    /// Needs no focus, so Type works on an unfocused field. A refused character leaves text, caret
    /// and events untouched.
    /// </summary>
    internal void InsertCharacter(char c)
    {
        if (readOnly || !IsInteractable()) return;
        // Must come before the control character test, which would otherwise swallow both line
        // breaks and Enter would never be handled.
        if (c == '\n' || c == '\r')
        {
            HandleKey(EditKey.Enter);
            return;
        }
        if (char.IsControl(c)) return;
        if (characterLimit > 0 && _text.Length >= characterLimit) return;
        c = Validate(_text, _caret, c);
        // The custom check sees the character as the content type left it: in a Name field a
        // leading 'a' arrives as 'A'. Its result is inserted without another check by Validate.
        if (c != '\0' && onValidateInput is { } custom) c = custom(_text, _caret, c);
        if (c == '\0') return;
        _text = _text.Insert(_caret, c.ToString());
        _caret++;
        Restart();
        onValueChanged.Invoke(_text);
    }

    /// <summary>Types text as a player would, one character at a time.</summary>
    public void Type(string characters)
    {
        ArgumentNullException.ThrowIfNull(characters);
        foreach (var c in characters) InsertCharacter(c);
    }

    internal void HandleKey(EditKey key)
    {
        // When a guard fails, such as Backspace with the caret at 0, no case matches and no event
        // is raised.
        switch (key)
        {
            case EditKey.Backspace when !readOnly && _caret > 0:
                // With "abc" and the caret at 2, this leaves "ac" and the caret at 1. Delete
                // removes the character after the caret, so there the caret stays put.
                _text = _text.Remove(_caret - 1, 1);
                _caret--;
                Restart();
                onValueChanged.Invoke(_text);
                break;
            case EditKey.Delete when !readOnly && _caret < _text.Length:
                _text = _text.Remove(_caret, 1);
                Restart();
                onValueChanged.Invoke(_text);
                break;
            case EditKey.Left:
                caretPosition = _caret - 1;
                Restart();
                break;
            case EditKey.Right:
                caretPosition = _caret + 1;
                Restart();
                break;
            case EditKey.Home:
                caretPosition = 0;
                Restart();
                break;
            case EditKey.End:
                caretPosition = _text.Length;
                Restart();
                break;
            case EditKey.Enter:
                // Taken before focus is given up, so that a handler which clears the field as
                // editing ends can't change what onSubmit receives. onSubmit is raised even when
                // the field had no focus.
                var submitted = _text;
                DeactivateInputField();
                onSubmit.Invoke(submitted);
                break;
        }
    }

    private void Restart()
    {
        // Starting the blink afresh keeps the caret visible right after an edit or a move.
        _blinkStart = node.Host?.Clock.realtimeSinceStartup ?? 0;
        Refresh();
    }

    /// <summary>The content type's own rule for one character at a position; '\0' refuses it.</summary>
    public char Validate(string current, int position, char c)
    {
        ArgumentNullException.ThrowIfNull(current);
        // '\0' stands for no neighbour at either end. The position must lie between 0 and
        // current.Length, or the indexing throws.
        var prev = position > 0 ? current[position - 1] : '\0';
        var next = position < current.Length ? current[position] : '\0';
        switch (contentType)
        {
            case ContentType.Standard:
            case ContentType.Password:
                return c;
            case ContentType.IntegerNumber:
                // Nothing may go in front of a minus: typing 3 at the start of "-5" would give
                // "3-5". Characters are judged singly, so an unfinished "-" can still be the
                // field's final text.
                if (char.IsAsciiDigit(c)) return position == 0 && next == '-' ? '\0' : c;
                return c == '-' && position == 0 && !current.Contains('-', StringComparison.Ordinal) ? c : '\0';
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) return position == 0 && next == '-' ? '\0' : c;
                // One point is allowed, and it may come first or right after the minus, so ".5"
                // and "-.5" can both be typed.
                if (c == '.' && !current.Contains('.', StringComparison.Ordinal)) return position == 0 && next == '-' ? '\0' : c;
                return c == '-' && position == 0 && !current.Contains('-', StringComparison.Ordinal) ? c : '\0';
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c) ? c : '\0';
            case ContentType.Name:
                if (char.IsLetter(c))
                {
                    // Only the typed letter is recased, by what stands before it: "mARY ann" typed
                    // in order becomes "Mary Ann".
                    var startsWord = position == 0 || prev == ' ';
                    return startsWord ? char.ToUpperInvariant(c) : char.ToLowerInvariant(c);
                }
                // Refuses a leading space and two in a row, but a trailing one passes, since the
                // next word has yet to be typed.
                if (c == ' ') return position > 0 && prev != ' ' && next != ' ' ? c : '\0';
                if (c == '\'') return char.IsLetter(prev) && next != '\'' && !current.Contains('\'', StringComparison.Ordinal) ? c : '\0';
                return '\0';
            case ContentType.EmailAddress:
                if (char.IsAsciiLetterOrDigit(c) || EmailSpecials.Contains(c, StringComparison.Ordinal)) return c;
                if (c == '@') return current.Contains('@', StringComparison.Ordinal) ? '\0' : c;
                if (c == '.') return prev != '.' && next != '.' ? c : '\0';
                return '\0';
            case ContentType.Phone:
                // As with the minus in numbers, a digit can't go in front of a leading '+'.
                if (char.IsAsciiDigit(c)) return position == 0 && next == '+' ? '\0' : c;
                return c == '+' && position == 0 && !current.Contains('+', StringComparison.Ordinal) ? c : '\0';
            case ContentType.Pin:
                return char.IsAsciiDigit(c) ? c : '\0';
            default:
                return c;
        }
    }

    private bool Masked => contentType is ContentType.Pin or ContentType.Password;

    /// <summary>What the text child shows: the text, or stars for a masked field.</summary>
    public string DisplayText => Masked ? new string('*', _text.Length) : _text;

    private void Refresh()
    {
        if (textComponent is not null)
        {
            // Rich text is turned off on each refresh so that typed markup shows as plain
            // characters.
            textComponent.richText = false;
            textComponent.text = DisplayText;
        }
        // Depends on the text alone, so the placeholder stays visible in a focused field until
        // something is entered.
        placeholder?.node.SetActive(_text.Length == 0);
    }

    protected override void LateUpdate()
    {
        var inner = new Vector2(Math.Max(0, node.Size.X - 2 * padding), node.Size.Y);
        // The field's middle measured from its pivot: a 200 by 40 field gives (100, 20) with pivot
        // (0, 0), and (0, 0) with a centred pivot.
        var center = new Vector2((0.5f - node.Pivot.X) * node.Size.X, (0.5f - node.Pivot.Y) * node.Size.Y);
        if (_ownText && _textComponent is not null) Fit(_textComponent.node, inner, center);
        if (_ownPlaceholder && _placeholder is not null) Fit(_placeholder.node, inner, center);
        // Runs after the fitting because the caret's place is worked out from the text node's
        // size.
        UpdateCaret();
    }

    private static void Fit(Node child, Vector2 size, Vector2 center)
    {
        child.Size = size;
        child.Pivot = new Vector2(0.5f, 0.5f);
        child.Position = center;
    }

    private void UpdateCaret()
    {
        if (_caretNode is null || textComponent is null) return;
        var focused = isFocused;
        var clock = host.Clock;
        // Even half seconds show the caret and odd ones hide it: 0.3 s after the restart gives 0
        // (on), 0.7 s gives 1 (off), 1.2 s gives 2 (on).
        var blinkOn = ((long)((clock.realtimeSinceStartup - _blinkStart) / 0.5) & 1) == 0;
        var show = focused && blinkOn;
        if (_caretNode.Active != show) _caretNode.SetActive(show);
        if (!show) return;
        var size = textComponent.EffectiveFontSize;
        var measurer = host.Text;
        var shown = DisplayText;
        // Measures what is displayed, so a masked field measures stars. There is one star per
        // character, so _caret fits both strings.
        var before = measurer.MeasureWidth(shown.AsSpan(0, Math.Min(_caret, shown.Length)), size, textComponent.bold);
        var full = measurer.MeasureWidth(shown, size, textComponent.bold);
        var tn = textComponent.node;
        var left = -tn.Pivot.X * tn.Size.X;
        // For a text node 200 wide with a centred pivot, left is -100. With 60 of text and 20 of
        // it before the caret, x is -80 left-aligned, -10 centred and 60 right-aligned.
        var x = textComponent.alignment switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => left + (tn.Size.X - full) / 2 + before,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => left + tn.Size.X - full + before,
            _ => left + before,
        };
        // from the text's own space into the field's
        var inText = new Vector2(x, (0.5f - tn.Pivot.Y) * tn.Size.Y);
        // The caret is a child of the field, so a point in another node's space has to pass
        // through world space first.
        _caretNode.Position = tn == node ? inText : node.WorldToLocal(tn.LocalToWorld(inText));
        _caretNode.Size = new Vector2(3, size * 1.2f);
        var img = _caretNode.GetComponent<Image>();
        if (img is not null) img.color = textComponent.color;
    }

    public override string ToString()
    {
        var sb = new StringBuilder(base.ToString());
        // Uses DisplayText so that a Pin or Password field prints stars instead of its content.
        sb.Append(" \"").Append(DisplayText).Append('"');
        return sb.ToString();
    }
}
