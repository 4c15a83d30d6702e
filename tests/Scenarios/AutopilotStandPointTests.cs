using System.Numerics;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Physics;

namespace SawdustSummit.Tests.Scenarios;

/// <summary>The autopilot's stand point skips spots that cannot win and keeps a zone's spots between frames; it
/// must still pick the spot a test of every spot picks, or the autopilot would walk elsewhere.</summary>
[Collection("Statics")]
public sealed class AutopilotStandPointTests
{
    private const float BodyRadius = 0.45f;

    /// <summary>Every spot of the zone's 0.25 m lattice asked of the grid, the lowest score winning, the first in
    /// row order on a tie.</summary>
    private static Vector3 EverySpot(Scene scene, SceneObject target, Vector3 from)
    {
        var zone = target.Components.OfType<BoxCollider>().FirstOrDefault(b => !b.IsRemoved && b.isTrigger && b.IsActiveAndEnabled);
        if (zone is null)
        {
            return target.Position;
        }
        var m = target.WorldMatrix;
        var centre = Vector3.Transform(zone.center, m);
        var scale = target.LossyScale;
        float hx = MathF.Max(0, zone.size.X * MathF.Abs(scale.X) / 2 - BodyRadius);
        float hz = MathF.Max(0, zone.size.Z * MathF.Abs(scale.Z) / 2 - BodyRadius);
        var right = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, m));
        var forward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        Vector3? best = null;
        float bestScore = float.MaxValue;
        for (float x = -hx; x <= hx + 1e-4f; x += 0.25f)
        {
            for (float z = -hz; z <= hz + 1e-4f; z += 0.25f)
            {
                var p = centre + right * x + forward * z;
                p.Y = from.Y;
                if (!scene.Navigation.IsWalkable(p))
                {
                    continue;
                }
                float score = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(centre.X, centre.Z))
                    + 0.05f * Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(from.X, from.Z));
                if (score < bestScore)
                {
                    bestScore = score;
                    best = p;
                }
            }
        }
        return best ?? new Vector3(centre.X, from.Y, centre.Z);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void From_anywhere_around_every_zone_of_a_level_in_play_the_stand_point_is_the_one_every_spot_gives(int level)
    {
        var (stage, pilot) = TestKit.LevelWithAutopilot(level);
        stage.Run(40); // trees cut, machines filled: zones where the game has put them
        var scene = stage.Scene;
        var targets = scene.LiveObjects.Where(o => o.ActiveInHierarchy && o.Components.OfType<BoxCollider>().Any(b => b.isTrigger)).ToList();
        Assert.True(targets.Count > 5);
        var rng = new Random(11);
        var player = scene.Find("Player")!.Position;
        int checkedSpots = 0;
        // Targets taken in turn and again (the kept spots must follow the target asked about), from far, near,
        // inside the zone and from the player's own place.
        // The second round goes by zone size, so that zones alike but for where they stand come one after the other.
        var bySize = targets.OrderBy(t => t.Components.OfType<BoxCollider>().First(b => b.isTrigger).size.X).ToList();
        for (int round = 0; round < 2; round++)
        {
            foreach (var target in round == 0 ? targets : bySize)
            {
                for (int i = 0; i < 12; i++)
                {
                    float reach = i < 4 ? 40 : i < 8 ? 6 : 1.5f;
                    var from = i == 11 ? player : target.Position + new Vector3((float)(rng.NextDouble() * 2 - 1) * reach, 0.1f, (float)(rng.NextDouble() * 2 - 1) * reach);
                    Assert.Equal(EverySpot(scene, target, from), pilot.StandPoint(scene, target, from));
                    checkedSpots++;
                }
            }
        }
        // A zone moved by code keeps no spots of where it was.
        var moved = targets[0];
        Assert.Equal(EverySpot(scene, moved, player), pilot.StandPoint(scene, moved, player));
        moved.Position += new Vector3(1.3f, 0, -0.7f);
        Assert.Equal(EverySpot(scene, moved, player), pilot.StandPoint(scene, moved, player));
        Assert.True(checkedSpots > 100);
    }
}
