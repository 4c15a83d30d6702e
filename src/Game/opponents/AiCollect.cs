using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Physics;

namespace SawdustSummit.Game;

/// <summary>
/// An opponent's carry stack and all its contacts with the resource loop: picks loose items up, unloads
/// into a machine's input piles, takes products off its output pile, lays ladders on the opponent's row
/// and shows the lose panel when the opponent reaches the level end. Where to walk is decided elsewhere.
/// </summary>
public sealed class AiCollect : Behaviour
{
    public List<SceneObject> collectableObject = new();
    public SceneObject? target;
    public SceneObject? Collects;
    public float steep = 0.2f;
    public float releasespeed = 0.2f;
    private float Yukseklik;
    private SceneObject? produceCollectZone;
    private Production? pro;
    public AiStairs? st;
    private int stairsCount;
    public SceneObject? winPanel;
    public SceneObject? losePanel;
    private Money? _money;
    public int prize;
    private bool produceCollect;

    public override string? CheckData()
    {
        if (!float.IsFinite(steep) || steep <= 0)
        {
            return $"steep must be a positive number of seconds, not {steep}";
        }
        if (!float.IsFinite(releasespeed) || releasespeed <= 0)
        {
            return $"releasespeed must be a positive number of seconds, not {releasespeed}";
        }
        return null;
    }

    protected override void OnSetUp() => _money = Money.Instance;

    // ---------------------------------------------------------------- stack

    /// <summary>Picks one loose item up onto the top of the stack.</summary>
    public void CollectFixedObject(SceneObject obj)
    {
        FixObject();
        PlaceOnTop(obj);
        obj.Tag = obj.Name;
        collectableObject.Add(obj);
    }

    /// <summary>Lays every carried item out again, bottom first, each resting on the one below.</summary>
    public void FixObject()
    {
        DropGone();
        for (int i = 0; i < collectableObject.Count; i++)
        {
            Yukseklik = CarryStack.LayStep(collectableObject[i], i == 0, Yukseklik, target, Collects, steep);
        }
    }

    /// <summary>One unloading step: at most one item of each kind the machine takes, the lowest of each.</summary>
    public void Release()
    {
        FixObject();
        if (collectableObject.Count > 0)
        {
            if (pro is not null && !pro.IsRemoved && pro.Owner.IsAlive)
            {
                var names = pro.productionObjectName;
                for (int k = 0; k < 3 && k < names.Length; k++)
                {
                    var item = FirstNamed(names[k]);
                    if (item is not null)
                    {
                        pro.Release(item, k + 1, null, this);
                    }
                }
            }
            FixObject();
        }
        if (collectableObject.Count == 0)
        {
            StopAll();
        }
    }

    /// <summary>One product-taking step: moves the top product of the machine's output pile onto the stack.</summary>
    public void CollectableProduce()
    {
        produceCollect = true;
        var machine = MachineOf(produceCollectZone);
        CarryStack.TakeTopProduct(machine, collectableObject, PlaceOnTop);
    }

    /// <summary>One step-laying call: lays the lowest carried ladder on the row while it has room.</summary>
    public void PlaceStair()
    {
        DropGone();
        stairsCount = collectableObject.Count(o => o.Name == "Ladder");
        if (st is null || st.IsRemoved)
        {
            return;
        }
        if (st.stairsCount > st.placedStairsCount)
        {
            var item = FirstNamed("Ladder");
            if (item is not null)
            {
                var collider = item.Get<Collider>();
                if (collider is not null)
                {
                    collider.IsTrigger = true;
                }
                st.Place(item);
                collectableObject.Remove(item);
                FixObject();
                stairsCount--;
            }
        }
        else
        {
            StopAll();
        }
        if (stairsCount == 0 && st.placedStairsCount > 3)
        {
            StopAll();
        }
    }

    /// <summary>Hides the win panel's first child, pays the prize and starts the first level again 2 s later.</summary>
    public void WinPanel()
    {
        if (winPanel is { ChildCount: > 0 })
        {
            winPanel.GetChild(0).SetActive(false);
        }
        _money ??= Money.Instance;
        _money?.WinMoney(prize);
        StartSequence(FirstLevel());
    }

