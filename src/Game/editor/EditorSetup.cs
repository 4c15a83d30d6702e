using System.Numerics;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Host;
using SawdustSummit.Runtime.Physics;

namespace SawdustSummit.Game;

/// <summary>The editor window as this game has it: its stages, its play-test (pinned to the scene, the autopilot
/// when chosen) and the overlays of its own reaches and limits.</summary>
internal static class EditorSetup
{
    public static EditorOptions Options() => new()
    {
        Title = "Sawdust Summit editor",
        NewStage = c => GameSetup.CreateStage(c, new Preferences(), 1),
        PreparePlayTest = (stage, index, autopilot) =>
        {
            // A play-test starts as a fresh run does: no shared state left from an earlier one.
            HC_ArcadeIdle_PlayerController.anim = null;
            AiStairs.aiclimb = false;
            GameSetup.StayOnFirstScene(stage, index);
            if (autopilot)
            {
                new Autopilot().Attach(stage);
            }
        },
        Overlays =
        [
            new EditorOverlay("Camera box", CameraBox),
            new EditorOverlay("Spawn radii", SpawnRadii),
            new EditorOverlay("Rival reach", RivalReach),
            new EditorOverlay("Fall zones, borders", FallZones),
        ],
    };

    /// <summary>F2 in play --scene: the editor on the scene being played, in the same window.</summary>
    public static void EditRunning(Stage stage) => EditorWindow.EditRunning(stage, Options());

    private static void CameraBox(Scene scene, OverlayPen pen)
    {
        foreach (var c in scene.FindAll<CameraFollow>())
        {
            if (c._cameraLimit)
            {
                var min = new Vector3(Math.Min(c._minX, c._maxX), Math.Min(c._minY, c._maxY), Math.Min(c._minZ, c._maxZ));
                var max = new Vector3(Math.Max(c._minX, c._maxX), Math.Max(c._minY, c._maxY), Math.Max(c._minZ, c._maxZ));
                pen.Box(Matrix4x4.Identity, (min + max) / 2, max - min, OverlayPen.Danger);
            }
        }
    }

    private static void SpawnRadii(Scene scene, OverlayPen pen)
    {
        foreach (var s in scene.FindAll<SpawnRadius>())
        {
            var p = s.Owner.Position;
            pen.Circle(new Vector3(p.X, 0.05f, p.Z), s.radius, OverlayPen.Trigger);
        }
    }

    /// <summary>The distance a rival looks for loose items in (its field is the square of it).</summary>
    private static void RivalReach(Scene scene, OverlayPen pen)
    {
        foreach (var a in scene.FindAll<AiCollectable>())
        {
            var p = a.Owner.Position;
            pen.Circle(new Vector3(p.X, 0.08f, p.Z), MathF.Sqrt(Math.Max(a.distance, 0)), OverlayPen.Reach);
        }
    }

    private static void FallZones(Scene scene, OverlayPen pen)
    {
        foreach (var tag in new[] { "fail", "Sinir" })
        {
            foreach (var o in scene.FindAllWithTag(tag))
            {
                foreach (var box in o.Components.OfType<BoxCollider>())
                {
                    pen.Box(o.WorldMatrix, box.center, box.size, OverlayPen.Danger);
                }
            }
        }
    }
}
