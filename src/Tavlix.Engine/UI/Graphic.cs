namespace Tavlix.Engine;

/// <summary>
/// A component that draws. Subclasses fill in their part of the draw item; the
/// common part (transform, size, pivot, inherited tint, clip) is already set.
/// </summary>
public abstract class Graphic : Component, IHitTarget
{
    private Color _stateTint = Color.White;

    public Color color { get; set; } = Color.White;

    /// <summary>Whether the node catches the pointer (and so hides what lies below from it).</summary>
    public bool raycastTarget { get; set; } = true;

    bool IHitTarget.IsHitTarget => raycastTarget;

    /// <summary>Tint set by a control's state (pressed, disabled); multiplied into <see cref="color"/>.</summary>
    internal Color StateTint
    {
        get => _stateTint;
        set => _stateTint = value;
    }

    /// <summary>The colour drawn before the ancestors' tint.</summary>
    public Color EffectiveColor => _stateTint == Color.White ? color : color * _stateTint;

    /// <summary>Adds this graphic's items. <paramref name="common"/> holds the node's transform and tint.</summary>
    protected internal abstract void Populate(DrawList list, DrawItem common);

    /// <summary>The common item with this graphic's colour applied.</summary>
    protected DrawItem Colored(DrawItem common)
    {
        var c = EffectiveColor;
        common.Color = common.Tint == Color.White ? c : c * common.Tint;
        return common;
    }
}

/// <summary>A rounded rectangle background, optionally outlined.</summary>
public class Panel : Graphic
{
    public float cornerRadius { get; set; } = 24f;
    public Color outlineColor { get; set; } = Color.Clear;
    public float outlineWidth { get; set; }

    protected internal override void Populate(DrawList list, DrawItem common)
    {
        var item = Colored(common);
        item.Kind = DrawKind.RoundedRect;
        item.CornerRadius = cornerRadius;
        item.OutlineColor = item.Tint == Color.White ? outlineColor : outlineColor * item.Tint;
        item.OutlineWidth = outlineWidth;
        list.Add(item);
    }
}

/// <summary>A sprite (or a solid rectangle without one), optionally filled partly.</summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? sprite { get; set; }
    public ImageType type { get; set; } = ImageType.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;
    public FillOrigin fillOrigin { get; set; } = FillOrigin.Origin0;
    public bool fillClockwise { get; set; } = true;
    public bool preserveAspect { get; set; }

    /// <summary>Share of the image shown when <see cref="type"/> is Filled, 0 to 1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sizes the node to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite is { Width: > 0, Height: > 0 } s) node.Size = s.Size;
    }

    protected internal override void Populate(DrawList list, DrawItem common)
    {
        if (type == ImageType.Filled && _fillAmount <= 0f) return;
        var item = Colored(common);
        if (item.Color.A == 0) return;
        item.Kind = sprite is null ? DrawKind.Rect : DrawKind.Sprite;
        item.Sprite = sprite;
        item.ImageType = type;
        item.FillMethod = fillMethod;
        item.FillOrigin = fillOrigin;
        item.FillClockwise = fillClockwise;
        item.FillAmount = type == ImageType.Filled ? _fillAmount : 1f;
        item.PreserveAspect = preserveAspect;
        list.Add(item);
    }
}
