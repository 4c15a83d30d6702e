using System.Numerics;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Rendering;

namespace SawdustSummit.Game;

/// <summary>
/// The game's own low-poly shapes (items, trees, machines, props, character parts). Each fits a unit box
/// around the origin (its largest extent is 1, most are centred), so a renderer's size gives its real
/// size and its bounds are the mesh's true extents; items are stacked by them, headless too. Registered with
/// the runtime's shape library at start (<see cref="GameSetup.RegisterTypes"/>).
/// </summary>
public static class GameShapes
{
    // A soft pastel palette; renderer colours multiply these.
    internal static readonly RgbaColor Wood = new(0.80f, 0.58f, 0.38f);
    internal static readonly RgbaColor WoodEnd = new(0.96f, 0.84f, 0.62f);
    internal static readonly RgbaColor WoodDark = new(0.62f, 0.43f, 0.29f);
    internal static readonly RgbaColor Leaf = new(0.55f, 0.84f, 0.45f);
    internal static readonly RgbaColor LeafDark = new(0.40f, 0.70f, 0.38f);
    internal static readonly RgbaColor Rope = new(0.93f, 0.82f, 0.55f);
    internal static readonly RgbaColor Stone = new(0.68f, 0.70f, 0.74f);
    internal static readonly RgbaColor Metal = new(0.62f, 0.74f, 0.86f);
    internal static readonly RgbaColor Red = new(0.95f, 0.45f, 0.42f);
    internal static readonly RgbaColor Gold = new(1.00f, 0.82f, 0.30f);
    internal static readonly RgbaColor Skin = new(1.00f, 0.85f, 0.72f);
    internal static readonly RgbaColor Shirt = new(0.45f, 0.68f, 0.95f);
    internal static readonly RgbaColor White = new(0.97f, 0.97f, 0.95f);

    private static Quaternion AlongX => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
    private static Quaternion AlongZ => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    private static int _registered;

