using System.Numerics;
using Raylib_cs;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;

namespace SawdustSummit.Runtime.Host;

/// <summary>What the game tells the editor window: how to make its stages and what else to show.</summary>
public sealed record EditorOptions
{
    /// <summary>A stage for this game on a content folder (the edit view builds its scene on one, a play-test runs on another).</summary>
    public required Func<ContentLibrary, Stage> NewStage { get; init; }

    /// <summary>Readies a play-test's stage before its scene loads: the build index it plays, and whether the autopilot plays.</summary>
    public Action<Stage, int, bool>? PreparePlayTest { get; init; }

    /// <summary>The game's own overlays (its reaches and limits), shown with the editor's own.</summary>
    public IReadOnlyList<EditorOverlay> Overlays { get; init; } = [];

    /// <summary>Runs once the window is open (the game applies its settings).</summary>
    public Action<Stage>? Opened { get; init; }

    public string Title { get; init; } = "Level editor";
}

/// <summary>A toggle of the editor's view: draws what play hides for a scene.</summary>
public sealed record EditorOverlay(string Name, Action<Scene, OverlayPen> Draw);

/// <summary>Lines in the world for overlays, drawn over the scene.</summary>
public sealed class OverlayPen
{
    internal OverlayPen()
    {
    }

    public static readonly Color Trigger = new(90, 230, 120, 255);
    public static readonly Color Solid = new(255, 160, 60, 255);
    public static readonly Color Reach = new(120, 190, 255, 255);
    public static readonly Color Danger = new(255, 80, 80, 255);

    public void Line(Vector3 a, Vector3 b, Color color) => Raylib.DrawLine3D(a, b, color);

    /// <summary>The twelve edges of a box given in an object's space.</summary>
    public void Box(Matrix4x4 world, Vector3 center, Vector3 size, Color color)
    {
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            c[i] = Vector3.Transform(local, world);
        }
        for (int i = 0; i < 8; i++)
        {
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                if ((i & bit) == 0)
                {
                    Line(c[i], c[i | bit], color);
                }
            }
        }
    }

    /// <summary>A flat circle about a point.</summary>
    public void Circle(Vector3 center, float radius, Color color)
    {
        const int steps = 40;
        var prev = center + new Vector3(radius, 0, 0);
        for (int i = 1; i <= steps; i++)
        {
            float a = i * MathF.Tau / steps;
            var p = center + new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
            Line(prev, p, color);
            prev = p;
        }
    }

    /// <summary>A flat square of the ground (the navigation grid's cells).</summary>
    public void Cell(Vector3 center, float size, Color color) => Raylib.DrawPlane(center, new Vector2(size, size), color);
}
