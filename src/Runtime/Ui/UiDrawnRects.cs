using System.Numerics;
using SawdustSummit.Runtime.Rendering;

namespace SawdustSummit.Runtime.Ui;

/// <summary>
/// The overlay's rectangles as drawn: each element's feedback punch (<see cref="DrawnMotion"/>) scales it around its
/// centre and moves it, and its children follow. Layout, hit testing and dumps keep the rectangles of
/// <see cref="UiLayout"/>; only the picture moves.
/// </summary>
public sealed class UiDrawnRects
{
    // The drawn transform of each depth: screen point p is drawn at p * scale + offset.
    private readonly (float Scale, Vector2 Offset)[] _depth = new (float, Vector2)[64];
    private DrawnMotion? _motion;

    /// <summary>Starts a pass over the nodes of <see cref="UiLayout.Compute"/>, in their order.</summary>
    public void Begin(DrawnMotion motion) => _motion = motion;

    /// <summary>The next node's rectangle as drawn, and the scale its contents are drawn at beyond the layout's.</summary>
    public ScreenRect Next(in UiNode n, out float scale)
    {
        int d = Math.Clamp(n.Depth, 0, _depth.Length - 1);
        var (ps, pt) = d == 0 ? (1f, Vector2.Zero) : _depth[d - 1];
        if (_motion is not null && _motion.Overlay(n.Object, out float k, out var off))
        {
            // Own punch first, p -> (p - c) * k + c + off (off in reference pixels), then the parent's.
            var c = n.Rect.Center;
            pt = (c * (1f - k) + off * MathF.Abs(n.Scale.Y)) * ps + pt;
            ps *= k;
        }
        _depth[d] = (ps, pt);
        scale = ps;
        if (ps == 1f && pt == Vector2.Zero)
        {
            return n.Rect;
        }
        var min = n.Rect.Min * ps + pt;
        return new ScreenRect(min.X, min.Y, n.Rect.Width * ps, n.Rect.Height * ps);
    }
}
