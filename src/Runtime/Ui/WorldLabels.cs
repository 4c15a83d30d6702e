using System.Numerics;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Rendering;

namespace SawdustSummit.Runtime.Ui;

/// <summary>
/// Places the labels that live in the world (a machine's "0/1" counter, a hint over the character) on the screen,
/// headless, so the simulator's dump and the tests see exactly what the window draws. The rule: nearer labels
/// keep their place; a label that would cover one already placed moves up until it is clear; one that would still
/// cover a placed label or sit on the overlay (its texts, buttons, bars and panels) tries below, then beside its
/// place; a label whose point is on the screen is kept wholly on it; a label no place clears is left out (it fades
/// from the picture). Letters are never drawn smaller than <see cref="MinFontPixels"/>. While a full-screen panel
/// covers play (the menu, the shop, the pause, win and lose panels) no world label is laid out at all.
/// </summary>
public static class WorldLabels
{
    /// <summary>The smallest letter height a world label is drawn at, in screen pixels, whatever the window.</summary>
    public const float MinFontPixels = 14f;

    /// <summary>A placed label: its text, its rectangle on the screen (lower-left origin) and its letter height.</summary>
    public readonly record struct Placed(UiText Text, ScreenRect Rect, float FontPixels);

    /// <summary>The world labels of <paramref name="scene"/> as drawn on a screen of <paramref name="screen"/> pixels,
    /// laid out against the overlay (<see cref="UiLayout.Compute"/>).</summary>
    public static List<Placed> Layout(Scene scene, Vector2 screen)
    {
        var result = new List<Placed>();
        var camera = scene.FindFirst<CameraView>();
        if (camera is null)
        {
            return result;
        }
        var canvas = scene.FindFirst<UiCanvas>();
        var overlay = canvas is null ? new List<UiNode>() : UiLayout.Compute(scene, screen);
        if (CoversPlay(overlay))
        {
            return result;
        }
        float k = canvas is null ? MathF.Min(screen.X / 1280f, screen.Y / 720f) : canvas.ScaleFor(screen) * canvas.interfaceScale; // as the overlay scales
        var texts = new List<(UiText Text, float Font)>();
        var requests = new List<Request>();
        foreach (var t in scene.FindAll<UiText>())
        {
            if (t.text.Trim().Length == 0 || UnderCanvas(t.Owner) || camera.WorldToScreen(t.Owner.Position, screen) is not { } at)
            {
                continue;
            }
            float font = MathF.Max(MinFontPixels, t.fontSize * k);
            var size = BoxSize(t, font);
            texts.Add((t, font));
            requests.Add(new(new ScreenRect(at.X - size.X / 2, at.Y - size.Y / 2, size.X, size.Y), Vector3.Distance(camera.Owner.Position, t.Owner.Position)));
        }
        if (texts.Count == 0)
        {
            return result;
        }
        var hud = HudRects(overlay);
        var placed = Place(requests, hud, screen);
        for (int i = 0; i < texts.Count; i++)
        {
            if (placed[i] is { } r)
            {
                result.Add(new Placed(texts[i].Text, r, texts[i].Font));
            }
        }
        return result;
    }

    /// <summary>The backing box of a label at letter height <paramref name="font"/>: its widest line (and the line
    /// icons' column) with a margin, its lines' height.</summary>
    public static Vector2 BoxSize(UiText t, float font)
    {
        var lines = t.text.Replace("\r", "").Split('\n');
        float w = lines.Max(l => TextWidth(l, font)) + font * 0.8f + (t.lineIcons.Length > 0 ? font * 1.1f : 0f);
        float h = lines.Length * font * 1.1f + font * 0.3f;
        return new Vector2(w, h);
    }

    /// <summary>A line's width in the shipped bold font, from the glyphs' typical advances (a slight overestimate, so
    /// the drawn line fits its box; one that does not is drawn narrower to fit).</summary>
    public static float TextWidth(string line, float font)
    {
        float em = 0f;
        foreach (char c in line)
        {
            em += c switch
            {
                ' ' => 0.35f,
                '/' or '.' or ',' or ':' or '!' or '|' or 'I' or 'i' or 'l' or 'j' => 0.40f,
                >= '0' and <= '9' => 0.70f,
                'M' or 'W' or 'm' or 'w' => 1.0f,
                >= 'A' and <= 'Z' => 0.76f,
                >= 'a' and <= 'z' => 0.64f,
                _ => 0.72f,
            };
        }
        return em * font * 1.02f;
    }

