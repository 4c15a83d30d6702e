using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Game;

/// <summary>Shows the chosen skin's part on the character in a level; the parts start hidden.</summary>
public sealed class Costume : Behaviour
{
    /// <summary>The parts shown for skins 1, 2 and 3 (index = skin number - 1).</summary>
    public SceneObject?[] costume = new SceneObject?[3];
    /// <summary>The chosen skin, read from the store ("costumeIndex") at set-up; leave at 0.</summary>
    public int costumeIndex;

    protected override void OnSetUp()
    {
        costumeIndex = Scene.Preferences.GetInt(StairsShopButton.CostumeKey);
        if (costumeIndex is >= 1 and <= 3 && costumeIndex - 1 < costume.Length)
        {
            costume[costumeIndex - 1]?.SetActive(true);
        }
    }
}
