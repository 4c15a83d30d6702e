/*
 * Appends one `label.call` entry to a journal list for each lifecycle call it overrides, and for
 * Tick and Hello, so a test can compare the exact order of calls. Recorders given the same list
 * interleave their entries there, and the label tells them apart.
 */
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Tests.Runtime;

/// <summary>A behaviour that writes every lifecycle call it gets into a shared journal.</summary>
public sealed class Recorder : Behaviour
{
    public string label = "r";
    public List<string> Journal = new();
    public int Ticks;

    private void Note(string what) => Journal.Add($"{label}.{what}");

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnSetUp() => Note("setup");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnAfterFrame() => Note("after");
    protected internal override void OnPhysicsStep() => Note("step");
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnDisabled() => Note("disabled");

    public void Tick()
    {
        Ticks++;
        Note("tick");
    }

    public void Hello() => Note("hello");
}
