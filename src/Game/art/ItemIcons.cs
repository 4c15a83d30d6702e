using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Game;

/// <summary>
/// The small picture of each item kind that a machine's counter draws before each of its lines, so "0/1" reads
/// as "no log yet of the one needed". Shapes differ as well as colours, so the kinds stay apart for every eye.
/// </summary>
public static class ItemIcons
{
    /// <summary>The icon and colour of an item kind, by its name or its template's ("Wood", "StairsLast"); null if unknown.</summary>
    public static (string Icon, RgbaColor Color)? For(string kind) => kind switch
    {
        _ when kind.StartsWith("Wood", StringComparison.Ordinal) => ("log", GameShapes.Wood),
        _ when kind.StartsWith("Leaf", StringComparison.Ordinal) => ("leaf", GameShapes.Leaf),
        _ when kind.StartsWith("Rope", StringComparison.Ordinal) => ("rope", GameShapes.Rope),
        _ when kind.StartsWith("Stairs", StringComparison.Ordinal) => ("plank", GameShapes.WoodEnd),
        _ when kind.StartsWith("Ladder", StringComparison.Ordinal) => ("ladder", GameShapes.Metal),
        _ => null,
    };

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
