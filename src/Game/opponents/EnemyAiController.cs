using System.Numerics;
using SawdustSummit.Runtime.Animation;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Navigation;
using SawdustSummit.Runtime.Physics;

namespace SawdustSummit.Game;

/// <summary>
/// An opponent's errand planner: every 2 s it looks at its stack, at the output piles of its three machines
/// and at its row, and walks to the first errand of a fixed priority table; with nothing to do it hands the
/// opponent to tree chopping. Standing in its complete row's zone, it climbs the row.
/// </summary>
public sealed class EnemyAiController : Behaviour
{
    /// <summary>Seconds between two decisions.</summary>
    public const float DecisionInterval = 2f;

    /// <summary>Seconds the climb up the row takes, and the step off its top.</summary>
    public const float ClimbSeconds = 15f, StepOffSeconds = 1f;

    /// <summary>Below this speed the opponent counts as standing.</summary>
    public const float IdleSpeed = 0.15f;

    public NavAgent? navMesh;
    public SceneObject? target;
    public SceneObject? ladderElements;
    public SceneObject? ropeElements;
    public SceneObject? stairsElements;
    public SceneObject? Collects;
    public bool Run = true;
    public bool AiRuning;
    public bool aiClimbing;
    public bool aiClimbStart;
    public SceneObject? leafZone;
    public SceneObject? leafZone2;
    public SceneObject? woodZone;
    public SceneObject? woodZone2;
    public SceneObject? ladderZone;
    public SceneObject? ladderZone2;
    public SceneObject? aistair;
    public SceneObject? wood;
    public SceneObject? leaf;
    public SceneObject? stairs;
    public SceneObject? rope;
    public SceneObject? ladder;
    public Animator? anim;
    public Body? rb;
    public float starisHigh;

    protected override void OnSetUp() => SetUp();

    /// <summary>Finds the machines and the row and starts deciding; run again when gathering hands back.</summary>
    public void SetUp()
    {
        navMesh = Get<NavAgent>();
        Repeat(nameof(Finding), 0f, DecisionInterval);
        anim = Owner.FindInChildren<Animator>();
        rb = Get<Body>();
        leafZone = Scene.Find("LeafToRope");
        leafZone2 = leafZone?.FindChild("ProduceZone");
        woodZone = Scene.Find("WoodToStairs");
        woodZone2 = woodZone?.FindChild("ProduceZone");
        ladderZone = Scene.Find("RopeAndStairsToLadder");
        ladderZone2 = ladderZone?.FindChild("ProduceZone");
        aistair = Scene.Find("AiStairs");
    }

    private AiStairs? Row => aistair is { IsAlive: true } ? aistair.Get<AiStairs>() : null;

    private bool RowComplete => Row is { } row && row.placedStairsCount == row.stairsCount;

    /// <summary>One decision; run only as the repeating call started at set-up.</summary>
    public void Finding()
    {
        if (!Run || AiRuning || aiClimbStart)
        {
            return;
        }
        var seen = ErrandLookup.Of(ladderZone, leafZone, woodZone, Collects);
        ladderElements = seen.WaitingLadder;
        ropeElements = seen.WaitingRope;
        stairsElements = seen.WaitingStairs;
        wood = seen.Wood;
        leaf = seen.Leaf;
        stairs = seen.Stairs;
        rope = seen.Rope;
        ladder = seen.Ladder;

        if (RowComplete || ladder is not null)
        {
            target = aistair;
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
        else if (stairsElements is not null)
        {
            target = woodZone2;
        }
        else if (leaf is not null)
        {
            target = leafZone;
        }
        else if (wood is not null)
        {
            target = woodZone;
        }
        else if (stairs is not null || rope is not null)
        {
            target = ladderZone;
        }
        else
        {
            HandOverToChopping();
        }

        if (navMesh is not null && target is { IsAlive: true })
        {
            navMesh.Destination = target.Position;
        }
    }

    private void HandOverToChopping()
    {
        var cut = Get<AiCut>();
        if (cut is not null)
        {
            cut.Enabled = true;
            cut.dontCut = false;
        }
        CancelRepeats();
        cut?.SetUp();
        AiRuning = true;
        Enabled = false;
    }

    protected override void OnFrame()
    {
        if (anim is not null && navMesh is not null)
        {
            anim.SetBool("Idle", navMesh.Velocity.Length() < IdleSpeed);
        }
    }

    // ---------------------------------------------------------------- the climb

    protected override void OnTriggerContinue(Contact contact)
    {
        if (AiRuning)
        {
            return;
        }
        if (contact.Other.Tag != "AiClimbStairs")
        {
            return;
        }
        if (!RowComplete || aiClimbing)
        {
            return;
        }
        aiClimbStart = true;
        if (navMesh is not null)
        {
            navMesh.Enabled = false;
        }
        anim?.SetBool("climb", true);
        Enabled = false;
        if (rb is not null)
        {
            rb.UseGravity = false;
        }
        starisHigh = AiStairs.lastStairs;
        var p = Owner.Position;
        Owner.TweenLocalPosition(new Vector3(p.X, p.Y + starisHigh, p.Z), ClimbSeconds).Then(StepOffTop);
        aiClimbing = true;
    }

    private void StepOffTop()
    {
        var p = Owner.Position;
        Owner.TweenLocalPosition(new Vector3(p.X, p.Y + 1, p.Z + 2), StepOffSeconds).Then(() =>
        {
            anim?.SetBool("climb", false);
            if (navMesh is not null)
            {
                // The errand that led here is over: standing on top, the agent must not walk back to it.
                navMesh.ResetPath();
                navMesh.Enabled = true;
            }
            Enabled = true;
            if (rb is not null)
            {
                rb.UseGravity = true;
            }
        });
    }
}
