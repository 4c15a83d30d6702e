using SawdustSummit.Runtime;

namespace SawdustSummit.Game;

// The climbing half of the carry stack: stair placing, climb entry, return to the ground, fail, level end.
public sealed partial class Collect
{
    public SceneObject? particle;
    public Stairs? st;
    public SceneObject? levelFailf;
    public SceneObject? winPanel;
    public SceneObject? gamepanel;
    public int prize;
    public int stairPrize = 100;
    public int sceneIndex;

    public void PlaceStair() { }

    public void WinPanel() { }

    public void Next() { }

    public void Try() { }
}
