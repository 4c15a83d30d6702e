using System.Numerics;

namespace SawdustSummit.Runtime.Ui;

/// <summary>
/// Places the labels that live in the world (a machine's "0/1" counter) on the screen, headless: nearer labels
/// keep their place, a label that would cover one already placed moves up until it is clear, and a label that
/// would sit on the overlay's texts or buttons is left out, so the HUD always reads cleanly.
/// </summary>
public static class WorldLabels
{
    /// <summary>One label to place: its rectangle centred on its object's screen point, and its distance.</summary>
    public readonly record struct Request(ScreenRect Rect, float Depth);

    private const int MaxShifts = 6;

    /// <summary>The placed rectangle of every request, in the order given; null for a label left out.</summary>
    public static ScreenRect?[] Place(IReadOnlyList<Request> requests, IReadOnlyList<ScreenRect> hud, Vector2 screen)
    {
        var result = new ScreenRect?[requests.Count];
        var placed = new List<ScreenRect>();
        foreach (int i in Enumerable.Range(0, requests.Count).OrderBy(i => requests[i].Depth))
        {
            var r = requests[i].Rect;
            for (int shift = 0; shift <= MaxShifts && placed.Any(p => Overlap(p, r)); shift++)
            {
                float lift = placed.Where(p => Overlap(p, r)).Max(p => p.Y + p.Height) - r.Y + 2f;
                r = r with { Y = r.Y + lift };
            }
            bool offScreen = r.X + r.Width < 0 || r.X > screen.X || r.Y + r.Height < 0 || r.Y > screen.Y;
            if (offScreen || placed.Any(p => Overlap(p, r)) || hud.Any(h => Overlap(h, r)))
            {
                continue;
            }
            placed.Add(r);
            result[i] = r;
        }
        return result;
    }

    /// <summary>The overlay's rectangles that world labels must keep off: texts with something to say and buttons.</summary>
    public static List<ScreenRect> HudRects(IReadOnlyList<UiNode> nodes) =>
        nodes.Where(n => n.Rect.Width > 0.5f && n.Rect.Height > 0.5f
                && (n.Object.Get<UiButton>() is { IsActiveAndEnabled: true }
                    || n.Object.Get<UiSlider>() is { IsActiveAndEnabled: true }
                    || n.Object.Get<UiText>() is { IsActiveAndEnabled: true } t && t.text.Trim().Length > 0))
            .Select(n => n.Rect).ToList();

    public static bool Overlap(ScreenRect a, ScreenRect b) =>
        MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X) > 0.5f
        && MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y) > 0.5f;
}
