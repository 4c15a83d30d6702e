using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Physics;

namespace SawdustSummit.Game;

/// <summary>Lets the player character walk through a leaf piece of the scenery; opponents still bump into it.</summary>
public sealed class LeafClear : Behaviour
{
    private Collider? col;

    protected override void OnCreate()
    {
        col = Scene.Find("Player")?.Get<Collider>();
        var own = Get<Collider>();
        if (col is not null && own is not null)
        {
            Scene.Physics.IgnoreCollision(col, own);
        }
    }
}
