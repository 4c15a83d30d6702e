using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Physics;
using SawdustSummit.Runtime.Rendering;

namespace SawdustSummit.Game;

/// <summary>
/// The player's carry stack: picks loose items up, lays them out on the character's back, unloads them
/// into machines and takes products back. Its climbing half (stair placing, climb entry, level outcome)
/// lives in Collect.Climb.cs; both halves share the contact handlers here, in their fixed order.
/// </summary>
public sealed partial class Collect : Behaviour
{
    /// <summary>Maximum stack size for picking up loose items; set by the upgrades at every level's set-up.</summary>
    public static int collectCapacity;

    public List<SceneObject> collectableObject = new();
    public SceneObject? target;
    public SceneObject? Collects;
    public float steep = 0.2f;
    public float releasespeed = 0.2f;

    private float Yukseklik;
    private SceneObject? produceCollectZone;
    private Production? pro;
    private SceneObject[] AIobject = Array.Empty<SceneObject>();
    private bool produceCollect;

    public override string? CheckData()
    {
        if (!float.IsFinite(steep) || steep < 0)
        {
            return $"steep must be zero or more seconds, not {steep}";
        }
        if (!float.IsFinite(releasespeed) || releasespeed <= 0)
        {
            return $"releasespeed must be a positive number of seconds, not {releasespeed}";
        }
        return null;
    }

    protected override void OnCreate()
    {
        AIobject = Scene.FindAllWithTag("AI");
        SetUpClimb();
    }

    protected override void OnFrame() => FrameClimb();

    // ---------------------------------------------------------------- stack

    /// <summary>Picks one loose item up: re-lays the stack, puts the item on top and tells the opponents.</summary>
    public void CollectFixedObject(SceneObject obj)
    {
        var lay = obj.Position;
        FixObject();
        PlaceOnTop(obj);
        obj.Tag = obj.Name;
        collectableObject.Add(obj);
        Feedback.Play(Scene, "pickup", 0.8f);
        Feedback.PickedUp(Scene, lay);
        Feedback.Landed(Scene, Collects, steep);
        foreach (var ai in AIobject)
        {
            if (!ai.IsAlive)
            {
                continue;
            }
            var seeker = ai.Get<AiCollectable>();
            if (seeker is not null && seeker.Enabled)
            {
                seeker.FixedObj();
            }
        }
    }

    /// <summary>Picks a loose item up while the stack has room: the character touched it, or it lies within the
    /// pickup reach around the character.</summary>
    public void PickUp(SceneObject item)
    {
        if (item.Tag != "Collectable" || CarriedCount() >= collectCapacity || !Items.IsPresent(item))
        {
            return;
        }
        // Switched off, not only stopped: the piece draws no trail from here on, not even the fading tail.
        var trail = item.Get<TrailRenderer>();
        if (trail is not null)
        {
            trail.Enabled = false;
        }
        CollectFixedObject(item);
    }

    /// <summary>Lays every carried item out again, bottom first, each resting on the one below.</summary>
    public void FixObject()
    {
        DropGone();
        for (int i = 0; i < collectableObject.Count; i++)
        {
            LayStep(collectableObject[i], first: i == 0);
        }
    }

    /// <summary>One unloading step into the machine of the release zone: at most one item per input zone.</summary>
    public void Release()
    {
        DropGone();
        if (collectableObject.Count > 0)
        {
            if (pro is not null && pro.Owner.IsAlive && !pro.IsRemoved)
            {
                var names = pro.productionObjectName;
                for (int k = 1; k <= 3; k++)
                {
                    if (names.Length < k || collectableObject.Count == 0)
                    {
                        continue;
                    }
                    var item = FirstNamed(names[k - 1]);
                    if (item is not null)
                    {
                        pro.Release(item, k, this, null);
                        Feedback.Play(Scene, "unload", 0.8f);
                    }
                }
            }
            FixObject();
        }
        if (collectableObject.Count == 0)
        {
            CancelRepeats();
        }
    }

    /// <summary>One product-taking step: moves the top product of the machine's output pile onto the stack.</summary>
    public void CollectableProduce()
    {
        var machine = produceCollectZone is { IsAlive: true } ? produceCollectZone.Get<Production>() : null;
        int before = collectableObject.Count;
        CarryStack.TakeTopProduct(machine, collectableObject, PlaceOnTop);
        if (collectableObject.Count > before)
        {
            Feedback.Play(Scene, "pickup", 0.7f);
            Feedback.Landed(Scene, Collects, steep);
        }
    }

    private void PlaceOnTop(SceneObject item) => LayStep(item, first: collectableObject.Count == 0);

