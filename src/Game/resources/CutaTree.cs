using System.Numerics;
using SawdustSummit.Runtime.Animation;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;
using SawdustSummit.Runtime.Physics;

namespace SawdustSummit.Game;

/// <summary>
/// The player's tree chopping: standing still in a tree's zone turns the character to the tree and plays
/// the chopping animation, whose hits call <see cref="Cut"/>; a finished tree gives way to a growing sapling.
/// </summary>
public sealed class CutaTree : Behaviour
{
    /// <summary>Seconds before a sapling starts to grow, and how long it grows.</summary>
    public const float SaplingDelay = 5f, SaplingGrowth = 20f;

    /// <summary>Seconds a cut section's debris takes to shrink away.</summary>
    public const float DebrisShrink = 2.5f;

    public SceneObject? Tree;
    public SceneObject? Parent;
    public Template? minTree;
    public SceneObject? canvas;
    public Animator? anim;

    private SceneObject? Ai;
    private SceneObject? _inReach;

    /// <summary>The tree a stand-still chops now: the last tree zone the character's contacts reported, the
    /// one the chopping contact takes. Drawn as a ring round its foot.</summary>
    public SceneObject? InReach => _inReach is { IsAlive: true } t && t.Tag == "Tree" ? t : null;

    protected override void OnCreate()
    {
        Ai = Scene.Find("AI");
        anim = Owner.FindInChildren<Animator>() ?? anim;
    }

    protected override void OnTriggerContinue(Contact contact)
    {
        var other = contact.Other;
        if (other.Tag == "Tree")
        {
            _inReach = other;
        }
        if (other.Tag == "Tree" && !HC_ArcadeIdle_PlayerController.canWalk)
        {
            Tree = other;
            // Face the trunk without tipping over when the tree stands higher or lower.
            var look = other.Position - Owner.Position;
            look.Y = 0;
            if (look.LengthSquared() > 1e-8f)
            {
                Owner.Rotation = MathUtil.LookRotation(look, Vector3.UnitY);
            }
            anim?.SetBool("attack", true);
        }
    }

    protected override void OnTriggerEnd(Contact contact)
    {
        if (contact.Other == _inReach)
        {
            _inReach = null;
        }
        if (contact.Other.Tag == "Tree")
        {
            anim?.SetBool("attack", false);
            HC_ArcadeIdle_PlayerController.canWalk = true;
        }
    }

    /// <summary>One hit of the chopping animation: cuts the tree's next section off.</summary>
    public void Cut()
    {
        if (Tree is null || !Tree.IsAlive)
        {
            Tree = null;
            anim?.SetBool("attack", false);
            return;
        }
        if (Tree.ChildCount >= 2)
        {
            TreeSection.CutOff(Scene, Tree.GetChild(0), Owner.LocalScale / 20f, DebrisShrink, Parent);
            HC_ArcadeIdle_PlayerController.canWalk = true;
            Feedback.Play(Scene, "chop");
            Feedback.Chop(Scene, Tree, Owner);
        }
        if (Tree.ChildCount == 1)
        {
            FinishTree(Tree);
        }
    }

    private void FinishTree(SceneObject tree)
    {
        if (minTree is not null)
        {
            var sapling = Scene.Spawn(minTree, tree.Position, tree.Rotation);
            sapling.TweenScale(Owner.LocalScale * 0.35f, SaplingGrowth).After(SaplingDelay).Then(() => EnableCollider(sapling));
        }
        anim?.SetBool("attack", false);
        var aiCut = Ai is { IsAlive: true } ? Ai.Get<AiCut>() : null;
        if (aiCut is not null)
        {
            aiCut.Tree = null;
            aiCut.anim?.SetBool("attack", false);
            aiCut.fixer();
        }
        Scene.Destroy(tree);
        Tree = null;
    }

    private void EnableCollider(SceneObject tree)
    {
        var own = tree.Get<Collider>();
        if (own is not null)
        {
            own.Enabled = true;
        }
        var aiCollider = Ai is { IsAlive: true } ? Ai.Get<Collider>() : null;
        foreach (var child in tree.Children)
        {
            var c = child.Get<Collider>();
            if (c is null)
            {
                continue;
            }
            c.Enabled = true;
            if (aiCollider is not null)
            {
                Scene.Physics.IgnoreCollision(aiCollider, c);
            }
        }
    }

    /// <summary>Hides <see cref="canvas"/> 2 s after the animation asks for it.</summary>
    public void UI() => StartSequence(HideCanvas());

    private IEnumerable<Wait?> HideCanvas()
    {
        yield return Wait.For(2);
        canvas?.SetActive(false);
    }
}