    private IEnumerable<Wait?> FirstLevel()
    {
        yield return Wait.For(2);
        Scene.Stage.LoadScene(Scene.Stage.Content?.FirstLevel ?? 0);
    }

    private void PlaceOnTop(SceneObject item) =>
        Yukseklik = CarryStack.LayStep(item, collectableObject.Count == 0, Yukseklik, target, Collects, steep);

    private SceneObject? FirstNamed(string name) => CarryStack.FirstNamed(collectableObject, name);

    // A cancel from unloading or step laying also ends product taking; while the opponent stays in a product
    // zone only a cleared flag lets the continuing contact start it again (a ladder laid from afar by a step
    // laying call still running, just as the opponent takes it, would otherwise leave it standing for good).
    private void StopAll()
    {
        CancelRepeats();
        produceCollect = false;
    }

    private bool Takes(Production? machine) => CarryStack.MachineTakesAny(collectableObject, machine);

    private static Production? MachineOf(SceneObject? o) => o is { IsAlive: true } ? o.Get<Production>() : null;

    // A carried item destroyed under the stack (it touched a fail zone) must not be laid out or unloaded.
    private void DropGone() => collectableObject.RemoveAll(o => !Items.IsPresent(o));

    private bool Chopping => Get<AiCut>() is { Enabled: true };

    // ---------------------------------------------------------------- contacts, in their fixed order

    protected override void OnCollisionBegin(Contact contact)
    {
        var other = contact.Other;
        if (other.Tag == "Collectable" && !Chopping)
        {
            var body = other.Get<Body>() ?? contact.OtherBody;
            if (body is not null)
            {
                body.IsKinematic = true;
                body.UseGravity = false;
            }
            contact.OtherCollider.IsTrigger = true;
            var loose = other.Get<Collactablerb>();
            if (loose is not null)
            {
                loose.Enabled = false;
            }
        }
    }

    protected override void OnTriggerBegin(Contact contact)
    {
        var other = contact.Other;
        if (other.Tag == "LevelUp")
        {
            ShowLosePanel();
        }
        DropGone();
        if (other.Tag == "Release" && collectableObject.Count > 0)
        {
            pro = other.Get<Production>();
            Repeat(nameof(Release), releasespeed, releasespeed);
        }
        if (other.Tag == "CollectableProduce")
        {
            produceCollectZone = other.Parent;
            Repeat(nameof(CollectableProduce), 0f, steep);
        }
        if (other.Tag == "AiClimbStairs")
        {
            st = other.Get<AiStairs>();
            if (st is not null && !st.climbStart)
            {
                Repeat(nameof(PlaceStair), releasespeed, releasespeed);
            }
        }
    }

    protected override void OnTriggerContinue(Contact contact)
    {
        var other = contact.Other;
        DropGone();
        if (other.Tag == "Release" && collectableObject.Count > 0)
        {
            pro = other.Get<Production>();
            // Staying speeds unloading up; with nothing this machine takes, more calls would only pile up.
            if (Takes(pro))
            {
                Repeat(nameof(Release), releasespeed, releasespeed);
            }
        }
        if (other.Tag == "CollectableProduce")
        {
            var stored = MachineOf(produceCollectZone);
            if (!produceCollect && stored is not null && stored.produceObjects.Count > 0)
            {
                produceCollectZone = other.Parent;
                Repeat(nameof(CollectableProduce), 0f, steep);
            }
        }
        if (other.Tag == "Collectable" && !Chopping && Items.IsPresent(other))
        {
            CollectFixedObject(other);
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
            CancelRepeats();
            produceCollect = false;
        }
        if (other.Tag == "ClimStairs")
        {
            CancelRepeats();
        }
    }

    /// <summary>The opponent reached the level end: the level is lost and the lose panel shows. Nothing else
    /// changes; the panel's retry plays the level again. An opponent not given a panel shows the one the
    /// level's panel flow manages.</summary>
    private void ShowLosePanel()
    {
        var panel = losePanel ?? Scene.FindFirst<Menu>()?.losePanel;
        panel?.SetActive(true);
        Outcomes.Report(Scene, Outcomes.Lost);
    }
}
