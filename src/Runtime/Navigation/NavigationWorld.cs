using System.Numerics;

namespace SawdustSummit.Runtime;

/// <summary>The walkable area of one scene and the agents on it, advanced once per frame.</summary>
public sealed partial class NavigationWorld
{
    private readonly Scene _scene;

    internal NavigationWorld(Scene scene) => _scene = scene;

    internal void Register(NavAgent a) { }
    internal void Unregister(NavAgent a) { }

    /// <summary>Moves every enabled agent one frame along its path.</summary>
    internal void Update(float dt) { }
}

/// <summary>Walks its object over the walkable area toward a destination, around obstacles and other agents.</summary>
public sealed partial class NavAgent : Component
{
    public float speed = 3.5f;
    public float angularSpeed = 720f;
    public float acceleration = 8f;
    public float stoppingDistance;
    public float radius = 0.4f;

    /// <summary>Where the agent walks to; setting it plans a new path.</summary>
    public Vector3 Destination { get; set; }

    /// <summary>Current velocity in world units per second.</summary>
    public Vector3 Velocity { get; internal set; }

    /// <summary>Speed in world units per second (the scene's value at first).</summary>
    public float Speed
    {
        get => speed;
        set => speed = value;
    }

    internal override void Attach() => Scene.Navigation.Register(this);
    internal override void Detach() => Scene.Navigation.Unregister(this);
}
