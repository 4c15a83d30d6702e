using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Physics;

namespace SawdustSummit.Game;

/// <summary>
/// Turns a pointer toward the player's next objective, re-chosen every frame by a priority table:
/// the row, a waiting product, the machine that takes what is carried, a loose item, a tree.
/// </summary>
public sealed class Arrow : Behaviour
{
    public SceneObject? target;
    public SceneObject? ladderElements;
    public SceneObject? ropeElements;
    public SceneObject? stairsElements;
    public SceneObject? collectableElements;
    public SceneObject? treeElements;
    public SceneObject? Collects;
    public SceneObject? leafZone;
    public SceneObject? leafZone2;
    public SceneObject? woodZone;
    public SceneObject? woodZone2;
    public SceneObject? ladderZone;
    public SceneObject? ladderZone2;
    public SceneObject? stair;
    public SceneObject? wood;
    public SceneObject? leaf;
    public SceneObject? stairs;
    public SceneObject? rope;
    public SceneObject? ladder;

    private readonly List<SceneObject> _tagged = new();

    protected override void OnFrame() => Finding();

    /// <summary>The piece or tree shown last while it is still one: the arrow does not swing between two pieces
    /// as the player walks.</summary>
    private static SceneObject? Kept(SceneObject? shown, string tag) =>
        shown is { IsAlive: true, ActiveInHierarchy: true } && shown.Tag == tag && Choppable(shown) ? shown : null;

    /// <summary>A tree whose zone is on (a sapling still growing has it off); any loose item.</summary>
    private static bool Choppable(SceneObject o) => o.Tag != "Tree" || o.Get<Collider>() is not { Enabled: false };

    /// <summary>The active object with the tag nearest the player (the arrow rides over it), the first found on a
    /// tie: a newcomer follows the arrow to the piece or tree beside them, not to one across the field.</summary>
    private SceneObject? Nearest(string tag)
    {
        _tagged.Clear();
        Scene.FindAllWithTag(tag, _tagged);
        var from = Owner.Position;
        SceneObject? best = null;
        float bestD = float.MaxValue;
        foreach (var o in _tagged)
        {
            if (!Choppable(o))
            {
                continue;
            }
            var p = o.Position;
            float d = (p.X - from.X) * (p.X - from.X) + (p.Z - from.Z) * (p.Z - from.Z);
            if (d < bestD)
            {
                bestD = d;
                best = o;
            }
        }
        _tagged.Clear();
        return best;
    }

    /// <summary>Looks the objectives up again and turns toward the first that applies.</summary>
    public void Finding()
    {
        var seen = ErrandLookup.Of(ladderZone, leafZone, woodZone, Collects);
        ladderElements = seen.WaitingLadder;
        ropeElements = seen.WaitingRope;
        stairsElements = seen.WaitingStairs;
        collectableElements = Kept(collectableElements, "Collectable") ?? Nearest("Collectable");
        treeElements = Kept(treeElements, "Tree") ?? Nearest("Tree");
        wood = seen.Wood;
        leaf = seen.Leaf;
        stairs = seen.Stairs;
        rope = seen.Rope;
        ladder = seen.Ladder;

        if (AiStairs.aiclimb || ladder is not null)
        {
            target = stair;
        }
        else if (ladderElements is not null)
        {
            target = ladderZone2;
        }
        else if (seen.LadderMachineTakesStack(Scene))
        {
            target = ladderZone;
        }
        else if (ropeElements is not null)
        {
            target = leafZone2;
        }
        else if (leaf is not null)
        {
            target = leafZone;
        }
        else if (stairsElements is not null)
        {
            target = woodZone2;
        }
        else if (wood is not null)
        {
            target = woodZone;
        }
        else if (collectableElements is not null)
        {
            target = collectableElements;
        }
        else if (treeElements is not null)
        {
            target = treeElements;
        }

        if (target is not null && target.IsAlive)
        {
            var to = target.Position - Owner.Position;
            if (to.LengthSquared() > 1e-8f)
            {
                Owner.Rotation = MathUtil.LookRotation(to, System.Numerics.Vector3.UnitY);
            }
        }
    }
}
