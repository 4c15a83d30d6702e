/*
 * Turns a binding's text path into a value naming the device, the touch to follow and the part to
 * read; InputActionMap calls it for each binding at load, so an unknown control throws there with
 * its place in the JSON.
 */
namespace SawdustSummit.Runtime.Input;

/// <summary>A parsed control path: device, touch slot (-1 = primary) and part.</summary>
internal readonly record struct ControlRef(string Device, int Touch, bool IsPress, bool IsWhole)
{
    internal static ControlRef Parse(string path, string where)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        FormatException Bad() => new(
            $"input actions: {where}.path: unknown control '{path}' (expected <Touchscreen>/primaryTouch, .../position, .../press, or touchN/...)");
        if (parts.Length is < 2 or > 3 || parts[0] is not ("<Touchscreen>" or "<Pointer>"))
        {
            throw Bad();
        }
        int touch = -1;
        // For primaryTouch the first test ends the condition and touch stays -1; touch3 gives 3,
        // while touch12 parses but fails the 0 to 9 range.
        if (parts[1] != "primaryTouch"
            && !(parts[1].StartsWith("touch", StringComparison.Ordinal) && int.TryParse(parts[1].AsSpan(5), out touch) && touch is >= 0 and <= 9))
        {
            throw Bad();
        }
        string device = parts[0][1..^1];
        if (parts.Length == 2)
        {
            return new ControlRef(device, touch, IsPress: false, IsWhole: true);
        }
        return parts[2] switch
        {
            "position" => new ControlRef(device, touch, IsPress: false, IsWhole: false),
            "press" => new ControlRef(device, touch, IsPress: true, IsWhole: false),
            _ => throw Bad(),
        };
    }
}
