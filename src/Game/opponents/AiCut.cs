using SawdustSummit.Runtime.Animation;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;
using SawdustSummit.Runtime.Navigation;
using SawdustSummit.Runtime.Physics;

namespace SawdustSummit.Game;

/// <summary>
/// An opponent's tree chopping: walks to the nearest choppable tree, stops at the first tree it touches and
/// chops it part by part with its animation's blows (<see cref="Cut"/>); a felled tree gives way to a growing
/// sapling and the opponent goes gathering the wood (<see cref="AiCollectable"/>).
/// </summary>
public sealed class AiCut : Behaviour
{
    /// <summary>Seconds a chopped-off piece takes to shrink away.</summary>
    public const float DebrisShrink = 2f;

    /// <summary>Seconds before a sapling starts to grow, and how long it grows.</summary>
    public const float SaplingDelay = 5f, SaplingGrowth = 20f;

    public NavAgent? navMesh;
    public SceneObject? target;
    public List<SceneObject> collectableElements = new();
    private bool canMove;
    public bool dontCut;
    public SceneObject? Tree;
    public SceneObject? Parent;
    public Template? minTree;
    public Animator? anim;
    private float speedSave;
    private SceneObject? player;

    protected override void OnCreate() => speedSave = Get<NavAgent>()?.Speed ?? 0f;

    protected override void OnSetUp() => SetUp();

    /// <summary>Starts a chopping period: remembers the walking speed and keeps the tree list fresh.</summary>
    public void SetUp()
    {
        player = Scene.Find("Player");
        navMesh = Get<NavAgent>();
        // Standing at a tree the agent's speed is 0: that is not the walking speed to come back to.
        if (navMesh is { Speed: > 0 })
        {
            speedSave = navMesh.Speed;
        }
        collectableElements.Clear();
        // One rebuild a second is enough: a further repeating call per chopping period would pile up
        // over a level, each scanning the scene again. The list is rebuilt now, as a new one would.
        GetCollactableItems();
        if (Scene.Scheduler.RepeatCount(this) == 0)
        {
            Repeat(nameof(GetCollactableItems), 1f, 1f);
        }
        anim = Owner.FindInChildren<Animator>();
        canMove = false;
        dontCut = false;
    }

    /// <summary>Rebuilds the list of choppable trees (saplings still growing have their collider off).</summary>
    public void GetCollactableItems()
    {
        collectableElements.Clear();
        foreach (var tree in Scene.FindAllWithTag("Tree"))
        {
            var collider = tree.Get<Collider>();
            if (collider is not null && collider.Enabled)
            {
                collectableElements.Add(tree);
            }
        }
    }

    /// <summary>The entry nearest to the opponent (earlier entries win ties), or null for an empty list.</summary>
    public SceneObject? GetClosestEnemy(List<SceneObject> list)
    {
        SceneObject? best = null;
        float bestSq = float.PositiveInfinity;
        var here = Owner.Position;
        foreach (var entry in list)
        {
            if (!entry.IsAlive)
            {
                continue;
            }
            float d = (entry.Position - here).LengthSquared();
            if (d < bestSq)
            {
                bestSq = d;
                best = entry;
            }
        }
        return best;
    }

    protected override void OnFrame()
    {
        collectableElements.RemoveAll(o => !o.IsAlive);
        if (collectableElements.Count > 0)
        {
            if (!canMove)
            {
                anim?.SetBool("Idle", false);
                var nearest = GetClosestEnemy(collectableElements);
                if (navMesh is not null && nearest is not null)
                {
                    navMesh.Destination = nearest.Position;
                }
                canMove = true;
            }
        }
        else if (target is { IsAlive: true } && navMesh is not null)
        {
            navMesh.Destination = target.Position;
        }
        // The chop clip starts only from a standing pose, and the errand planner is off while chopping.
        if (canMove && navMesh is { Enabled: true })
        {
            anim?.SetBool("Idle", navMesh.Velocity.Length() < EnemyAiController.IdleSpeed);
        }
    }

    protected override void OnTriggerContinue(Contact contact)
    {
        if (!dontCut && contact.Other.Tag == "Tree")
        {
            Tree = contact.Other;
            anim?.SetBool("attack", true);
            if (navMesh is not null)
            {
                navMesh.Speed = 0;
            }
        }
    }

    protected override void OnTriggerEnd(Contact contact)
    {
        if (dontCut && contact.Other.Tag == "Tree")
        {
            anim?.SetBool("attack", false);
            if (navMesh is not null && speedSave > 0)
            {
                navMesh.Speed = speedSave;
            }
        }
    }

    /// <summary>One blow of the chopping animation: loosens the tree's next part; the last part fells it.</summary>
    public void Cut()
    {
        if (Tree is null || !Tree.IsAlive || Tree.IsDestroying)
        {
            Tree = null;
            anim?.SetBool("attack", false);
            var planner = Get<EnemyAiController>();
            if (planner is not null)
            {
                planner.Enabled = true;
            }
            if (navMesh is not null)
            {
                navMesh.Enabled = true;
            }
            return;
        }
        if (Tree.ChildCount > 1)
        {
            TreeSection.CutOff(Scene, Tree.GetChild(0), Owner.LocalScale / 10f, DebrisShrink, Parent);
            Feedback.Chop(Scene, Tree, Owner);
        }
        if (Tree.ChildCount == 1)
        {
            Fell(Tree);
        }
    }

    private void Fell(SceneObject tree)
    {
        Scene.Log.Write("Aİ");
        WalkOn();
        anim?.SetBool("attack", false);
        if (minTree is not null)
        {
            var sapling = Scene.Spawn(minTree, tree.Position, tree.Rotation);
            sapling.TweenScale(Owner.LocalScale * 0.35f, SaplingGrowth).After(SaplingDelay).Then(() => EnableCollider(sapling));
        }
        var seeker = Get<AiCollectable>();
        if (seeker is not null)
        {
            seeker.Enabled = true;
        }
        Scene.Destroy(tree);
        dontCut = true;
        seeker?.FixedObj();
        Tree = null;
        var cutter = player is { IsAlive: true } ? player.Get<CutaTree>() : null;
        if (cutter is not null)
        {
            cutter.Tree = null;
            cutter.anim?.SetBool("attack", false);
        }
        Enabled = false;
    }

    /// <summary>A grown sapling becomes choppable; the opponent walks through its parts.</summary>
    public void EnableCollider(SceneObject tree)
    {
        if (!tree.IsAlive)
        {
            return;
        }
        var own = tree.Get<Collider>();
        if (own is not null)
        {
            own.Enabled = true;
        }
        var mine = Get<Collider>();
        foreach (var child in tree.Children)
        {
            var c = child.Get<Collider>();
            if (c is null)
            {
                continue;
            }
            c.Enabled = true;
            if (mine is not null)
            {
                Scene.Physics.IgnoreCollision(mine, c);
            }
        }
    }

    /// <summary>The player felled a tree: this chopping period ends and the opponent goes gathering.</summary>
    public void fixer()
    {
        WalkOn();
        var seeker = Get<AiCollectable>();
        if (seeker is not null)
        {
            seeker.Enabled = true;
        }
        dontCut = true;
        seeker?.FixedObj();
        Enabled = false;
    }

    // The player can fell a tree before this opponent ever chopped: then the agent is found now.
    private void WalkOn()
    {
        navMesh ??= Get<NavAgent>();
        if (navMesh is null)
        {
            return;
        }
        if (speedSave > 0)
        {
            navMesh.Speed = speedSave;
        }
        navMesh.Enabled = true;
    }
}
