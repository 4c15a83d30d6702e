using SawdustSummit.Runtime.Physics;

namespace SawdustSummit.Runtime.Core;

/// <summary>
/// Base of the game's behaviours. The lifecycle, in the order the frame loop runs it:
/// <list type="number">
/// <item><see cref="OnCreate"/>: once, when the scene is built or the object is spawned, enabled or not.</item>
/// <item><see cref="OnSetUp"/>: once, at the start of the first frame in which the behaviour is enabled and active
/// (a behaviour enabled later runs it then, before its first per-frame call).</item>
/// <item><see cref="OnPhysicsStep"/>: before each fixed physics step (0.02 s of scaled time) while enabled;
/// contact handlers run inside the step.</item>
/// <item><see cref="OnFrame"/>: every frame while enabled; then repeating calls, timed sequences and tweens.</item>
/// <item><see cref="OnAfterFrame"/>: every frame after all of the above while enabled (cameras).</item>
/// </list>
/// Contact handlers are delivered whether or not the behaviour is enabled. Repeating calls and timed
/// sequences survive disabling and end only with the object (or a cancel).
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Created;
    internal bool SetUpDone;
    /// <summary>Place among the scene's behaviours with calls of their own (the order their calls run in).</summary>
    internal long CallOrder;
    /// <summary>Its per-frame call is switched off (<see cref="WantsFrameCalls"/>).</summary>
    internal bool FrameCallsOff;
    /// <summary>It is on the scene's list of per-frame calls; one switched off leaves it at the next frame.</summary>
    internal bool InFrameCallers;

    /// <summary>Whether <see cref="OnFrame"/> runs (while enabled; true unless switched off). A call with nothing
    /// to do until some event switches itself off and the event back on: among thousands of lying pieces the frame
    /// then walks only those that have something to do. Switched on again, it runs in its place among the others.</summary>
    protected bool WantsFrameCalls
    {
        get => !FrameCallsOff;
        set
        {
            if (Owner is null)
            {
                FrameCallsOff = !value; // not on an object yet: its scene takes it as it is
            }
            else
            {
                Scene.SetFrameCalls(this, value);
            }
        }
    }

    /// <summary>Creation step; runs for disabled behaviours too.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Set-up; once, before the first frame in which the behaviour is enabled.</summary>
    protected internal virtual void OnSetUp() { }

    protected internal virtual void OnFrame() { }

    protected internal virtual void OnAfterFrame() { }

    protected internal virtual void OnPhysicsStep() { }

    protected internal virtual void OnEnabled() { }

    protected internal virtual void OnDisabled() { }

    /// <summary>Its object was put under another parent (or made a root) since its creation step.</summary>
    protected internal virtual void OnParentChanged() { }

    /// <summary>A trigger contact began (this or the other collider is a trigger).</summary>
    protected internal virtual void OnTriggerBegin(Contact contact) { }

    /// <summary>A trigger contact continues; called every physics step while the two overlap.</summary>
    protected internal virtual void OnTriggerContinue(Contact contact) { }

    /// <summary>A trigger contact ended: separation, or either side disabled, deactivated or destroyed.</summary>
    protected internal virtual void OnTriggerEnd(Contact contact) { }

    /// <summary>A solid collision began.</summary>
    protected internal virtual void OnCollisionBegin(Contact contact) { }

    /// <summary>A solid collision continues; called every physics step while touching.</summary>
    protected internal virtual void OnCollisionContinue(Contact contact) { }

    /// <summary>A solid collision ended.</summary>
    protected internal virtual void OnCollisionEnd(Contact contact) { }

    // ---------------------------------------------------------------- scheduling shorthands

    /// <summary>Runs the public operation <paramref name="operation"/> after <paramref name="delay"/> scaled
    /// seconds and then every <paramref name="interval"/>; a further call adds an independent repeat.</summary>
    public void Repeat(string operation, float delay, float interval) =>
        Scene.Scheduler.Repeat(this, operation, delay, interval);

    /// <summary>Ends every repeating call of this behaviour.</summary>
    public void CancelRepeats() => Scene.Scheduler.CancelRepeats(this);

    /// <summary>Starts a timed sequence; its first step runs now, up to its first wait.</summary>
    public Sequence StartSequence(IEnumerable<Wait?> routine) => Scene.Scheduler.Start(this, routine);

    internal override void ActivityChanged(bool active)
    {
        if (!Created)
        {
            return;
        }
        if (active)
        {
            OnEnabled();
        }
        else
        {
            OnDisabled();
        }
    }
}