    private void LayStep(SceneObject item, bool first) =>
        Yukseklik = CarryStack.LayStep(item, first, Yukseklik, target, Collects, steep);

    private SceneObject? FirstNamed(string name) => CarryStack.FirstNamed(collectableObject, name);

    // A carried item can be destroyed under the stack (a carried piece touching a fail zone):
    // a gone item must neither count against the capacity nor be laid out.
    private void DropGone() => collectableObject.RemoveAll(o => !Items.IsPresent(o));

    // ---------------------------------------------------------------- contacts, in their fixed order

    protected override void OnTriggerBegin(Contact contact)
    {
        var other = contact.Other;
        if (other.Tag == "fail")
        {
            FailBegin(contact);
        }
        if (other.Tag == "Collectable")
        {
            PickUp(other);
        }
        if (other.Tag == "Release" && CarriedCount() > 0)
        {
            pro = other.Get<Production>();
            Repeat(nameof(Release), releasespeed, releasespeed);
        }
        if (other.Tag == "CollectableProduce")
        {
            produceCollect = true;
            produceCollectZone = other.Parent;
            Repeat(nameof(CollectableProduce), 0f, steep);
        }
        if (other.Tag == "ClimbStairs")
        {
            ClimbStairsBegin(contact);
        }
        if (other.Tag == "LevelUp")
        {
            LevelUpBegin(contact);
        }
    }

    protected override void OnTriggerContinue(Contact contact)
    {
        var other = contact.Other;
        if (other.Tag == "CollectableProduce" && !produceCollect)
        {
            var stored = produceCollectZone is { IsAlive: true } ? produceCollectZone.Get<Production>() : null;
            if (stored is not null && stored.produceObjects.Count > 0)
            {
                produceCollect = true;
                produceCollectZone = other.Parent;
                Repeat(nameof(CollectableProduce), 0f, steep);
            }
        }
        if (other.Tag == "Release")
        {
            if (CarriedCount() == 0)
            {
                CancelRepeats();
            }
            else
            {
                pro = other.Get<Production>();
                // Staying speeds unloading up; with nothing this machine takes, more calls would only pile up.
                if (CarryStack.MachineTakesAny(collectableObject, pro))
                {
                    Repeat(nameof(Release), releasespeed, releasespeed);
                }
            }
        }
        if (other.Tag == "Collectable")
        {
            PickUp(other);
        }
    }

    protected override void OnTriggerEnd(Contact contact)
    {
        var other = contact.Other;
        if (other.Tag == "Release")
        {
            CancelRepeats();
        }
        if (other.Tag == "CollectableProduce")
        {
            produceCollect = false;
            CancelRepeats();
        }
        if (other.Tag == "ClimbStairs")
        {
            ClimbStairsEnd(contact);
        }
    }

    protected override void OnCollisionBegin(Contact contact)
    {
        var other = contact.Other;
        if (other.Tag == "AI")
        {
            var cut = other.Get<AiCut>();
            if (cut is not null && !cut.Enabled)
            {
                other.Get<AIdown>()?.Down(Owner);
            }
        }
        if (other.Tag == "Collectable")
        {
            var body = other.Get<Body>() ?? contact.OtherBody;
            if (body is not null)
            {
                body.IsKinematic = true;
                body.UseGravity = false;
            }
            contact.OtherCollider.IsTrigger = true;
        }
    }

    protected override void OnCollisionContinue(Contact contact)
    {
        if (contact.Other.Tag == "ClimbStart")
        {
            ClimbStartContinue(contact);
        }
    }

    private int CarriedCount()
    {
        DropGone();
        return collectableObject.Count;
    }

    // Hooks of the climbing half, called at their place in the shared handlers.
    /// <summary>At creation, after the carrying half's own set-up.</summary>
    partial void SetUpClimb();
    /// <summary>Every frame while enabled.</summary>
    partial void FrameClimb();
    /// <summary>A trigger contact with an object tagged "fail" began (first test).</summary>
    partial void FailBegin(Contact contact);
    /// <summary>A trigger contact with an object tagged "ClimbStairs" began (fifth test).</summary>
    partial void ClimbStairsBegin(Contact contact);
    /// <summary>A trigger contact with an object tagged "LevelUp" began (sixth test).</summary>
    partial void LevelUpBegin(Contact contact);
    /// <summary>A trigger contact with an object tagged "ClimbStairs" ended (third test).</summary>
    partial void ClimbStairsEnd(Contact contact);
    /// <summary>A solid collision with an object tagged "ClimbStart" continues.</summary>
    partial void ClimbStartContinue(Contact contact);
}
