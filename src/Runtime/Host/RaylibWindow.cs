using System.Numerics;
using Raylib_cs;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Host;

/// <summary>The desktop window as the settings see it. Fullscreen is borderless (the screen size then equals the
/// monitor, so the overlay and the mouse agree with the picture).</summary>
internal sealed class RaylibWindow(bool fixedStep) : IWindowControl
{
    private int _frameCap = 60;

    public Vector2 Monitor
    {
        get
        {
            int m = Raylib.GetCurrentMonitor();
            return new Vector2(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        }
    }

    public Vector2 Position
    {
        get => Raylib.GetWindowPosition();
        set => Raylib.SetWindowPosition((int)value.X, (int)value.Y);
    }

    public Vector2 Size
    {
        get => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        set => Raylib.SetWindowSize((int)value.X, (int)value.Y);
    }

    public bool Fullscreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value != Fullscreen)
            {
                Raylib.ToggleBorderlessWindowed();
            }
        }
    }

    public int FrameCap
    {
        get => _frameCap;
        set
        {
            _frameCap = Math.Max(0, value);
            if (!fixedStep)
            {
                Raylib.SetTargetFPS(_frameCap); // pictures taken at a fixed step run as fast as they can
            }
        }
    }
}