    /// <summary>Adds the shapes to the runtime's library, once per process (every stage calls it).</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1)
        {
            return;
        }
        Reg("log", b =>
        {
            // A log lying along x with light end grain.
            b.Color = Wood;
            b.Cylinder(default, 0.22f, 0.9f, 7, AlongX);
            b.Color = WoodEnd;
            b.Cylinder(new Vector3(0.47f, 0, 0), 0.19f, 0.06f, 7, AlongX);
            b.Cylinder(new Vector3(-0.47f, 0, 0), 0.19f, 0.06f, 7, AlongX);
        });
        Reg("leaf", b =>
        {
            // A flat diamond leaf with a darker raised midrib.
            b.Color = Leaf;
            var tip = new Vector3(0, 0, 0.5f);
            var tail = new Vector3(0, 0, -0.5f);
            var l = new Vector3(-0.3f, 0, 0);
            var r = new Vector3(0.3f, 0, 0);
            var top = new Vector3(0, 0.08f, 0);
            var bot = new Vector3(0, -0.04f, 0);
            b.Triangle(tip, top, l); b.Triangle(tip, r, top); b.Triangle(tail, l, top); b.Triangle(tail, top, r);
            b.Color = LeafDark;
            b.Triangle(tip, l, bot); b.Triangle(tip, bot, r); b.Triangle(tail, bot, l); b.Triangle(tail, r, bot);
        });
        Reg("rope", b =>
        {
            // A coil: stacked rings of a rope around a vertical axis.
            b.Color = Rope;
            Torus(b, new Vector3(0, -0.25f, 0), 0.34f, 0.12f, 10, 5);
            b.Color = new RgbaColor(0.86f, 0.73f, 0.47f);
            Torus(b, new Vector3(0, 0f, 0), 0.34f, 0.12f, 10, 5);
            b.Color = Rope;
            Torus(b, new Vector3(0, 0.25f, 0), 0.34f, 0.12f, 10, 5);
        });
        Reg("plank", b =>
        {
            // A stair part: a plank with two darker cleats underneath.
            b.Color = WoodEnd;
            b.Box(new Vector3(0, 0.1f, 0), new Vector3(1f, 0.3f, 0.45f));
            b.Color = WoodDark;
            b.Box(new Vector3(-0.32f, -0.2f, 0), new Vector3(0.12f, 0.3f, 0.45f));
            b.Box(new Vector3(0.32f, -0.2f, 0), new Vector3(0.12f, 0.3f, 0.45f));
        });
        Reg("ladder", b =>
        {
            // Two rails along z with five rungs; lies flat so it stacks and lays as a step.
            b.Color = Wood;
            b.Box(new Vector3(-0.4f, 0, 0), new Vector3(0.12f, 0.14f, 1f));
            b.Box(new Vector3(0.4f, 0, 0), new Vector3(0.12f, 0.14f, 1f));
            b.Color = WoodEnd;
            for (int i = 0; i < 5; i++)
            {
                b.Box(new Vector3(0, 0, -0.4f + 0.2f * i), new Vector3(0.7f, 0.08f, 0.08f));
            }
        });
        Reg("tower_step", b =>
        {
            // One storey of a climbing tower, 1.4 x 0.8 x 1.2: corner posts, a deck on top, braces on the sides and
            // the back, and a ladder up its front (-z), where the climber goes.
            b.Color = WoodDark;
            foreach (var x in new[] { -0.64f, 0.64f })
            {
                foreach (var z in new[] { -0.54f, 0.54f })
                {
                    b.Box(new Vector3(x, 0.4f, z), new Vector3(0.12f, 0.8f, 0.12f));
                }
            }
            b.Color = WoodEnd;
            b.Box(new Vector3(0, 0.75f, 0), new Vector3(1.4f, 0.1f, 1.2f));
            b.Color = Wood;
            var side = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan2(0.62f, 1.0f));
            b.Box(new Vector3(-0.66f, 0.36f, 0), new Vector3(0.05f, 0.08f, 1.2f), side);
            b.Box(new Vector3(0.66f, 0.36f, 0), new Vector3(0.05f, 0.08f, 1.2f), side);
            var back = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(0.62f, 1.2f));
            b.Box(new Vector3(0, 0.36f, 0.56f), new Vector3(1.36f, 0.08f, 0.05f), back);
            b.Color = Red;
            b.Box(new Vector3(-0.3f, 0.4f, -0.66f), new Vector3(0.08f, 0.8f, 0.08f));
            b.Box(new Vector3(0.3f, 0.4f, -0.66f), new Vector3(0.08f, 0.8f, 0.08f));
            b.Color = WoodEnd;
            for (int i = 0; i < 3; i++)
            {
                b.Box(new Vector3(0, 0.13f + 0.27f * i, -0.66f), new Vector3(0.56f, 0.05f, 0.07f));
            }
        });
        Reg("tower_top", b =>
        {
            // The lookout on top of a row, 1.6 x 1.3 x 1.3: the ladder going on up its front to a railed deck.
            b.Color = Red;
            b.Box(new Vector3(-0.3f, 0.6f, -0.66f), new Vector3(0.08f, 1.2f, 0.08f));
            b.Box(new Vector3(0.3f, 0.6f, -0.66f), new Vector3(0.08f, 1.2f, 0.08f));
            b.Color = WoodEnd;
            for (int i = 0; i < 4; i++)
            {
                b.Box(new Vector3(0, 0.14f + 0.27f * i, -0.66f), new Vector3(0.56f, 0.05f, 0.07f));
            }
            b.Color = Wood;
            b.Box(new Vector3(0, 1.22f, 0), new Vector3(1.6f, 0.12f, 1.3f));
            b.Color = WoodDark;
            foreach (var x in new[] { -0.74f, 0.74f })
            {
                foreach (var z in new[] { -0.58f, 0.58f })
                {
                    b.Box(new Vector3(x, 0.65f, z), new Vector3(0.1f, 1.3f, 0.1f));
                }
            }
            b.Color = Gold;
            b.Box(new Vector3(-0.74f, 1.27f, 0), new Vector3(0.06f, 0.06f, 1.2f));
            b.Box(new Vector3(0.74f, 1.27f, 0), new Vector3(0.06f, 0.06f, 1.2f));
            b.Box(new Vector3(0, 1.27f, 0.58f), new Vector3(1.5f, 0.06f, 0.06f));
        });
        Reg("saw_blade", b =>
        {
            // A circular saw standing on its edge, facing -z: a steel disc with teeth round it and a red hub.
            b.Color = Metal;
            b.Cylinder(default, 0.4f, 0.05f, 16, AlongZ);
            for (int i = 0; i < 14; i++)
            {
                float a = i * MathF.Tau / 14;
                var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                var side = new Vector3(-dir.Y, dir.X, 0);
                var tip = dir * 0.5f + side * 0.06f;
                var l = dir * 0.38f - side * 0.07f;
                var r = dir * 0.38f + side * 0.1f;
                Prism(b, new[] { l + new Vector3(0, 0, 0), r, tip }, 0.02f, AlongZ);
            }
            b.Color = Red;
            b.Cylinder(default, 0.12f, 0.09f, 8, AlongZ);
            b.Color = White;
            b.Cylinder(default, 0.04f, 0.11f, 6, AlongZ);
        });
        Reg("spinning_wheel", b =>
        {
            // A spinning wheel facing -z: a wooden rim with six spokes round a hub, and a bobbin of rope.
            b.Color = Wood;
            Torus(b, default, 0.42f, 0.05f, 16, 5, AlongZ);
            for (int i = 0; i < 6; i++)
            {
                float a = i * MathF.PI / 6;
                b.Box(default, new Vector3(0.82f, 0.04f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a));
            }
            b.Color = WoodDark;
            b.Cylinder(default, 0.08f, 0.14f, 8, AlongZ);
            b.Color = Rope;
            b.Cylinder(new Vector3(0, 0, -0.1f), 0.06f, 0.08f, 8, AlongZ);
        });
        Reg("press_frame", b =>
        {
            // A bench press: two posts, a beam and a screw with its handle; the plate below it is a part of its own.
            b.Color = WoodDark;
            b.Box(new Vector3(-0.45f, 0.05f, 0), new Vector3(0.1f, 0.7f, 0.1f));
            b.Box(new Vector3(0.45f, 0.05f, 0), new Vector3(0.1f, 0.7f, 0.1f));
            b.Color = Wood;
            b.Box(new Vector3(0, 0.42f, 0), new Vector3(1f, 0.12f, 0.16f));
            b.Color = Metal;
            b.Cylinder(new Vector3(0, 0.3f, 0), 0.04f, 0.4f, 6);
            b.Color = Red;
            b.Box(new Vector3(0, 0.52f, 0), new Vector3(0.5f, 0.05f, 0.05f));
            b.Cylinder(new Vector3(0.25f, 0.52f, 0), 0.05f, 0.08f, 6);
            b.Cylinder(new Vector3(-0.25f, 0.52f, 0), 0.05f, 0.08f, 6);
        });
        Reg("tree_trunk", b =>
        {
            b.Color = WoodDark;
            b.Cylinder(default, 0.5f, 1f, 7, topRadius: 0.4f);
        });
        Reg("tree_crown", b =>
        {
            // Three stacked cones of foliage.
            b.Color = LeafDark;
            b.Cylinder(new Vector3(0, -0.28f, 0), 0.5f, 0.44f, 7, topRadius: 0.22f);
            b.Color = Leaf;
            b.Cylinder(new Vector3(0, 0.02f, 0), 0.4f, 0.4f, 7, topRadius: 0.14f);
            b.Color = new RgbaColor(0.66f, 0.9f, 0.52f);
            b.Cylinder(new Vector3(0, 0.3f, 0), 0.28f, 0.4f, 7, topRadius: 0f);
        });
        Reg("sapling", b =>
        {
            b.Color = WoodDark;
            b.Cylinder(new Vector3(0, -0.25f, 0), 0.07f, 0.5f, 5);
            b.Color = Leaf;
            b.Cylinder(new Vector3(0, 0.2f, 0), 0.3f, 0.6f, 6, topRadius: 0f);
        });
        Reg("rock", b =>
        {
            b.Color = Stone;
            b.Sphere(default, 0.5f, 3, 6);
        });
        Reg("machine", b =>
        {
            // Body, roof, hopper and a round window.
            b.Color = Metal;
            b.Box(new Vector3(0, -0.15f, 0), new Vector3(1f, 0.7f, 0.8f));
            b.Color = Red;
            b.Box(new Vector3(0, 0.25f, 0), new Vector3(0.9f, 0.1f, 0.7f));
            b.Color = Gold;
            b.Cylinder(new Vector3(0, 0.4f, 0), 0.22f, 0.2f, 8, topRadius: 0.3f);
            b.Color = White;
            b.Cylinder(new Vector3(0, -0.1f, 0.42f), 0.16f, 0.04f, 8, AlongZ);
        });
        Reg("flag", b =>
        {
            b.Color = White;
            b.Cylinder(new Vector3(0, 0, 0), 0.04f, 1f, 5);
            b.Color = Red;
            var a = new Vector3(0.02f, 0.48f, 0);
            var c = new Vector3(0.02f, 0.12f, 0);
            var t = new Vector3(0.5f, 0.3f, 0);
            b.Triangle(a, c, t);
            b.Triangle(a, t, c);
        });
        Reg("arrow", b =>
        {
            // Points along +z: a shaft and a head, flat on the ground.
            b.Color = Gold;
            b.Box(new Vector3(0, 0, -0.2f), new Vector3(0.24f, 0.12f, 0.6f));
            var tip = new Vector3(0, 0, 0.5f);
            var h = 0.06f;
            Prism(b, new[] { tip, new Vector3(0.3f, 0, 0.1f), new Vector3(-0.3f, 0, 0.1f) }, h);
        });
        Reg("ring", b =>
        {
            // A flat ring on the ground, a band of short boxes round a circle (the mark of the tree in reach).
            b.Color = White;
            const int segments = 24;
            for (int i = 0; i < segments; i++)
            {
                float a = i * MathF.Tau / segments;
                var at = new Vector3(MathF.Sin(a) * 0.44f, 0, MathF.Cos(a) * 0.44f);
                b.Box(at, new Vector3(0.12f, 0.1f, 0.125f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, a));
            }
        });
        Reg("coin", b =>
        {
            b.Color = Gold;
            b.Cylinder(default, 0.5f, 0.12f, 12, AlongZ);
            b.Color = new RgbaColor(1f, 0.92f, 0.55f);
            b.Cylinder(default, 0.3f, 0.14f, 12, AlongZ);
        });
        Reg("bush", b =>
        {
            b.Color = LeafDark;
            b.Sphere(new Vector3(-0.2f, -0.1f, 0), 0.3f, 3, 6);
            b.Color = Leaf;
            b.Sphere(new Vector3(0.18f, -0.08f, 0.05f), 0.32f, 3, 6);
            b.Sphere(new Vector3(0, 0.12f, -0.05f), 0.3f, 3, 6);
        });
        Reg("fence", b =>
        {
            b.Color = WoodEnd;
            b.Box(new Vector3(-0.45f, 0, 0), new Vector3(0.1f, 1f, 0.1f));
            b.Box(new Vector3(0.45f, 0, 0), new Vector3(0.1f, 1f, 0.1f));
            b.Color = Wood;
            b.Box(new Vector3(0, 0.2f, 0), new Vector3(1f, 0.12f, 0.06f));
            b.Box(new Vector3(0, -0.2f, 0), new Vector3(1f, 0.12f, 0.06f));
        });
        // Character parts: unit-sized, the renderer's size gives the proportions.
        Reg("head", b =>
        {
            b.Color = Skin;
            b.Box(default, new Vector3(1f, 1f, 1f));
            b.Color = new RgbaColor(0.25f, 0.22f, 0.25f);
            b.Box(new Vector3(-0.22f, 0.08f, 0.48f), new Vector3(0.12f, 0.16f, 0.04f));
            b.Box(new Vector3(0.22f, 0.08f, 0.48f), new Vector3(0.12f, 0.16f, 0.04f));
        });
        Reg("torso", b =>
        {
            b.Color = Shirt;
            b.Box(default, new Vector3(1f, 1f, 1f));
        });
        Reg("limb", b =>
        {
            b.Color = White;
            b.Box(default, new Vector3(1f, 1f, 1f));
        });
        Reg("axe", b =>
        {
            // Handle along y, head at the top pointing +z.
            b.Color = Wood;
            b.Box(new Vector3(0, -0.05f, 0), new Vector3(0.1f, 0.9f, 0.1f));
            b.Color = Metal;
            b.Box(new Vector3(0, 0.33f, 0.14f), new Vector3(0.08f, 0.34f, 0.28f));
        });
    }

    private static void Reg(string name, Action<MeshBuilder> build) =>
        MeshLibrary.Register(name, () =>
        {
            var b = new MeshBuilder();
            build(b);
            return Normalized(b.Build());
        });

    /// <summary>Scales and centres a mesh so its largest extent is 1 and its box is centred on the origin.</summary>
    private static Mesh Normalized(Mesh m)
    {
        var size = m.LocalBounds.Size;
        float s = 1f / MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        var c = m.LocalBounds.Center;
        var p = m.Positions.Select(v => (v - c) * s).ToArray();
        return new Mesh(p, m.Normals, m.Colors);
    }

    private static void Torus(MeshBuilder b, Vector3 center, float radius, float tube, int seg, int sides, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        Vector3 P(int i, int j)
        {
            float u = MathF.Tau * i / seg, v = MathF.Tau * j / sides;
            float r = radius + tube * MathF.Cos(v);
            return center + Vector3.Transform(new Vector3(r * MathF.Cos(u), tube * MathF.Sin(v), r * MathF.Sin(u)), q);
        }
        for (int i = 0; i < seg; i++)
        {
            for (int j = 0; j < sides; j++)
            {
                b.Quad(P(i, j), P(i, j + 1), P(i + 1, j + 1), P(i + 1, j));
            }
        }
    }

    /// <summary>An extruded convex polygon (counter-clockwise from above), thickness h, centred on y=0.</summary>
    private static void Prism(MeshBuilder b, Vector3[] poly, float h, Quaternion? rotation = null)
    {
        // With a rotation, poly lies in the rotated frame's x-z plane: its points are given already turned.
        var up = Vector3.Transform(new Vector3(0, h, 0), rotation ?? Quaternion.Identity);
        for (int i = 1; i + 1 < poly.Length; i++)
        {
            b.Triangle(poly[0] + up, poly[i + 1] + up, poly[i] + up);
            b.Triangle(poly[0] - up, poly[i] - up, poly[i + 1] - up);
        }
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var c = poly[(i + 1) % poly.Length];
            b.Quad(a - up, c - up, c + up, a + up);
        }
    }
}
