namespace SawdustSummit.Runtime.Core;

/// <summary>Game time. Scaled time stands still at time scale 0; unscaled time always runs.</summary>
public sealed class Clock
{
    /// <summary>Fixed physics step in scaled seconds.</summary>
    public const float PhysicsStep = 0.02f;

    private float _scale = 1f;

    /// <summary>Multiplier of game time; 0 freezes physics, tweens, repeating calls and timed waits.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Scaled seconds of the current frame (the fixed step inside physics calls).</summary>
    public float Delta { get; internal set; }

    /// <summary>Unscaled seconds of the current frame.</summary>
    public float UnscaledDelta { get; internal set; }

    /// <summary>Scaled seconds since the stage started.</summary>
    public double Now { get; internal set; }

    /// <summary>Unscaled seconds since the stage started.</summary>
    public double UnscaledNow { get; internal set; }

    /// <summary>Frames run so far.</summary>
    public long Frame { get; internal set; }

    /// <summary>True while physics steps run (Delta is then the fixed step).</summary>
    public bool InPhysicsStep { get; internal set; }
}
