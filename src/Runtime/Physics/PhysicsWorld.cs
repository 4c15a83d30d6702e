using System.Numerics;

namespace SawdustSummit.Runtime;

/// <summary>
/// The physics of one scene. Steps run at the fixed step of <see cref="Clock.PhysicsStep"/>; contact
/// handlers run inside <see cref="Step"/>, in a deterministic order.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly Scene _scene;

    internal PhysicsWorld(Scene scene) => _scene = scene;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal void Register(Body b) { }
    internal void Unregister(Body b) { }
    internal void Register(Collider c) { }
    internal void Unregister(Collider c) { }
    internal void OnBodyChanged(Body b) { }
    internal void OnColliderChanged(Collider c) { }
    internal Vector3 GetVelocity(Body b) => Vector3.Zero;
    internal void SetVelocity(Body b, Vector3 v) { }
    internal Vector3 GetAngularVelocity(Body b) => Vector3.Zero;
    internal void SetAngularVelocity(Body b, Vector3 v) { }

    /// <summary>Advances one fixed step and delivers contact reports.</summary>
    internal void Step(float dt) { }

    /// <summary>The nearest non-trigger collider hit within <paramref name="maxDistance"/> on the layers of
    /// <paramref name="layerMask"/> (bit i = layer i).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RayHit hit)
    {
        hit = default;
        return false;
    }

    /// <summary>Every non-trigger collider hit, nearest first.</summary>
    public List<RayHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask) => new();

    /// <summary>Ignores (or stops ignoring) collisions between two colliders: no response, no reports.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true) { }

    public void Dispose() { }
}
