using SawdustSummit.Runtime;

namespace SawdustSummit.Game;

/// <summary>An opponent's knock-down (minimal: remembers that it is down; the fall comes with the opponents).</summary>
public sealed class AIdown : Behaviour
{
    private bool downable;

    /// <summary>True while a knock-down is in progress.</summary>
    internal bool IsDown => downable;

    /// <summary>The player bumped into this opponent.</summary>
    public void Down(SceneObject karakter)
    {
        if (downable)
        {
            return;
        }
        downable = true;
        StartSequence(GetUp());
    }

    private IEnumerable<Wait?> GetUp()
    {
        yield return Wait.For(3);
        downable = false;
    }
}
