using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Game;

/// <summary>
/// A skin button of the shop (named "0" to "3", or "Free"): shows the preview of the chosen skin and,
/// once the skin is owned, chooses it. Ownership is stored under the button's name followed by "Stairs".
/// </summary>
public sealed class StairsShopButton : Behaviour
{
    public const string CostumeKey = "costumeIndex";
    public const string FreeName = "Free";

    /// <summary>True once this skin is owned, read from the store at set-up; the free skin's button is given true in the scene.</summary>
    public bool purchased;
    /// <summary>The previews of skins 0 to 3 (index = skin number).</summary>
    public SceneObject?[] stairsObject = new SceneObject?[4];
    /// <summary>The chosen skin, read from the store ("costumeIndex") at set-up and set by Claim; leave at 0.</summary>
    public int costumeIndex;
    /// <summary>The card's state line: "EQUIPPED" on the chosen skin's card, "OWNED" on another owned one, blank otherwise.</summary>
    public UiText? statusText;

    public const string EquippedText = "EQUIPPED";
    public const string OwnedText = "OWNED";

    protected override void OnSetUp() => ReadState();

    // Another card's Claim changes the chosen skin: each card reads it again.
    protected override void OnFrame()
    {
        if (statusText is null)
        {
            return;
        }
        bool equipped = purchased && Scene.Preferences.GetInt(CostumeKey) == SkinNumber;
        string text = equipped ? EquippedText : purchased ? OwnedText : " ";
        if (statusText.text != text)
        {
            statusText.Text = text;
        }
        if (Get<UiButton>() is { } card)
        {
            card.color = equipped ? EquippedCard : purchased ? OwnedCard : _cardColour ??= card.color;
        }
    }

    private static readonly RgbaColor EquippedCard = new(0.78f, 0.96f, 0.8f);
    private static readonly RgbaColor OwnedCard = new(1f, 1f, 1f);
    private RgbaColor? _cardColour;

    private int SkinNumber => Name switch { "0" => 0, "1" => 1, "2" => 2, "3" => 3, _ => -1 };

    /// <summary>The set-up routine, run again by the buy control after a purchase under this button.</summary>
    internal void ReadState()
    {
        costumeIndex = Scene.Preferences.GetInt(CostumeKey);
        ShowPreview(costumeIndex);
        if (Name == FreeName)
        {
            return;
        }
        string key = PurchaseKey(Name);
        if (!Scene.Preferences.HasKey(key))
        {
            return;
        }
        if (Scene.Preferences.GetInt(key) == 1)
        {
            purchased = true;
            if (Owner.ChildCount >= 2)
            {
                Owner.GetChild(Owner.ChildCount - 2).SetActive(false);
            }
        }
        else
        {
            purchased = false;
        }
    }

    public void Claim()
    {
        if (!purchased)
        {
            return;
        }
        int skin = SkinNumber;
        if (skin < 0)
        {
            return;
        }
        ShowPreview(skin);
        Scene.Preferences.SetInt(CostumeKey, skin);
        costumeIndex = skin;
    }

    internal static string PurchaseKey(string buttonName) => buttonName + "Stairs";

    private void ShowPreview(int skin)
    {
        if (skin is < 0 or > 3)
        {
            return;
        }
        for (int i = 0; i < stairsObject.Length; i++)
        {
            stairsObject[i]?.SetActive(i == skin);
        }
    }

    public override string? CheckData() =>
        stairsObject.Length == 4 ? null : $"stairsObject needs the 4 previews of skins 0 to 3, found {stairsObject.Length}";
}
