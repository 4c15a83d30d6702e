using SawdustSummit.Runtime;

namespace SawdustSummit.Game;

/// <summary>Switches the shop's two sections by bringing one to the first place among its siblings.</summary>
public sealed class Shop : Behaviour
{
    public SceneObject? capShopButon;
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
