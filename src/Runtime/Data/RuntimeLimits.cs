/*
 * Sets the lowest and highest number that scene data may give each listed component field.
 * Register hands the ranges to ComponentTypes, keyed by component type and field name, and
 * SceneParser looks a field's range up once it has converted a constant value. A value outside its
 * range becomes a scene data error, so the ranges must be registered before the content they
 * should guard is parsed.
 */
using SawdustSummit.Runtime.Animation;
using SawdustSummit.Runtime.Audio;
using SawdustSummit.Runtime.Navigation;
using SawdustSummit.Runtime.Physics;
using SawdustSummit.Runtime.Rendering;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Runtime.Data;

/// <summary>The ranges of the runtime's own numeric fields: no negative sizes, speeds, durations or counts,
/// and upper bounds past which a value can only be a typo (a burst of a million pieces, a box a kilometre wide).</summary>
internal static class RuntimeLimits
{
    /// <summary>
    /// Shared ceiling for box, sphere, capsule, mesh and navigation sizes and for the stopping
    /// distance, so changing it moves all of them together.
    /// </summary>
    private const double Size = 10_000;

    public static void Register()
    {
        ComponentTypes.Limit<Animator>("speed", 0, 100);
        ComponentTypes.Limit<AudioSource>("volume", 0, 10);
        ComponentTypes.Limit<NavAgent>("speed", 0, 1000);
        ComponentTypes.Limit<NavAgent>("angularSpeed", 0, 100_000);
        ComponentTypes.Limit<NavAgent>("acceleration", 0, 10_000);
        ComponentTypes.Limit<NavAgent>("stoppingDistance", 0, Size);
        ComponentTypes.Limit<NavAgent>("radius", 0, 100);
        ComponentTypes.Limit<NavSurface>("size", 0, Size);
        ComponentTypes.Limit<NavObstacle>("size", 0, Size);
        // The floor is above zero, so a massless body is refused, while the drags below may be
        // zero.
        ComponentTypes.Limit<Body>("mass", 0.001, 100_000);
        ComponentTypes.Limit<Body>("drag", 0, 1000);
        ComponentTypes.Limit<Body>("angularDrag", 0, 1000);
        ComponentTypes.Limit<Body>("bounciness", 0, 1);
        ComponentTypes.Limit<Body>("friction", 0, 100);
        ComponentTypes.Limit<BoxCollider>("size", 0, Size);
        ComponentTypes.Limit<SphereCollider>("radius", 0, Size);
        ComponentTypes.Limit<CapsuleCollider>("radius", 0, Size);
        ComponentTypes.Limit<CapsuleCollider>("height", 0, Size);
        ComponentTypes.Limit<CapsuleCollider>("direction", 0, 2);
        // Stays inside 0 and 180, the angles at which a perspective view has no usable width.
        ComponentTypes.Limit<CameraView>("fieldOfView", 1, 179);
        ComponentTypes.Limit<CameraView>("near", 0.001, 1000);
        ComponentTypes.Limit<CameraView>("far", 0.01, 100_000);
        ComponentTypes.Limit<SunLight>("intensity", 0, 100);
        ComponentTypes.Limit<MeshRenderer>("size", 0, Size);
        ComponentTypes.Limit<ParticleBurst>("count", 0, 1000);
        ComponentTypes.Limit<ParticleBurst>("speed", 0, 1000);
        ComponentTypes.Limit<ParticleBurst>("lifetime", 0, 60);
        ComponentTypes.Limit<ParticleBurst>("pieceSize", 0, 100);
        ComponentTypes.Limit<TrailRenderer>("time", 0, 60);
        ComponentTypes.Limit<TrailRenderer>("width", 0, 100);
        ComponentTypes.Limit<UiPanel>("cornerRadius", 0, 1000);
        ComponentTypes.Limit<UiText>("fontSize", 0, 1000);
    }
}
