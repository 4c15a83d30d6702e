/*
 * Collects triangles in three parallel lists and copies them into a Mesh on Build. Boxes and
 * cylinder walls go through Quad, while caps and spheres call Triangle directly, so Triangle is
 * the one place that appends. A shape is added to whatever the builder already holds, so several
 * calls before Build give one combined mesh.
 */
using System.Numerics;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Rendering;

/// <summary>Builds flat-shaded meshes from boxes, prisms and spheres. Shapes of the game are made with it.</summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Positions, normals and colours share an index and must grow together, three entries per
    /// triangle.
    /// </summary>
    private readonly List<Vector3> _p = new();
    private readonly List<Vector3> _n = new();
    private readonly List<RgbaColor> _c = new();

    /// <summary>
    /// Read as each triangle is added, so set it before the shape; triangles already added keep
    /// their colour.
    /// </summary>
    public RgbaColor Color { get; set; } = RgbaColor.White;

    public void Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        // A triangle with almost no area has no usable direction, and normalizing a zero vector
        // would give NaN; it gets an upward normal instead.
        n = n.LengthSquared() < 1e-20f ? Vector3.UnitY : Vector3.Normalize(n);
        _p.Add(a); _p.Add(b); _p.Add(c);
        _n.Add(n); _n.Add(n); _n.Add(n);
        _c.Add(Color); _c.Add(Color); _c.Add(Color);
    }

    /// <summary>A quad a-b-c-d, counter-clockwise seen from the front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        // Both halves keep the winding, so a flat quad gets the same normal twice; corners out of
        // plane would show a crease along a-c.
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>A box of full extents <paramref name="size"/> centred at <paramref name="center"/>, rotated by <paramref name="rotation"/>.</summary>
    public void Box(Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        var h = size * 0.5f;
        // Arguments are corner signs: with size (2, 4, 6), P(-1, 1, 1) is center + (-1, 2, 3)
        // before rotation.
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));     // +z
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1)); // -z
        Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1));     // +x
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1)); // -x
        Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1));     // +y
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1)); // -y
    }

    /// <summary>A prism (cylinder when <paramref name="sides"/> is large) along local y, centred, radius r, height h.</summary>
    public void Cylinder(Vector3 center, float radius, float height, int sides, Quaternion? rotation = null, float topRadius = -1)
    {
        var q = rotation ?? Quaternion.Identity;
        // Any negative value means straight walls; 0 gives a cone, whose top triangles collapse to
        // zero area but are still added.
        float rt = topRadius < 0 ? radius : topRadius;
        float hy = height * 0.5f;
        Vector3 P(Vector3 v) => center + Vector3.Transform(v, q);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var b0 = new Vector3(MathF.Cos(a0) * radius, -hy, MathF.Sin(a0) * radius);
            var b1 = new Vector3(MathF.Cos(a1) * radius, -hy, MathF.Sin(a1) * radius);
            var t0 = new Vector3(MathF.Cos(a0) * rt, hy, MathF.Sin(a0) * rt);
            var t1 = new Vector3(MathF.Cos(a1) * rt, hy, MathF.Sin(a1) * rt);
            // b1 comes before b0 because the angle turns from +x towards +z; this order makes the
            // normal point outward.
            Quad(P(b1), P(b0), P(t0), P(t1));
            Triangle(P(new Vector3(0, hy, 0)), P(t1), P(t0));
            Triangle(P(new Vector3(0, -hy, 0)), P(b0), P(b1));
        }
    }

    /// <summary>A low-poly sphere (UV sphere with few rings), radius r.</summary>
    public void Sphere(Vector3 center, float radius, int rings = 6, int segments = 10)
    {
        for (int i = 0; i < rings; i++)
        {
            // Latitude runs from -π/2 (bottom pole) to π/2; with 6 rings each spans 30 degrees.
            float v0 = MathF.PI * i / rings - MathF.PI / 2, v1 = MathF.PI * (i + 1) / rings - MathF.PI / 2;
            for (int j = 0; j < segments; j++)
            {
                float u0 = MathF.Tau * j / segments, u1 = MathF.Tau * (j + 1) / segments;
                Vector3 S(float u, float v) => center + radius * new Vector3(MathF.Cos(v) * MathF.Cos(u), MathF.Sin(v), MathF.Cos(v) * MathF.Sin(u));
                var a = S(u0, v0); var b = S(u1, v0); var c = S(u1, v1); var d = S(u0, v1);
                // In the bottom ring a and b meet at the pole, so this half would be empty; the
                // top ring likewise skips the half where c and d meet. The defaults give 10 * (2 *
                // 6 - 2) = 100 triangles, and a single ring gives none.
                if (i > 0)
                {
                    Triangle(a, c, b);
                }
                if (i < rings - 1)
                {
                    Triangle(a, d, c);
                }
            }
        }
    }

    /// <summary>
    /// The arrays are copies and the lists are not cleared, so a later Build also contains the
    /// earlier triangles.
    /// </summary>
    public Mesh Build() => new(_p.ToArray(), _n.ToArray(), _c.ToArray());
}
