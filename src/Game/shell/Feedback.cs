using System.Numerics;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Rendering;

namespace SawdustSummit.Game;

/// <summary>
/// What every action gets besides its own motion (the section flying off the tree, the item tweening onto the stack
/// or into the machine, the wallet's pulse, the opponent's fall): its sound, through the audio facility, and a short
/// punch that only the picture shows (<see cref="DrawnMotion"/>: nothing in the scene moves, so play is the same
/// with it or without). The win and combine sounds are the SoundManager's; the button's press is the overlay's own.
/// </summary>
public static class Feedback
{
    private static readonly RgbaColor Dust = new(0.86f, 0.8f, 0.68f);
    private static readonly RgbaColor Chip = new(0.93f, 0.76f, 0.5f);
    private static readonly RgbaColor Sparkle = new(1f, 0.97f, 0.82f);

    public static void Play(Scene scene, string clip, float volume = 1f) => scene.Audio.PlayOneShot(clip, volume);

    /// <summary>A blow of the axe: the tree leans away from <paramref name="chopper"/> and wobbles back.</summary>
    public static void Chop(Scene scene, SceneObject tree, SceneObject chopper)
    {
        var away = tree.Position - chopper.Position;
        away.Y = 0;
        // The lean's axis in the tree's own frame, across the line of the blow.
        var axis = Vector3.Transform(Vector3.Cross(away, Vector3.UnitY), Quaternion.Inverse(tree.Rotation));
        scene.Motion.Start(tree, PunchKind.Tilt, 0.55f, 0.1f, axis: axis);
        scene.Motion.Start(tree, PunchKind.Squash, 0.3f, 0.05f);
        // Chips fly off where the axe bites, on the chopper's side of the trunk.
        var toward = away.LengthSquared() > 1e-6f ? -Vector3.Normalize(away) : Vector3.Zero;
        scene.Motion.StartPuff(tree.Position + new Vector3(0, 0.8f, 0) + toward * 0.3f, Chip, 0.7f, PuffKind.Chips);
    }

    /// <summary>A loose item picked up at <paramref name="at"/>: a little ring of sparkle where it lay.</summary>
    public static void PickedUp(Scene scene, Vector3 at) => scene.Motion.StartPuff(at, Sparkle, 0.35f, PuffKind.Pop);

    /// <summary>A product comes out of the machine's body and drops onto its pile (it is already there).</summary>
    public static void Produced(ConverterMachine machine, SceneObject product)
    {
        var from = machine.Owner.Position + new Vector3(0, 1f, 0);
        machine.Scene.Motion.Start(product, PunchKind.Arrive, 0.45f, 0.7f, axis: from - product.Position);
        machine.Scene.Motion.StartPuff(product.Position, Sparkle, 0.35f, PuffKind.Pop);
    }

    /// <summary>An item lands on the carried stack after its glide of <paramref name="glide"/> seconds.</summary>
    public static void Landed(Scene scene, SceneObject? stack, float glide)
    {
        if (stack is { IsAlive: true })
        {
            scene.Motion.Start(stack, PunchKind.Squash, 0.3f, 0.2f, delay: glide);
        }
    }

    /// <summary>The machine's body (not its pads, piles or products) gulps an item that lands after
    /// <paramref name="glide"/> seconds, or heaves out a product.</summary>
    public static void Machine(ConverterMachine machine, bool made, float glide = 0f)
    {
        var scene = machine.Scene;
        var owner = machine.Owner;
        for (int i = 0; i < owner.ChildCount; i++)
        {
            var part = owner.GetChild(i);
            if (part.Get<MeshRenderer>() is null || part == machine.produceZone || Array.IndexOf(machine.productionObjectZone, part) >= 0
                || machine.productionObjects1.Contains(part) || machine.productionObjects2.Contains(part)
                || machine.productionObjects3.Contains(part) || machine.produceObjects.Contains(part))
            {
                continue;
            }
            if (made)
            {
                scene.Motion.Start(part, PunchKind.Squash, 0.4f, 0.15f, frame: owner);
            }
            else
            {
                scene.Motion.Start(part, PunchKind.Pop, 0.3f, 0.06f, delay: glide, frame: owner);
            }
        }
    }

    /// <summary>The machine's tool at work for one conversion: the saw or the wheel spins, the press pumps. Drawn
    /// only, like every punch: the tool's object never moves.</summary>
    public static void Work(ConverterMachine machine)
    {
        if (machine.Owner.FindChild("Tool") is { } tool)
        {
            machine.Scene.Motion.Start(tool, PunchKind.Spin, machine.productionSpeed, MathF.Tau * 2f * machine.productionSpeed, axis: Vector3.UnitZ);
        }
        else if (machine.Owner.FindPath("Press/Tool") is { } plate)
        {
            machine.Scene.Motion.Start(plate, PunchKind.Pump, machine.productionSpeed, -0.22f, axis: Vector3.UnitY);
        }
    }

    /// <summary>A payment: a coin flies up into the wallet's coin (a gain) or jumps out of it, which pops.</summary>
    public static void Coin(Scene scene, SceneObject? icon, bool gain)
    {
        if (icon is { IsAlive: true })
        {
            scene.Motion.StartCoin(icon, gain);
            scene.Motion.Start(icon, PunchKind.Pop, 0.3f, 0.3f, delay: gain ? 0.38f : 0f, unscaled: true);
        }
    }

    /// <summary>A press on something the wallet cannot pay: a low buzz, and the button shakes its head.</summary>
    public static void Refused(Scene scene, SceneObject button)
    {
        Play(scene, "deny", 0.7f);
        scene.Motion.Start(button, PunchKind.Shake, 0.35f, 9f, unscaled: true);
    }

    /// <summary>The lose or fall panel shakes once it has opened.</summary>
    public static void Lost(Scene scene, SceneObject panel) =>
        scene.Motion.Start(panel, PunchKind.Shake, 0.5f, 22f, delay: 0.3f, unscaled: true);

    /// <summary>A rival knocked down: a jolt and a puff of dust at its feet.</summary>
    public static void KnockDown(Scene scene, SceneObject rival)
    {
        scene.Motion.Start(rival, PunchKind.Squash, 0.4f, 0.3f);
        scene.Motion.StartPuff(rival.Position, Dust);
    }
}
