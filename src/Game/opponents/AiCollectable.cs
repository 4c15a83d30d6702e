using SawdustSummit.Runtime.Animation;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Navigation;

namespace SawdustSummit.Game;

/// <summary>
/// An opponent's item gathering: every physics step it walks toward the nearest loose item within reach
/// (the pick-up happens by contact in <see cref="AiCollect"/>); with none in reach it hands the opponent
/// back to its errand planner.
/// </summary>
public sealed class AiCollectable : Behaviour
{
    public NavAgent? navMesh;
    public SceneObject? target;
    public List<SceneObject> collectableElements = new();
    public float distance = 15f;
    private bool canMove;
    private Animator? _anim;
    // The snapshot collectableElements was last filled from: while the loose items stay as they were, the list
    // already holds them and the rebuild of each step copies nothing.
    private SceneObject[]? _filledFrom;

    public override string? CheckData() =>
        !float.IsFinite(distance) || distance < 0 ? $"distance must be zero or more (a squared reach), not {distance}" : null;

    protected override void OnSetUp()
    {
        navMesh = Get<NavAgent>();
        _anim = Owner.FindInChildren<Animator>();
        GetCollactableItems();
        canMove = true;
    }

    /// <summary>The set of loose items changed: rebuild the list of items tagged "Collectable".</summary>
    public void FixedObj()
    {
        var now = Scene.TagSnapshot("Collectable");
        if (ReferenceEquals(now, _filledFrom) && collectableElements.Count == now.Length)
        {
            return;
        }
        collectableElements.Clear();
        collectableElements.AddRange(now);
        _filledFrom = now;
    }

    /// <summary>Appends every object tagged "Collectable", in scene order.</summary>
    public void GetCollactableItems()
    {
        collectableElements.AddRange(Scene.TagSnapshot("Collectable"));
        _filledFrom = null;
    }

    /// <summary>The entry nearest to the opponent within reach (earlier entries win ties), or null.</summary>
    public SceneObject? GetClosestEnemy(List<SceneObject> list)
    {
        SceneObject? best = null;
        float bestSq = distance;
        var here = Owner.Position;
        foreach (var entry in list)
        {
            if (!entry.IsAlive || entry.Tag != "Collectable")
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

    protected override void OnPhysicsStep()
    {
        FixedObj();
        // The nearest of the list just rebuilt, ties to the earlier, without a walk over every loose item.
        target = Scene.NearestWithTag("Collectable", Owner.Position, distance);
        if (target is null)
        {
            var planner = Get<EnemyAiController>();
            if (planner is not null)
            {
                planner.Enabled = true;
                planner.AiRuning = false;
                planner.SetUp();
            }
            Enabled = false;
            return;
        }
        if (canMove && navMesh is not null)
        {
            navMesh.Destination = target.Position;
        }
    }

    protected override void OnFrame()
    {
        // Keeps the walk and stand poses right while the errand planner, which usually does it, is off.
        if (_anim is not null && navMesh is { Enabled: true })
        {
            _anim.SetBool("Idle", navMesh.Velocity.Length() < EnemyAiController.IdleSpeed);
        }
    }
}
