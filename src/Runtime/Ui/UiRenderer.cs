using System.Numerics;
using Raylib_cs;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Rendering;

namespace SawdustSummit.Runtime.Ui;

/// <summary>
/// Draws the overlay laid out by <see cref="UiLayout"/> with raylib: rounded panels, sliders, buttons
/// (hover and press tints) and TrueType text. Only the window host creates it, after the window opens.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    /// <summary>The font the game ships (content/fonts), so text looks the same on every machine.</summary>
    public const string FontFile = "fonts/DejaVuSans-Bold.ttf";
    private const int FontBaseSize = 64;
    // ASCII plus the letters of the game's Turkish names and a few symbols the overlay may show.
    private const string ExtraGlyphs = "ıİşŞğĞüÜöÖçÇâÂîÎûÛéèàäß€£×→←↑↓•·…✓★♪";
    // A full block: its solid middle serves as the shapes' white texel, so panels and text share one texture and
    // the overlay goes out in a few batches instead of one draw call per change between a shape and a text.
    private const int SolidGlyph = 0x2588;

    private readonly Font _font;
    private readonly bool _ownFont;
    private readonly UiDrawnRects _drawn = new();

    /// <param name="contentRoot">The content folder holding <see cref="FontFile"/>.</param>
    public UiRenderer(string? contentRoot)
    {
        var codepoints = Enumerable.Range(32, 95).Concat(ExtraGlyphs.EnumerateRunes().Select(r => r.Value)).Append(SolidGlyph).Distinct().ToArray();
        foreach (var path in new[] { contentRoot is null ? null : Path.Combine(contentRoot, FontFile), "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf" })
        {
            if (path is null || !File.Exists(path))
            {
                continue;
            }
            var f = Raylib.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(f))
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                _font = f;
                _ownFont = true;
                ShareTextureWithShapes();
                return;
            }
        }
        _font = Raylib.GetFontDefault(); // the shipped font is missing: the pixel font still reads
    }

    /// <summary>
    /// Draws text labels that live in the world (no canvas above them, e.g. the counters over machines) where
    /// <see cref="WorldLabels.Layout"/> puts them, on a small rounded backing, behind the overlay, with the icon of
    /// each line before it.
    /// </summary>
    public void DrawWorldLabels(Scene scene, Vector2 screen)
    {
        foreach (var p in WorldLabels.Layout(scene, screen))
        {
            var r = ToRaylib(p.Rect, screen.Y);
            Rounded(r, r.Height * 0.35f, new RgbaColor(0.1f, 0.1f, 0.15f, 0.45f));
            var t = p.Text;
            float scale = p.FontPixels / MathF.Max(1f, t.fontSize);
            if (t.lineIcons.Length == 0)
            {
                DrawText(t, r, scale);
                continue;
            }
            float column = p.FontPixels * 1.1f;
            var textBox = new Rectangle(r.X + column, r.Y, r.Width - column, r.Height);
            DrawText(t, textBox, scale);
            int lines = t.text.Replace("\r", "").Split('\n').Length;
            float lineH = p.FontPixels * 1.1f;
            float top = r.Y + (r.Height - lineH * lines) * 0.5f;
            for (int i = 0; i < lines && i < t.lineIcons.Length; i++)
            {
                var c = i < t.lineIconColors.Length ? t.lineIconColors[i] : RgbaColor.White;
                DrawIcon(t.lineIcons[i], new Vector2(r.X + p.FontPixels * 0.4f + column * 0.5f, top + lineH * (i + 0.5f)), p.FontPixels * 0.42f, c);
            }
        }
    }

    /// <summary>A small flat picture of an item kind, centred at <paramref name="at"/> (window pixels, y down).</summary>
    private static void DrawIcon(string kind, Vector2 at, float r, RgbaColor c)
    {
        var fill = SceneRenderer.ToColor(c);
        var dark = SceneRenderer.ToColor(Shade(c, 0.6f));
        switch (kind)
        {
            case "log":
                Raylib.DrawRectangleRounded(new Rectangle(at.X - r, at.Y - r * 0.5f, r * 2, r), 0.9f, 6, fill);
                Raylib.DrawCircleV(at + new Vector2(r * 0.7f, 0), r * 0.42f, dark);
                break;
            case "leaf":
                Raylib.DrawCircleV(at + new Vector2(-r * 0.3f, r * 0.2f), r * 0.7f, fill);
                Raylib.DrawCircleV(at + new Vector2(r * 0.3f, -r * 0.2f), r * 0.7f, fill);
                Raylib.DrawLineEx(at + new Vector2(-r, r), at + new Vector2(r * 0.6f, -r * 0.6f), MathF.Max(1f, r * 0.18f), dark);
                break;
            case "rope":
                Raylib.DrawRing(at, r * 0.45f, r, 0, 360, 16, fill);
                break;
            case "plank":
                Raylib.DrawRectangleRec(new Rectangle(at.X - r, at.Y - r * 0.35f, r * 2, r * 0.7f), fill);
                Raylib.DrawRectangleRec(new Rectangle(at.X - r, at.Y + r * 0.15f, r * 2, r * 0.2f), dark);
                break;
            case "ladder":
                Raylib.DrawRectangleRec(new Rectangle(at.X - r * 0.7f, at.Y - r, r * 0.3f, r * 2), fill);
                Raylib.DrawRectangleRec(new Rectangle(at.X + r * 0.4f, at.Y - r, r * 0.3f, r * 2), fill);
                for (int i = -1; i <= 1; i++)
                {
                    Raylib.DrawRectangleRec(new Rectangle(at.X - r * 0.7f, at.Y + i * r * 0.6f - r * 0.1f, r * 1.4f, r * 0.2f), dark);
                }
                break;
            default:
                Raylib.DrawRectangleRounded(new Rectangle(at.X - r, at.Y - r, r * 2, r * 2), 0.4f, 6, fill);
                break;
        }
    }

    /// <summary>Draws the scene's overlay; <paramref name="pointer"/> is the mouse (lower-left origin) for hover tints.</summary>
    public void Draw(Scene scene, Vector2 screen, Vector2 pointer, bool pointerDown, UiFocus? focus = null)
    {
        if (scene.FindFirst<UiCanvas>() is null)
        {
            return;
        }
        var nodes = UiLayout.Compute(scene, screen);
        var hovered = UiLayout.ButtonAt(nodes, pointer);
        var focused = focus?.Shown(nodes);
        var motion = scene.Motion;
        _drawn.Begin(motion);
        foreach (var n in nodes)
        {
            var o = n.Object;
            // Feedback motion (a pressed button, a shaken panel) moves the picture only, children along with it.
            var rect = _drawn.Next(n, out float drawnScale);
            if (rect.Width <= 0.5f || rect.Height <= 0.5f)
            {
                continue;
            }
            var r = ToRaylib(rect, screen.Y);
            float s = MathF.Min(MathF.Abs(n.Scale.X), MathF.Abs(n.Scale.Y)) * drawnScale;
            if (o.Get<UiPanel>() is { IsActiveAndEnabled: true } panel && panel.color.A > 0)
            {
                Rounded(r, panel.cornerRadius * s, panel.color);
            }
            if (o.Get<UiSlider>() is { IsActiveAndEnabled: true } slider)
            {
                float range = slider.maxValue - slider.minValue;
                float k = range <= 0 ? 0 : Math.Clamp((slider.value - slider.minValue) / range, 0f, 1f);
                float radius = r.Height * 0.5f;
                Rounded(r, radius, slider.background);
                if (k > 0)
                {
                    Rounded(new Rectangle(r.X, r.Y, MathF.Max(r.Width * k, MathF.Min(r.Width, r.Height)), r.Height), radius, slider.fill);
                }
            }
            if (o.Get<UiButton>() is { IsActiveAndEnabled: true } button)
            {
                var c = button.color;
                if (!button.interactable || button.dimmed)
                {
                    float g = (c.R + c.G + c.B) / 3f;
                    c = new RgbaColor(g, g, g, c.A * 0.6f);
                }
                else if (button == hovered)
                {
                    c = pointerDown ? Shade(c, 0.8f) : Shade(c, 1.1f);
                }
                if (button == focused)
                {
                    // The keyboard's or gamepad's focus: a bright ring around the button.
                    float ring = MathF.Max(3f, 6f * s);
                    Rounded(new Rectangle(r.X - ring, r.Y - ring, r.Width + 2 * ring, r.Height + 2 * ring + 4 * s), 18 * s, new RgbaColor(1f, 1f, 1f, 0.95f));
                }
                // A darker lip under the button gives it some depth.
                Rounded(new Rectangle(r.X, r.Y + 4 * s, r.Width, r.Height), 14 * s, Shade(c, 0.7f));
                Rounded(r, 14 * s, c);
            }
            if (o.Get<UiText>() is { IsActiveAndEnabled: true } text && text.text.Length > 0)
            {
                float shown = text.DrawnAlpha(scene.Time.UnscaledNow);
                if (shown > 0)
                {
                    DrawText(text, r, n.Scale.Y * drawnScale, shown);
                }
            }
            if (motion.Coin(o, out var hop, out float size, out float alpha))
            {
                DrawCoin(r, hop * s, size, alpha);
            }
        }
    }

    /// <summary>A coin over an element (raylib rectangle <paramref name="r"/>), moved by <paramref name="hop"/>
    /// screen pixels (y up).</summary>
    private static void DrawCoin(Rectangle r, Vector2 hop, float size, float alpha)
    {
        var at = new Vector2(r.X + r.Width * 0.5f + hop.X, r.Y + r.Height * 0.5f - hop.Y);
        float radius = MathF.Min(r.Width, r.Height) * 0.5f * size;
        Raylib.DrawCircleV(at, radius, SceneRenderer.ToColor(new RgbaColor(0.72f, 0.5f, 0.1f, alpha)));
        Raylib.DrawCircleV(at, radius * 0.8f, SceneRenderer.ToColor(new RgbaColor(1f, 0.82f, 0.25f, alpha)));
        Raylib.DrawCircleV(at - new Vector2(radius * 0.25f, radius * 0.25f), radius * 0.22f, SceneRenderer.ToColor(new RgbaColor(1f, 0.95f, 0.7f, alpha)));
    }

    /// <summary>What a text's "{version}" shows (the game's version); the scene keeps the placeholder, so a
    /// dump or a recording does not change with the version.</summary>
    public string Version { get; init; } = "";

    private void DrawText(UiText t, Rectangle r, float scale, float alpha = 1f)
    {
        float size = MathF.Max(1f, t.fontSize * MathF.Abs(scale));
        var lines = t.text.Replace("\r", "").Replace("{version}", Version, StringComparison.Ordinal).Split('\n');
        // A line wider than its box shrinks to fit: the layout's boxes are what keeps texts apart.
        float widest = lines.Max(l => Raylib.MeasureTextEx(_font, l, size, size * 0.02f).X);
        if (widest > r.Width && widest > 0)
        {
            size = MathF.Max(1f, size * r.Width / widest);
        }
        float spacing = size * 0.02f;
        float lineH = size * 1.1f;
        float top = r.Y + (r.Height - lineH * lines.Length) * 0.5f;
        var tint = t.color with { A = t.color.A * alpha };
        var color = SceneRenderer.ToColor(tint);
        var outline = new Color((byte)40, (byte)32, (byte)28, (byte)(200 * tint.A));
        for (int i = 0; i < lines.Length; i++)
        {
            var w = Raylib.MeasureTextEx(_font, lines[i], size, spacing).X;
            float x = t.align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - w,
                _ => r.X + (r.Width - w) * 0.5f,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(top + i * lineH + (lineH - size) * 0.5f));
            if (t.outline)
            {
                float o = MathF.Max(1f, size * 0.06f);
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4;
                    Raylib.DrawTextEx(_font, lines[i], at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, size, spacing, outline);
                }
            }
            Raylib.DrawTextEx(_font, lines[i], at, size, spacing, color);
        }
    }

    /// <summary>One line of the host's own notices (save and reload problems) in the shipped font, top-left
    /// at (<paramref name="x"/>, <paramref name="y"/>) in window pixels, y down.</summary>
    public void DrawNotice(string text, int x, int y, int size, Color color) =>
        Raylib.DrawTextEx(_font, text, new Vector2(x, y), size, size / 10f, color);

    private static void Rounded(Rectangle r, float radius, RgbaColor c)
    {
        float m = MathF.Min(r.Width, r.Height);
        float roundness = m <= 0 ? 0 : Math.Clamp(radius * 2f / m, 0f, 1f);
        Raylib.DrawRectangleRounded(r, roundness, 8, SceneRenderer.ToColor(c));
    }

    private static RgbaColor Shade(RgbaColor c, float k) =>
        new(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), c.A);

    /// <summary>A lower-left-origin rectangle in raylib's top-left, y-down convention.</summary>
    private static Rectangle ToRaylib(ScreenRect r, float screenH) => new(r.X, screenH - r.Y - r.Height, r.Width, r.Height);

    /// <summary>Points raylib's shapes at the middle of the font's full block (when the font has one).</summary>
    private unsafe void ShareTextureWithShapes()
    {
        int i = Raylib.GetGlyphIndex(_font, SolidGlyph);
        if (_font.Glyphs[i].Value != SolidGlyph)
        {
            return;
        }
        var r = _font.Recs[i];
        if (r.Width < 8 || r.Height < 8)
        {
            return;
        }
        _sharedShapes = true;
        Raylib.SetShapesTexture(_font.Texture, new Rectangle(r.X + r.Width / 2 - 1, r.Y + r.Height / 2 - 1, 2, 2));
    }

    private bool _sharedShapes;

    public void Dispose()
    {
        if (_sharedShapes)
        {
            Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));
        }
        if (_ownFont)
        {
            Raylib.UnloadFont(_font);
        }
    }
}
