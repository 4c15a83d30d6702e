using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Navigation;

namespace SawdustSummit.Game;

/// <summary>
/// A logistics worker: walks to the machine that takes what it carries. It shares its object with an
/// <see cref="EnemyAiController"/> and acts only while that planner's <c>Run</c> switch is off.
/// </summary>
public sealed class Lojistik : Behaviour
{
    public NavAgent? navMesh;
    public SceneObject? Collects;
    public SceneObject? leafZone;
    public SceneObject? woodZone;
    public SceneObject? ladderZone;
    public SceneObject? target;
    public SceneObject? wood;
    public SceneObject? leaf;
    public SceneObject? stairs;
    public SceneObject? rope;

    private EnemyAiController? _planner;

    protected override void OnSetUp()
    {
        navMesh = Get<NavAgent>();
        _planner = Get<EnemyAiController>();
    }

    protected override void OnFrame()
    {
        if (_planner is { Run: true })
        {
            return;
        }
        wood = Child("Wood");
        leaf = Child("Leaf");
        stairs = Child("Stairs");
        rope = Child("Rope");

        if (stairs is not null && rope is not null)
        {
            target = ladderZone;
        }
        else if (wood is not null)
        {
            target = woodZone;
        }
        else if (leaf is not null)
        {
            target = leafZone;
        }

        if (navMesh is not null && target is { IsAlive: true })
        {
            navMesh.Destination = target.Position;
        }
    }

    private SceneObject? Child(string name) => Collects is { IsAlive: true } ? Collects.FindChild(name) : null;
}
