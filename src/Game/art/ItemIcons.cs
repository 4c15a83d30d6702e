using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Game;

/// <summary>
/// The small picture of each item kind that a machine's counter draws before each of its lines, so "0/1" reads
/// as "no log yet of the one needed". Shapes differ as well as colours, so the kinds stay apart for every eye.
/// </summary>
public static class ItemIcons
{
    /// <summary>The icons' colours: each kind's own hue, spread in lightness and hue so that every pair stays apart
    /// for protanopia, deuteranopia and tritanopia too (checked by the colour-vision test, method in docs/shell.md).</summary>
    public static readonly (string Kind, string Icon, RgbaColor Color)[] Palette =
    [
        ("Wood", "log", Hex("#8B5A2B")),
        ("Leaf", "leaf", Hex("#5FC48A")),
        ("Rope", "rope", Hex("#F2C94C")),
        ("Stairs", "plank", Hex("#F6EBD9")),
        ("Ladder", "ladder", Hex("#4F7CC4")),
    ];

    private static RgbaColor Hex(string s) => RgbaColor.TryParseHex(s, out var c) ? c : throw new ArgumentException(s);

    /// <summary>The icon and colour of an item kind, by its name or its template's ("Wood", "StairsLast"); null if unknown.</summary>
    public static (string Icon, RgbaColor Color)? For(string kind)
    {
        foreach (var (k, icon, color) in Palette)
        {
            if (kind.StartsWith(k, StringComparison.Ordinal))
            {
                return (icon, color);
            }
        }
        return null;
    }

    /// <summary>Gives <paramref name="label"/> one icon a line, for the kinds in order (an unknown kind leaves them all off).</summary>
    public static void Show(UiText? label, IEnumerable<string> kinds)
    {
        if (label is null)
        {
            return;
        }
        var icons = kinds.Select(For).ToList();
        if (icons.Count == 0 || icons.Any(i => i is null))
        {
            return;
        }
        label.lineIcons = icons.Select(i => i!.Value.Icon).ToArray();
        label.lineIconColors = icons.Select(i => i!.Value.Color).ToArray();
    }
}
