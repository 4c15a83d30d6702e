using SawdustSummit.Runtime;

namespace SawdustSummit.Game;

/// <summary>
/// The player's carry stack: picks loose items up, lays them out on the character's back, unloads them
/// into machines and takes products back. Its climbing half (stair placing, climb entry, level outcome)
/// lives in Collect.Climb.cs; both halves share the contact handlers here, in their fixed order.
/// </summary>
public sealed partial class Collect : Behaviour
{
    /// <summary>Maximum stack size for picking up loose items; set by the upgrades at every level's set-up.</summary>
    public static int collectCapacity;

    public List<SceneObject> collectableObject = new();
    public SceneObject? target;
    public SceneObject? Collects;
    public float steep = 0.2f;
    public float releasespeed = 0.2f;

    private SceneObject[] AIobject = Array.Empty<SceneObject>();

    public void CollectFixedObject(SceneObject obj) { }

    public void FixObject() { }

    public void Release() { }

    public void CollectableProduce() { }

    // Hooks of the climbing half, called at their place in the shared handlers.
    partial void SetUpClimb();
    partial void FrameClimb();
    partial void FailBegin(Contact contact);
    partial void ClimbStairsBegin(Contact contact);
    partial void LevelUpBegin(Contact contact);
    partial void ClimbStairsEnd(Contact contact);
    partial void ClimbStartContinue(Contact contact);
}
