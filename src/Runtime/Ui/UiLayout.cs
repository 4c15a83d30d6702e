using System.Numerics;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Ui;

/// <summary>A screen rectangle in pixels, origin at the lower-left corner, y up.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>One laid-out overlay object: its screen rectangle and the scale its contents are drawn at.</summary>
/// <param name="Scale">Screen pixels per reference pixel (canvas scale times the local scales on the way down).</param>
public readonly record struct UiNode(SceneObject Object, ScreenRect Rect, Vector2 Scale, int Depth);

/// <summary>
/// Lays out the overlay of a scene, headless: every active object under an active <see cref="UiCanvas"/>,
/// in drawing order (canvases by order, then parents before children in sibling order). The canvas
/// fills the screen and scales its reference size by the shorter side relative to it
/// (<see cref="UiCanvas.ScaleFor"/>). An object with a
/// <see cref="UiRect"/> puts its pivot on its anchor in the parent's rectangle, moved by its local
/// position (reference pixels, y up) and scaled by its local scale around the pivot, children included;
/// an object without one takes its parent's rectangle.
/// </summary>
public static class UiLayout
{
    public static List<UiNode> Compute(Scene scene, Vector2 screenSize)
    {
        var nodes = new List<UiNode>();
        var canvases = scene.FindAll<UiCanvas>()
            .Where(c => c.IsActiveAndEnabled)
            .Select((c, i) => (c, i))
            .OrderBy(p => p.c.order).ThenBy(p => p.i)
            .Select(p => p.c);
        foreach (var canvas in canvases)
        {
            float s = canvas.ScaleFor(screenSize);
            var root = new ScreenRect(0, 0, screenSize.X, screenSize.Y);
            nodes.Add(new UiNode(canvas.Owner, root, new Vector2(s), 0));
            // The player's interface size applies to play's overlay and the signs beside it while it shows; the panels
            // keep their designed size.
            float size = canvas.interfaceScale > 0 ? canvas.interfaceScale : 1f;
            foreach (var child in canvas.Owner.Children)
            {
                bool inPlay = canvas.hud is { ActiveInHierarchy: true } && (ReferenceEquals(child, canvas.hud) || child.Get<UiRect>() is { stretch: false });
                Walk(child, root, new Vector2(s), 1, nodes, inPlay ? size : 1f);
            }
        }
        return nodes;
    }

    /// <remarks><paramref name="size"/> is the interface scale still to apply: full-screen parts pass it on, and the
    /// first element of a fixed size takes it, about its anchor, no larger than its parent holds, moved wholly
    /// into its parent.</remarks>
    private static void Walk(SceneObject o, ScreenRect parent, Vector2 parentScale, int depth, List<UiNode> nodes, float size)
    {
        if (!o.ActiveSelf || !o.IsAlive || o.Get<UiCanvas>() is not null)
        {
            return; // a nested canvas lays itself out
        }
        var rect = parent;
        var scale = parentScale;
        var r = o.Get<UiRect>();
        if (r is not null)
        {
            var local = new Vector2(o.LocalScale.X, o.LocalScale.Y);
            scale = parentScale * local;
            var parentRef = new Vector2(
                parentScale.X == 0 ? 0 : parent.Width / parentScale.X,
                parentScale.Y == 0 ? 0 : parent.Height / parentScale.Y);
            var refSize = r.stretch ? parentRef + r.size
                : new Vector2(r.size.X < 0 ? parentRef.X + r.size.X : r.size.X, r.size.Y < 0 ? parentRef.Y + r.size.Y : r.size.Y);
            refSize = Vector2.Max(refSize, Vector2.Zero);
            float grow = 1f;
            bool takes = size != 1f && !r.stretch;
            if (takes)
            {
                var designed = refSize * scale;
                float room = MathF.Min(designed.X > 0 ? parent.Width / designed.X : float.MaxValue, designed.Y > 0 ? parent.Height / designed.Y : float.MaxValue);
                grow = size > 1f ? MathF.Min(size, MathF.Max(1f, room)) : size;
                scale *= grow;
                size = 1f;
            }
            var extent = refSize * scale;
            var anchorPoint = parent.Min + r.anchor * parent.Size;
            var offset = new Vector2(o.LocalPosition.X, o.LocalPosition.Y) * parentScale * grow;
            var min = anchorPoint + offset - r.pivot * extent;
            rect = new ScreenRect(min.X, min.Y, extent.X, extent.Y);
            if (takes)
            {
                rect = rect with
                {
                    X = Math.Clamp(rect.X, parent.X, MathF.Max(parent.X, parent.X + parent.Width - rect.Width)),
                    Y = Math.Clamp(rect.Y, parent.Y, MathF.Max(parent.Y, parent.Y + parent.Height - rect.Height)),
                };
            }
        }
        nodes.Add(new UiNode(o, rect, scale, depth));
        foreach (var c in o.Children)
        {
            Walk(c, rect, scale, depth + 1, nodes, size);
        }
    }

    /// <summary>The top-most button that would take a touch at this point: active, enabled, interactable, visible.</summary>
    public static UiButton? ButtonAt(IReadOnlyList<UiNode> nodes, Vector2 point)
    {
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            var b = n.Object.Get<UiButton>();
            if (b is null || !b.IsActiveAndEnabled || !b.interactable || n.Rect.Width <= 0 || n.Rect.Height <= 0)
            {
                continue;
            }
            if (n.Rect.Contains(point))
            {
                return b;
            }
        }
        return null;
    }
}
