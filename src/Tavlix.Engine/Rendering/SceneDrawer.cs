/*
 * Two recursive walks over the node tree, one filling a draw list and one finding the node under a
 * point. Both skip inactive or destroyed nodes with their whole subtree and build each world
 * matrix as local times parent. Drawing visits a node before its children, first to last; hit
 * testing asks the children first, last to first, so the two orders must change together. Tint and
 * clip pass down as arguments, and the class keeps no state.
 */
using System.Numerics;

namespace Tavlix.Engine;

/// <summary>Walks the tree for drawing and for hit tests. Allocates nothing.</summary>
internal static class SceneDrawer
{
    public static void Build(Node root, DrawList list)
    {
        DrawNode(root, Matrix3x2.Identity, Color.White, false, default, list);
    }

    private static void DrawNode(Node node, in Matrix3x2 parentWorld, Color parentTint, bool hasClip, RectF clip, DrawList list)
    {
        if (!node.Active || node.IsDestroyed) return;
        var world = node.LocalMatrix * parentWorld;
        var tint = node.Tint == Color.White ? parentTint : parentTint * node.Tint;
        // A fully transparent tint ends the walk here for the children too.
        if (tint.A == 0) return;

        var comps = node.Components;
        if (comps.Count > 0)
        {
            var item = default(DrawItem);
            // The shared item is filled only when the first enabled Graphic turns up, then reused
            // for the node's others.
            var filled = false;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic g || !g.enabled) continue;
                if (!filled)
                {
                    FillCommon(ref item, node, world, tint, hasClip, clip);
                    filled = true;
                }
                g.Populate(list, item);
            }
        }

        var children = node.Children;
        if (children.Count == 0) return;
        // Narrowed only after the node's own graphics, which therefore keep the inherited clip.
        // The parameters are local to this call, so siblings are unaffected.
        if (node.ClipChildren)
        {
            var bounds = Node.BoundsOf(node.LocalRect, world);
            clip = hasClip ? clip.Intersect(bounds) : bounds;
            hasClip = true;
        }
        for (var i = 0; i < children.Count; i++) DrawNode(children[i], world, tint, hasClip, clip, list);
    }

    private static void FillCommon(ref DrawItem item, Node node, in Matrix3x2 world, Color tint, bool hasClip, RectF clip)
    {
        item.Node = node;
        item.World = world;
        item.Size = node.Size;
        item.Pivot = node.Pivot;
        item.Tint = tint;
        item.Color = tint;
        item.HasClip = hasClip;
        item.Clip = clip;
        item.WorldPosition = world.Translation;
        var sx = MathF.Sqrt(world.M11 * world.M11 + world.M12 * world.M12);
        var sy = MathF.Sqrt(world.M21 * world.M21 + world.M22 * world.M22);
        // Lengths lose the sign, so a mirrored matrix is reported as a negative y scale. A flip in
        // x alone comes out as scale (1, −1) with a half turn, which is the same transform.
        if (world.GetDeterminant() < 0) sy = -sy;
        item.WorldScale = new Vector2(sx, sy);
        item.WorldRotation = -MathF.Atan2(world.M12, world.M11) * (180f / MathF.PI);
    }

    public static Node? HitTest(Node root, Vector2 point) => HitNode(root, Matrix3x2.Identity, point);

    private static Node? HitNode(Node node, in Matrix3x2 parentWorld, Vector2 point)
    {
        if (!node.Active || node.IsDestroyed) return null;
        var world = node.LocalMatrix * parentWorld;
        var insideKnown = false;
        var inside = false;
        var children = node.Children;
        if (children.Count > 0)
        {
            var childrenReachable = true;
            if (node.ClipChildren)
            {
                // A point outside a clipping node cannot reach its children. The answer is kept so
                // that the node's own test need not invert the matrix again.
                inside = Contains(node, world, point);
                insideKnown = true;
                childrenReachable = inside;
            }
            if (childrenReachable)
            {
                for (var i = children.Count - 1; i >= 0; i--)
                {
                    var hit = HitNode(children[i], world, point);
                    if (hit is not null) return hit;
                }
            }
        }
        if (!IsHitTarget(node)) return null;
        if (!insideKnown) inside = Contains(node, world, point);
        return inside ? node : null;
    }

    private static bool IsHitTarget(Node node)
    {
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IHitTarget t && comps[i].enabled && t.IsHitTarget) return true;
        }
        return false;
    }

    private static bool Contains(Node node, in Matrix3x2 world, Vector2 point)
    {
        if (node.Size.X <= 0 || node.Size.Y <= 0) return false;
        // A matrix flattened by a zero scale has no inverse, so such a node cannot be hit.
        if (!Matrix3x2.Invert(world, out var inv)) return false;
        // Moving the point into local space tests a rotated node against its true shape, not its
        // wider bounding box.
        return node.LocalRect.Contains(Vector2.Transform(point, inv));
    }
}
