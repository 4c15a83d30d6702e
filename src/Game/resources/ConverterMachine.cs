using System.Globalization;
using System.Numerics;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Game;

/// <summary>
/// What the player's machine (<see cref="Production"/>) and the opponents' machine (<see cref="AiProduction"/>)
/// share: input piles per accepted kind, a conversion beat, an output pile and the counters. They differ only
/// in whose carry stack an unloaded item leaves.
/// </summary>
public abstract class ConverterMachine : Behaviour
{
    /// <summary>Seconds the output pile takes to close up after its top product was taken.</summary>
    public const float RelaySeconds = 0.1f;

    public float productionSpeed = 1f;
    public float ReleaseSpeed = 1f;
    public Template? produce;
    public SceneObject? produceZone;
    public string[] productionObjectName = Array.Empty<string>();
    public SceneObject[] productionObjectZone = Array.Empty<SceneObject>();
    public List<SceneObject> productionObjects1 = new();
    public List<SceneObject> productionObjects2 = new();
    public List<SceneObject> productionObjects3 = new();
    public List<SceneObject> produceObjects = new();
    private float Yukseklik;
    public UiText? counText;
    public UiText? outputCountText;

    // The template's rendered height, read off the first product made (a template is not in the world).
    private float? _produceHeight;

    public override string? CheckData()
    {
        if (!float.IsFinite(productionSpeed) || productionSpeed <= 0)
        {
            return $"productionSpeed must be a positive number of seconds, not {productionSpeed}";
        }
        if (!float.IsFinite(ReleaseSpeed) || ReleaseSpeed < 0)
        {
            return $"ReleaseSpeed must be zero or more seconds, not {ReleaseSpeed}";
        }
        return null;
    }

    protected override void OnSetUp()
    {
        for (int i = 0; i < productionObjectName.Length && i < productionObjectZone.Length; i++)
        {
            if (productionObjectZone[i] is not null)
            {
                productionObjectZone[i].Name = productionObjectName[i];
            }
        }
        ItemIcons.Show(counText, productionObjectName);
        if (produce is not null)
        {
            ItemIcons.Show(outputCountText, [produce.Name]);
        }
        Work();
        Write();
    }

    /// <summary>Starts the conversion beat of the recipe that matches the number of accepted kinds.</summary>
    public void Work()
    {
        switch (productionObjectName.Length)
        {
            case 1: Repeat(nameof(Production1), 0f, productionSpeed); break;
            case 2: Repeat(nameof(Production2), 0f, productionSpeed); break;
            case 3: Repeat(nameof(Production3), 0f, productionSpeed); break;
        }
    }

    public void Production1()
    {
        if (Ready(productionObjects1))
        {
            Consume(productionObjects1);
            Productions();
        }
    }

    public void Production2()
    {
        if (Ready(productionObjects1) && Ready(productionObjects2))
        {
            Consume(productionObjects1);
            Consume(productionObjects2);
            Productions();
        }
    }

    public void Production3()
    {
        if (Ready(productionObjects1) && Ready(productionObjects2) && Ready(productionObjects3))
        {
            Consume(productionObjects1);
            Consume(productionObjects2);
            Consume(productionObjects3);
            Productions();
        }
    }

    // An input destroyed by something else must not be converted a second time.
    private static bool Ready(List<SceneObject> pile)
    {
        pile.RemoveAll(o => !Items.IsPresent(o));
        return pile.Count > 0;
    }

    private void Consume(List<SceneObject> pile)
    {
        var top = pile[^1];
        pile.RemoveAt(pile.Count - 1);
        Scene.Destroy(top);
    }

    /// <summary>Makes one product and lays it on top of the output pile.</summary>
    public void Productions()
    {
        if (produce is null || produceZone is null)
        {
            return;
        }
        var clone = Scene.Spawn(produce, Vector3.Zero, Quaternion.Identity);
        float h = Items.Height(clone);
        _produceHeight = h;
        var zone = produceZone.LocalPosition;
        float y = zone.Y + produceObjects.Count * h;
        clone.SetParent(produceZone.Parent);
        clone.LocalPosition = new Vector3(zone.X, y, zone.Z);
        clone.LocalRotation = produceZone.Rotation;
        produceObjects.Add(clone);
        clone.Name = produce.Name;
        Write();
        Feedback.Machine(this, made: true);
        Feedback.Produced(this, clone);
        if (productionObjects1.Count > 0)
        {
            Feedback.Work(this); // more to convert: the tool goes on
        }
    }

    /// <summary>Moves one carried item onto input pile <paramref name="proZone"/>; the caller's stack lets go of it.</summary>
    protected void Unload(SceneObject obj, int proZone, Action leaveStack)
    {
        if (proZone < 1 || proZone > 3 || proZone > productionObjectZone.Length || productionObjectZone[proZone - 1] is null)
        {
            Write();
            return;
        }
        var zone = productionObjectZone[proZone - 1];
        var pile = Pile(proZone);
        float y = zone.LocalPosition.Y + pile.Count * Items.Height(obj);
        obj.SetParent(Owner);
        obj.TweenLocalPosition(new Vector3(zone.LocalPosition.X, y, zone.LocalPosition.Z), ReleaseSpeed);
        obj.TweenLocalRotation(zone.LocalRotation, ReleaseSpeed);
        pile.Add(obj);
        leaveStack();
        Write();
        Feedback.Machine(this, made: false, ReleaseSpeed);
        Feedback.Work(this);
    }

    private List<SceneObject> Pile(int k) => k switch
    {
        1 => productionObjects1,
        2 => productionObjects2,
        _ => productionObjects3,
    };

    /// <summary>Lays the output pile out again (after a stack took its top product) and refreshes the counters.</summary>
    public void fixObject()
    {
        produceObjects.RemoveAll(o => !Items.IsPresent(o));
        if (produceZone is not null && produceObjects.Count > 0)
        {
            float h = _produceHeight ?? Items.Height(produceObjects[0]);
            var zone = produceZone.LocalPosition;
            for (int i = 0; i < produceObjects.Count; i++)
            {
                Yukseklik = i == 0 ? zone.Y : Yukseklik + h;
                produceObjects[i].TweenLocalPosition(new Vector3(zone.X, Yukseklik, zone.Z), RelaySeconds);
            }
        }
        Write();
    }

    /// <summary>Rewrites both counter labels from the pile counts.</summary>
    public void Write()
    {
        string? input = productionObjectName.Length switch
        {
            1 => $"{Count(productionObjects1)}/1",
            2 => $"{Count(productionObjects1)}/1\n{Count(productionObjects2)}/1",
            3 => $"{Count(productionObjects1)}/1\n{Count(productionObjects2)}/1\n{Count(productionObjects3)}/1",
            _ => null,
        };
        if (input is null)
        {
            return;
        }
        if (counText is not null)
        {
            counText.Text = input;
        }
        if (outputCountText is not null)
        {
            outputCountText.Text = Count(produceObjects);
        }
    }

    private static string Count(List<SceneObject> list) => list.Count.ToString(CultureInfo.InvariantCulture);
}
