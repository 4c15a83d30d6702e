using System.Numerics;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Host;

/// <summary>
/// A window with no screen behind it: it keeps what the game sets (size, place, fullscreen, frame cap) and gives it
/// back. A replay of a session recorded in a window hands the game one, so a setting read back from the window
/// reads what it read there.
/// </summary>
public sealed class DetachedWindow : IWindowControl
{
    /// <summary>Large enough to take any remembered size as it is: the size is the window's, not the game's state.</summary>
    public Vector2 Monitor { get; } = new(16384, 16384);

    public Vector2 Position { get; set; }

    public Vector2 Size { get; set; } = new(WindowHost.DefaultWidth, WindowHost.DefaultHeight);

    public bool Fullscreen { get; set; }

    public int FrameCap { get; set; } = 60;
}
