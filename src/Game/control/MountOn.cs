using System.Numerics;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Game;

/// <summary>
/// Puts one of the object's parts under another at set-up (a hat under the character's head), so it follows that
/// part's animation instead of floating where the template first placed it.
/// </summary>
public sealed class MountOn : Behaviour
{
    /// <summary>The part that moves.</summary>
    public SceneObject? what;
    /// <summary>The part it goes under.</summary>
    public SceneObject? part;
    /// <summary>Its place in <see cref="part"/>'s frame.</summary>
    public Vector3 at;

    protected override void OnSetUp()
    {
        if (what is { IsAlive: true } && part is { IsAlive: true } && what != part)
        {
            what.SetParent(part, keepWorldPose: false);
            what.LocalPosition = at;
            what.LocalRotation = Quaternion.Identity;
        }
        Enabled = false;
    }
}
