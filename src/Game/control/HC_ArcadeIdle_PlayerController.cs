using System.Numerics;
using SawdustSummit.Runtime;

namespace SawdustSummit.Game;

/// <summary>Walks the character by a finger drag, as a floating joystick.</summary>
public sealed class HC_ArcadeIdle_PlayerController : Behaviour
{
    /// <summary>True while a drag is in progress.</summary>
    public static bool canWalk = true;

    /// <summary>The character's animator, shared with the carry stack and the tree cutting.</summary>
    public static Animator? anim;

    public float _playerSpeed = 5f;
    public bool _isRotatable = true;
    public float _turnSpeed = 5f;
}
