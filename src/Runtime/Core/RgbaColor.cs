/*
 * Converts colours between hex text and float channels by packing them as 0xRRGGBBAA, one byte per
 * channel, scaled by 255.
 */
using System.Globalization;

namespace SawdustSummit.Runtime.Core;

/// <summary>A colour with channels in [0, 1]. Scene data writes "#RRGGBB", "#RRGGBBAA" or [r, g, b(, a)].</summary>
public readonly record struct RgbaColor(float R, float G, float B, float A = 1f)
{
    public static readonly RgbaColor White = new(1, 1, 1);
    public static readonly RgbaColor Black = new(0, 0, 0);

    public static bool TryParseHex(string s, out RgbaColor c)
    {
        // A failed parse leaves opaque white in the result.
        c = White;
        if (s.Length is not (7 or 9) || s[0] != '#')
        {
            return false;
        }
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            return false;
        }
        if (s.Length == 7)
        {
            // Six digits get an opaque alpha byte: "#FF8000" becomes 0xFF8000FF.
            v = (v << 8) | 0xFF;
        }
        c = new RgbaColor(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public RgbaColor WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// Rounding, not truncating, recovers each parsed byte despite float error; a channel above 1
    /// would print three digits.
    /// </summary>
    public string ToHex() => string.Create(CultureInfo.InvariantCulture,
        $"#{(int)MathF.Round(R * 255):X2}{(int)MathF.Round(G * 255):X2}{(int)MathF.Round(B * 255):X2}{(int)MathF.Round(A * 255):X2}");
}
