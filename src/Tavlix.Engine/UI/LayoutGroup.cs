using System.Numerics;

namespace Tavlix.Engine;

/// <summary>
/// Lines up the active children of its node in a column (or a row), from the top
/// (or left), and sizes the node to fit them along that axis. Runs every frame,
/// so rows added or hidden fall into place; <see cref="Rebuild"/> runs it now.
/// Children that are not stretched sit across the other axis at
/// <see cref="crossAlignment"/>.
/// </summary>
public class LayoutGroup : Component
{
    public bool horizontalLayout { get; set; }
    public float spacing { get; set; }
    public float paddingStart { get; set; }
    public float paddingEnd { get; set; }

    /// <summary>Stretch children across the other axis.</summary>
    public bool stretchChildren { get; set; } = true;

    /// <summary>Grow or shrink the node along the layout axis to fit the children.</summary>
    public bool fitContent { get; set; } = true;

    /// <summary>Where children that are not stretched sit across the other axis: 0 top (or left), 0.5 centre, 1 bottom (or right).</summary>
    public float crossAlignment { get; set; }

    /// <summary>
    /// A child takes its scaled size in the line. Off, it takes its own size, so that
    /// a child scaled for a moment (a pressed or selected button) does not move the others.
    /// </summary>
    public bool useChildScale { get; set; } = true;

    protected override void LateUpdate() => Rebuild();

    public void Rebuild()
    {
        var n = node;
        var children = n.Children;
        // sizes first, so that a fitted node's corner is known before placing
        var total = paddingStart + paddingEnd;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.Active || c.IsDestroyed) continue;
            var scale = useChildScale ? c.Scale : Vector2.One;
            if (stretchChildren)
            {
                c.Size = horizontalLayout
                    ? c.Size with { Y = n.Size.Y / Math.Max(scale.Y, 1e-6f) }
                    : c.Size with { X = n.Size.X / Math.Max(scale.X, 1e-6f) };
            }
            total += horizontalLayout ? c.Size.X * scale.X : c.Size.Y * scale.Y;
            count++;
        }
        if (count > 1) total += spacing * (count - 1);
        if (fitContent) n.Size = horizontalLayout ? n.Size with { X = total } : n.Size with { Y = total };

        var topLeft = new Vector2(-n.Pivot.X * n.Size.X, -n.Pivot.Y * n.Size.Y);
        var pos = paddingStart;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.Active || c.IsDestroyed) continue;
            var size = useChildScale ? c.Size * c.Scale : c.Size;
            if (horizontalLayout)
            {
                var across = (n.Size.Y - size.Y) * crossAlignment;
                c.Position = topLeft + new Vector2(pos + c.Pivot.X * size.X, across + c.Pivot.Y * size.Y);
                pos += size.X + spacing;
            }
            else
            {
                var across = (n.Size.X - size.X) * crossAlignment;
                c.Position = topLeft + new Vector2(across + c.Pivot.X * size.X, pos + c.Pivot.Y * size.Y);
                pos += size.Y + spacing;
            }
        }
    }
}
