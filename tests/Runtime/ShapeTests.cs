/*
 * Checks the bounds that rendering code reports, first for the built-in meshes in their own space
 * and then for a MeshRenderer placed in a scene. The first test ties mesh size and centre to a
 * unit box, which lets a renderer's size be read as its extent. The second combines size, offset,
 * rotation and position and compares the resulting world box.
 */
using System.Numerics;
using SawdustSummit.Runtime.Rendering;

namespace SawdustSummit.Tests.Runtime;

public class ShapeTests
{
    [Theory]
    [InlineData("box")]
    [InlineData("cylinder")]
    [InlineData("sphere")]
    public void The_runtime_s_own_shapes_fill_a_unit_box_around_the_origin(string name)
    {
        Assert.Contains(name, MeshLibrary.BuiltIn);
        var b = MeshLibrary.Get(name).LocalBounds;
        // Facets may cut a round shape's sides a little short of 1, never beyond it.
        Assert.Equal(1f, MathF.Max(b.Size.X, MathF.Max(b.Size.Y, b.Size.Z)), 4);
        // The smallest side has its own, looser limit of 0.9, which leaves room for facets but
        // catches a flattened mesh.
        Assert.True(MathF.Min(b.Size.X, MathF.Min(b.Size.Y, b.Size.Z)) > 0.9f, $"{name} is {b.Size}");
        Assert.True(Vector3.Distance(b.Center, Vector3.Zero) < 1e-4f, $"{name} is centred at {b.Center}");
    }

    [Fact]
    public void A_renderer_s_world_bounds_follow_its_size_offset_and_object_pose()
    {
        MeshRenderer? r = null;
        var stage = TestKit.StageBuiltBy(s =>
        {
            var o = s.CreateObject("Wood");
            o.LocalPosition = new Vector3(1, 2, 3);
            o.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            r = o.Add<MeshRenderer>();
            r.shape = "box";
            r.size = new Vector3(2, 1, 1);
            r.offset = new Vector3(0, 0.5f, 0);
        });
        var w = r!.WorldBounds;
        // Turned a quarter about y: the box's stretched x extent now lies along z.
        Assert.Equal(2f, w.Size.Z, 3);
        Assert.Equal(1f, w.Size.X, 3);
        Assert.Equal(1f, w.Size.Y, 3);
        // The offset runs along the turning axis, so the rotation leaves it alone: (1, 2, 3) plus
        // (0, 0.5, 0) gives (1, 2.5, 3).
        Assert.Equal(new Vector3(1, 2.5f, 3), w.Center, new Vec3Tolerance(1e-4f));
        _ = stage;
    }

    /// <summary>
    /// Lets Assert.Equal accept a centre within eps, since the quarter turn brings rounding errors.
    /// </summary>
    private sealed class Vec3Tolerance(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Two vectors within eps count as equal but could hash differently, so a constant is what
        /// keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
