using System.Numerics;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;

namespace SawdustSummit.Game;

/// <summary>Scatters loose wood pieces on a circle around a tree section, each facing the centre.</summary>
public sealed class SpawnRadius : Behaviour
{
    public int numObjects = 10;
    public Template? Wood;
    public SceneObject? parent;
    public float radius = 5f;

    public override string? CheckData()
    {
        if (numObjects < 0)
        {
            return $"numObjects must be zero or more, not {numObjects}";
        }
        if (!float.IsFinite(radius) || radius < 0)
        {
            return $"radius must be zero or more, not {radius}";
        }
        return null;
    }

    protected override void OnCreate()
    {
        // Keep a holder the scene gave when the level has no common one.
        parent = Scene.Find("PARENT OBJECT") ?? parent;
    }

    /// <summary>Creates <see cref="numObjects"/> pieces of <see cref="Wood"/> at random angles on the circle.</summary>
    public void Spawn()
    {
        if (Wood is null)
        {
            return;
        }
        var c = Owner.Position;
        for (int i = 0; i < numObjects; i++)
        {
            float r = radius;
            float u = Scene.Random.Value;
            float theta = u * 360f * 0.017453292f;
            var p = new Vector3(c.X + r * MathF.Sin(theta), c.Y, c.Z + r * MathF.Cos(theta));
            var rot = MathUtil.FromToRotation(Vector3.UnitZ, new Vector3(c.X - p.X, 0, c.Z - p.Z));
            var piece = Scene.Spawn(Wood, p, rot);
            piece.Name = Wood.Name;
            piece.SetParent(parent is { IsAlive: true } ? parent : null);
        }
    }
}
