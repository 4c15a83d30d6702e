using System.Numerics;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Physics;

namespace SawdustSummit.Game;

/// <summary>Cutting one section off a tree, the same for the player and the opponents.</summary>
public static class TreeSection
{
    /// <summary>
    /// Loosens the section's debris (colliders on, gravity on), shrinks each piece to <paramref name="shrunk"/> over
    /// <paramref name="seconds"/> and then destroys it, scatters the section's wood and moves the section under
    /// <paramref name="parent"/> (the scene root when there is none).
    /// </summary>
    public static void CutOff(Scene scene, SceneObject section, Vector3 shrunk, float seconds, SceneObject? parent)
    {
        var pieces = section.SelfAndDescendants().Where(o => o.ActiveInHierarchy).Skip(1).ToList();
        foreach (var piece in pieces)
        {
            var collider = piece.Get<Collider>();
            if (collider is not null)
            {
                collider.Enabled = true;
            }
            var body = piece.Get<Body>();
            if (body is not null)
            {
                body.UseGravity = true;
            }
            piece.TweenScale(shrunk, seconds).Then(() =>
            {
                piece.KillTweens();
                scene.Destroy(piece);
            });
        }
        section.Get<SpawnRadius>()?.Spawn();
        section.SetParent(parent is { IsAlive: true } ? parent : null);
    }
}