    private static bool UnderCanvas(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p.Get<UiCanvas>() is not null)
            {
                return true;
            }
        }
        return false;
    }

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
            var start = requests[i].Rect;
            var point = new Vector2(start.X + start.Width / 2, start.Y + start.Height / 2);
            if (point.X < 0 || point.X > screen.X || point.Y < 0 || point.Y > screen.Y)
            {
                continue; // what it names is off the screen
            }
            var r = Clamp(start, screen);
            for (int shift = 0; shift <= MaxShifts && placed.Any(p => Overlap(p, r)); shift++)
            {
                float lift = placed.Where(p => Overlap(p, r)).Max(p => p.Y + p.Height) - r.Y + 2f;
                r = Clamp(r with { Y = r.Y + lift }, screen);
            }
            bool Clear(ScreenRect c) => !placed.Any(p => Overlap(p, c)) && !hud.Any(h => Overlap(h, c));
            if (!Clear(r))
            {
                // Below its place, then to either side of it, a label's height or width at a time.
                var found = Aside(start, screen).FirstOrDefault(c => Clear(c));
                if (found.Width <= 0)
                {
                    continue;
                }
                r = found;
            }
            placed.Add(r);
            result[i] = r;
        }
        return result;
    }

    private static IEnumerable<ScreenRect> Aside(ScreenRect r, Vector2 screen)
    {
        for (int step = 1; step <= 3; step++)
        {
            yield return Clamp(r with { Y = r.Y - step * (r.Height + 2f) }, screen);
            yield return Clamp(r with { X = r.X - step * (r.Width * 0.6f + 2f) }, screen);
            yield return Clamp(r with { X = r.X + step * (r.Width * 0.6f + 2f) }, screen);
            yield return Clamp(r with { Y = r.Y + step * (r.Height + 2f) }, screen);
        }
    }

    /// <summary>The rectangle moved (not shrunk) so that it lies wholly on the screen, as far as it fits.</summary>
    private static ScreenRect Clamp(ScreenRect r, Vector2 screen) => r with
    {
        X = Math.Clamp(r.X, 0f, MathF.Max(0f, screen.X - r.Width)),
        Y = Math.Clamp(r.Y, 0f, MathF.Max(0f, screen.Y - r.Height)),
    };

    /// <summary>Whether the overlay shows a visible panel over the whole screen: the world behind it is backdrop, and
    /// its counters and hints mean nothing until play shows again.</summary>
    public static bool CoversPlay(IReadOnlyList<UiNode> nodes)
    {
        var screen = nodes.Count > 0 ? nodes[0].Rect : default;
        return nodes.Any(n => n.Depth > 0 && IsFullScreen(n.Rect, screen)
            && n.Object.Get<UiPanel>() is { IsActiveAndEnabled: true } panel && panel.color.A > 0.05f);
    }

    private static bool IsFullScreen(ScreenRect r, ScreenRect screen) => r.Width >= screen.Width - 1 && r.Height >= screen.Height - 1;

    /// <summary>The overlay's rectangles that world labels must keep off: texts with something to say, buttons,
    /// bars and visible panels that do not fill the screen (a full-screen backdrop covers the world anyway).</summary>
    public static List<ScreenRect> HudRects(IReadOnlyList<UiNode> nodes)
    {
        var screen = nodes.Count > 0 ? nodes[0].Rect : default;
        return nodes.Where(n => n.Rect.Width > 0.5f && n.Rect.Height > 0.5f && n.Depth > 0
                && (n.Object.Get<UiButton>() is { IsActiveAndEnabled: true }
                    || n.Object.Get<UiSlider>() is { IsActiveAndEnabled: true }
                    || n.Object.Get<UiPanel>() is { IsActiveAndEnabled: true } panel && panel.color.A > 0.05f
                        && !IsFullScreen(n.Rect, screen)
                    || n.Object.Get<UiText>() is { IsActiveAndEnabled: true } t && t.text.Trim().Length > 0))
            .Select(n => n.Rect).ToList();
    }

    public static bool Overlap(ScreenRect a, ScreenRect b) =>
        MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X) > 0.5f
        && MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y) > 0.5f;
}
