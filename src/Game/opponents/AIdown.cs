using SawdustSummit.Runtime.Animation;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Navigation;
using SawdustSummit.Runtime.Physics;

namespace SawdustSummit.Game;

/// <summary>
/// An opponent's knock-down: bumped by the player it slides to its fall point, drops its whole stack as
/// tumbling bodies, and 3 s later gets up and starts over chopping, while what it dropped lies there as
/// loose items for anyone.
/// </summary>
public sealed class AIdown : Behaviour
{
    /// <summary>Seconds of the slide to the fall point.</summary>
    public const float SlideSeconds = 1f;

    public NavAgent? nv;
    public EnemyAiController? eac;
    public AiCollect? ac;
    public AiCut? acut;
    public AiCollectable? aColAble;
    private bool downable;
    public SceneObject? parent;
    public SceneObject? karakter;
    public List<SceneObject> collectable = new();
    public SceneObject? down;

    /// <summary>True while a knock-down is in progress.</summary>
    internal bool IsDown => downable;

    protected override void OnSetUp() => Find();

    private void Find()
    {
        karakter = Scene.Find("Player");
        parent = Scene.Find("PARENT OBJECT");
        nv = Get<NavAgent>();
        eac = Get<EnemyAiController>();
        ac = Get<AiCollect>();
        acut = Get<AiCut>();
        aColAble = Get<AiCollectable>();
    }

    /// <summary>The player (<paramref name="bumper"/>) ran into this opponent.</summary>
    public void Down(SceneObject bumper)
    {
        if (downable)
        {
            return;
        }
        Feedback.Play(Scene, "knock");
        Feedback.KnockDown(Scene, Owner);
        // The player's stack can bump an opponent before its first frame: find the parts now.
        if (nv is null && eac is null && ac is null)
        {
            Find();
        }
        var mine = Get<Collider>();
        var theirs = bumper.Get<Collider>();
        if (mine is not null && theirs is not null)
        {
            Scene.Physics.IgnoreCollision(theirs, mine);
        }
        SetEnabled(nv, false);
        SetEnabled(eac, false);
        SetEnabled(ac, false);
        SetEnabled(acut, false);
        SetEnabled(aColAble, false);

        if (ac is not null)
        {
            var player = PlayerCollider();
            foreach (var item in ac.collectableObject)
            {
                if (!Items.IsPresent(item))
                {
                    continue;
                }
                var loose = item.Get<Collactablerb>();
                if (loose is not null)
                {
                    item.Remove(loose);
                }
                var collider = item.Get<Collider>();
                if (player is not null && collider is not null)
                {
                    Scene.Physics.IgnoreCollision(player, collider, false);
                }
                // The stack's layout glide is in the stack's space: left running it would pull the dropped item
                // to the same offset from the level's origin.
                item.KillTweens();
                item.SetParent(parent is { IsAlive: true } ? parent : null);
                if (collider is not null)
                {
                    collider.IsTrigger = false;
                }
                var body = item.Get<Body>();
                if (body is not null)
                {
                    body.UseGravity = true;
                    body.IsKinematic = false;
                }
                collectable.Add(item);
            }
            ac.collectableObject.Clear();
        }
        if (down is { IsAlive: true })
        {
            Owner.TweenPosition(down.Position, SlideSeconds);
        }
        Owner.FindInChildren<Animator>()?.SetBool("Down", true);
        StartSequence(GetUp());
    }

    private IEnumerable<Wait?> GetUp()
    {
        downable = true;
        yield return Wait.For(2.5);

        var anim = Owner.FindInChildren<Animator>();
        anim?.SetBool("Down", false);
        anim?.SetBool("Idle", true);
        yield return Wait.For(0.5);

        foreach (var item in collectable)
        {
            if (!Items.IsPresent(item))
            {
                continue;
            }
            item.Tag = "Collectable";
            var collider = item.Get<Collider>();
            if (collider is not null)
            {
                collider.IsTrigger = true;
            }
            var body = item.Get<Body>();
            if (body is not null)
            {
                body.UseGravity = false;
                body.IsKinematic = true;
            }
        }
        collectable.Clear();
        SetEnabled(nv, true);
        SetEnabled(eac, false);
        SetEnabled(ac, true);
        SetEnabled(acut, true);
        SetEnabled(aColAble, false);
        acut?.SetUp();
        yield return Wait.For(0.5);

        downable = false;
        var player = PlayerCollider();
        var mine = Get<Collider>();
        if (player is not null && mine is not null)
        {
            Scene.Physics.IgnoreCollision(player, mine, false);
        }
    }

    private Collider? PlayerCollider() => karakter is { IsAlive: true } ? karakter.Get<Collider>() : null;

    private static void SetEnabled(Component? c, bool on)
    {
        if (c is not null && !c.IsRemoved)
        {
            c.Enabled = on;
        }
    }
}
