/*
 * Checks the geometry of the meshes that GameShapes registers in MeshLibrary, fetching each by
 * name. Scene objects are scaled from these shapes, so a unit size and a centred origin are the
 * rules that matter.
 */
using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Rendering;

namespace SawdustSummit.Tests.Behaviours;

public class GameShapeTests
{
    /// <summary>
    /// xUnit creates a new instance for each case, so Register runs many times in one process and
    /// has to tolerate repeats.
    /// </summary>
    public GameShapeTests() => GameShapes.Register();

    /// <summary>
    /// A new shape is checked only once its name is added here.
    /// </summary>
    public static TheoryData<string> GameShapeNames => new()
    {
        "log", "leaf", "rope", "plank", "ladder", "tree_trunk", "tree_crown", "sapling", "rock", "machine",
        "flag", "arrow", "coin", "bush", "fence", "head", "torso", "limb", "axe",
    };

    [Theory]
    [MemberData(nameof(GameShapeNames))]
    public void Each_game_shape_is_a_flat_shaded_mesh_fitting_a_unit_box_around_the_origin(string name)
    {
        Assert.True(MeshLibrary.Has(name), $"shape '{name}' is not registered");
        var m = MeshLibrary.Get(name);
        Assert.True(m.TriangleCount > 0);
        Assert.Equal(m.Positions.Length, m.Normals.Length);
        Assert.Equal(m.Positions.Length, m.Colors.Length);
        // Triangles share no vertices: each takes three consecutive entries, which lets the loop
        // below step by three.
        Assert.Equal(0, m.Positions.Length % 3);

        // The bounds are the vertices' true extents: largest side 1, centred.
        var b = m.LocalBounds;
        Assert.Equal(1f, MathF.Max(b.Size.X, MathF.Max(b.Size.Y, b.Size.Z)), 4);
        Assert.True(Vector3.Distance(b.Center, Vector3.Zero) < 1e-4f, $"{name} is centred at {b.Center}");
        Assert.Equal(m.Positions.Aggregate(Vector3.Min), b.Min);
        Assert.Equal(m.Positions.Aggregate(Vector3.Max), b.Max);

        for (int t = 0; t < m.Positions.Length; t += 3)
        {
            Assert.True(m.Normals[t] == m.Normals[t + 1] && m.Normals[t] == m.Normals[t + 2], $"{name}: triangle {t / 3} is not flat-shaded");
        }
        Assert.All(m.Colors, c => Assert.True(c.A == 1f && c.R + c.G + c.B > 0.3f, $"{name}: a vertex colour is too dark or transparent"));
    }

    [Fact]
    public void Items_are_flatter_than_they_are_long_so_stacks_grow_slowly()
    {
        // The longest side is 1, so a height under 1 means that another axis is the longest. The
        // lower limit keeps stacked items from collapsing into each other.
        foreach (var name in new[] { "log", "leaf", "rope", "plank", "ladder" })
        {
            var size = MeshLibrary.Get(name).LocalBounds.Size;
            Assert.True(size.Y < 1f, $"{name} is as tall as it is long ({size})");
            Assert.True(size.Y > 0.05f, $"{name} has almost no height ({size})");
        }
    }
}
