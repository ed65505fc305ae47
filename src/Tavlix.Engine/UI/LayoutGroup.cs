using System.Numerics;

namespace Tavlix.Engine;

/// <summary>
/// Lines up the active children of its node in a column (or a row), from the top
/// (or left), and sizes the node to fit them along that axis. Runs every frame,
/// so rows added or hidden fall into place; <see cref="Rebuild"/> runs it now.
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
            if (stretchChildren)
            {
                c.Size = horizontalLayout
                    ? c.Size with { Y = n.Size.Y / Math.Max(c.Scale.Y, 1e-6f) }
                    : c.Size with { X = n.Size.X / Math.Max(c.Scale.X, 1e-6f) };
            }
            total += horizontalLayout ? c.Size.X * c.Scale.X : c.Size.Y * c.Scale.Y;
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
            var size = c.Size * c.Scale;
            if (horizontalLayout)
            {
                c.Position = topLeft + new Vector2(pos + c.Pivot.X * size.X, c.Pivot.Y * size.Y);
                pos += size.X + spacing;
            }
            else
            {
                c.Position = topLeft + new Vector2(c.Pivot.X * size.X, pos + c.Pivot.Y * size.Y);
                pos += size.Y + spacing;
            }
        }
    }
}
