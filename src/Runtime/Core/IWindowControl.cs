using System.Numerics;

namespace SawdustSummit.Runtime.Core;

/// <summary>
/// What the game may change about its window (the settings): the desktop window implements it, tests give a fake.
/// Sizes and positions are in screen pixels, positions of the window's top-left corner on the desktop.
/// </summary>
public interface IWindowControl
{
    /// <summary>Size of the monitor the window is on.</summary>
    Vector2 Monitor { get; }

    /// <summary>Top-left corner of the window's content on the desktop.</summary>
    Vector2 Position { get; set; }

    /// <summary>Size of the window's content (the monitor's while fullscreen).</summary>
    Vector2 Size { get; set; }

    bool Fullscreen { get; set; }

    /// <summary>Frames per second at most; 0 for no cap.</summary>
    int FrameCap { get; set; }
}
