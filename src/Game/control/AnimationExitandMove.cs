using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Game;

/// <summary>Lets walking resume at the animation event that calls <see cref="canMove"/>.</summary>
public sealed class AnimationExitandMove : Behaviour
{
    public void canMove() => HC_ArcadeIdle_PlayerController.canWalk = true;
}
