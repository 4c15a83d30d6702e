using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Game;

/// <summary>Switches the shop's two sections: CapShop and StairsShop move their section to the first place among its
/// siblings, which is drawn first and so lies beneath the other (the SKINS tab calls CapShop to show the skins).</summary>
public sealed class Shop : Behaviour
{
    /// <summary>The section CapShop moves to the first place among its siblings, which draws it beneath the other.</summary>
    public SceneObject? capShopButon;
    /// <summary>The section StairsShop moves to the first place among its siblings, which draws it beneath the other.</summary>
    public SceneObject? stairsShopButon;

    public void CapShop()
    {
        if (capShopButon is not null)
        {
            capShopButon.SiblingIndex = 0;
        }
    }

    public void StairsShop()
    {
        if (stairsShopButon is not null)
        {
            stairsShopButon.SiblingIndex = 0;
        }
    }
}
