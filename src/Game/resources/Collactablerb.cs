using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Physics;
using SawdustSummit.Runtime.Rendering;

namespace SawdustSummit.Game;

/// <summary>
/// The life of a loose item: it settles as a physical body for 3 s (the player passes through it), then
/// hangs as a touch trigger to be picked up; its trail fades once it rides on a stack; a fail zone or the
/// level's border removes it and sends the opponents searching again.
/// </summary>
public sealed class Collactablerb : Behaviour
{
    /// <summary>Seconds an item settles before it can be picked up.</summary>
    public const float SettleSeconds = 3f;

    public SceneObject[] _aiCollect = Array.Empty<SceneObject>();

    private Body? rb;
    private Collider? cl;
    private Collider? col;
    private TrailRenderer? tr;
    private Sequence? _emit;

    protected override void OnCreate()
    {
        _aiCollect = Scene.FindAllWithTag("AI");
        rb = Get<Body>();
        cl = Get<Collider>();
        tr = Get<TrailRenderer>();
        col = Scene.Find("Player")?.Get<Collider>();
        if (col is not null && cl is not null)
        {
            Scene.Physics.IgnoreCollision(col, cl);
        }
        StartSequence(Settle());
        WantsFrameCalls = Carried;
    }

    /// <summary>It rides on a stack (its parent is one named "Collects").</summary>
    private bool Carried => Owner.Parent?.Name == "Collects";

    // A lying piece has nothing to do each frame: its call stays off until it is put on a stack.
    protected override void OnParentChanged()
    {
        if (Carried)
        {
            WantsFrameCalls = true;
        }
    }

    private IEnumerable<Wait?> Settle()
    {
        yield return Wait.For(SettleSeconds);
        if (rb is not null)
        {
            rb.IsKinematic = true;
        }
        if (cl is not null)
        {
            cl.IsTrigger = true;
            if (col is not null && !col.IsRemoved)
            {
                Scene.Physics.IgnoreCollision(col, cl, false);
            }
        }
    }

    protected override void OnFrame()
    {
        if (!Carried)
        {
            WantsFrameCalls = false;
            return;
        }
        // One pending stop is as good as one per frame: the first always fires 1 s after pick-up.
        if (_emit is null || !_emit.IsRunning)
        {
            _emit = StartSequence(Emit());
        }
    }

    private IEnumerable<Wait?> Emit()
    {
        yield return Wait.For(1);
        if (tr is not null)
        {
            tr.Emitting = false;
        }
    }

    protected override void OnTriggerBegin(Contact contact) => Boundary(contact.Other);

    protected override void OnCollisionBegin(Contact contact) => Boundary(contact.Other);

    private void Boundary(SceneObject other)
    {
        if (other.Tag == "fail")
        {
            _Destroy();
        }
        if (other.Tag == "Sinir")
        {
            _Destroy();
        }
    }

    /// <summary>Takes the item out of play and tells every opponent to search again.</summary>
    public void _Destroy()
    {
        if (Owner.IsDestroying || !Owner.IsAlive)
        {
            return; // already on its way out: the opponents were told once
        }
        Owner.Tag = "Untagged";
        foreach (var ai in _aiCollect)
        {
            if (ai.IsAlive)
            {
                ai.Get<AiCollectable>()?.FixedObj();
            }
        }
        Scene.Destroy(Owner);
    }
}
