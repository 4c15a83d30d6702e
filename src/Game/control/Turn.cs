using System.Numerics;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Game;

/// <summary>Spins its object about its own vertical axis, one degree per physics step (decorative props).</summary>
public sealed class Turn : Behaviour
{
    protected override void OnPhysicsStep() =>
        Owner.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Deg2Rad);
}
