/*
 * Turns playback time into transforms and alpha on the bound parts. ApplyPose runs after a state
 * is entered and at the end of an advance; for each live part it gets a target from PoseOf, mixes
 * it with the snapshot in _blendFrom while a blend lasts, and passes it to Write. The arrays share
 * one part index, so BindParts must have sized them and Enter must have captured the entry pose
 * first.
 */
using System.Numerics;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Rendering;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Runtime.Animation;

// Posing: sampling the playing clip onto the parts, blending from the previous state, fading alpha.
public sealed partial class Animator
{
    private readonly record struct RestPose(Vector3 Position, Quaternion Rotation, Vector3 Scale, float Alpha);

    private struct PartPose
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
        public float Alpha;
    }

    // The pose a finished clip holds, by part, as worked out since the state (or the rig) last changed.
    private PartPose[] _heldPose = Array.Empty<PartPose>();
    /// <summary>
    /// An entry of _heldPose may be read only while its flag here is set, so clearing the flags is
    /// enough to forget the poses.
    /// </summary>
    private bool[] _heldKnown = Array.Empty<bool>();

    private void ForgetHeldPose() => Array.Clear(_heldKnown);

    private void ApplyPose()
    {
        if (_asset is null || _state is null)
        {
            return;
        }
        var clip = _state.Clip;
        float t = clip.Loop ? _time % clip.Length : Math.Min(_time, clip.Length);
        // 0.025 s into a 0.1 s blend gives 0.25; without a blend it is 1, which also avoids
        // dividing by zero.
        float w = _blendFrom is null || _blendLength <= 0 ? 1 : Math.Clamp(_blendTime / _blendLength, 0, 1);
        // The snapshot must be dropped before held is worked out, as a pose is held only once no
        // blend is running.
        if (w >= 1)
        {
            _blendFrom = null;
        }
        // A clip that played once to its end holds one pose: it is worked out once (the writes below still put
        // back whatever code moved since).
        bool held = !clip.Loop && _time >= clip.Length && _blendFrom is null;
        if (held && _heldPose.Length != _parts.Length)
        {
            _heldPose = new PartPose[_parts.Length];
            _heldKnown = new bool[_parts.Length];
        }
        for (int i = 0; i < _parts.Length; i++)
        {
            var part = _parts[i];
            if (part is null || !part.IsAlive)
            {
                continue;
            }
            PartPose target;
            // Without a rest pose PoseOf starts from the part's current transform, which may
            // change, so that result is not cached.
            if (!held || _restOf[i] is null)
            {
                target = PoseOf(i, part, clip, t);
            }
            else if (_heldKnown[i])
            {
                target = _heldPose[i];
            }
            else
            {
                target = _heldPose[i] = PoseOf(i, part, clip, t);
                _heldKnown[i] = true;
            }
            // The snapshot stays fixed while the target may go on moving: from x 0 to x 4 at w
            // 0.25 gives 1.
            if (_blendFrom is not null)
            {
                var from = _blendFrom[i];
                target.Position = Vector3.Lerp(from.Position, target.Position, w);
                target.Rotation = Quaternion.Slerp(from.Rotation, target.Rotation, w);
                target.Scale = Vector3.Lerp(from.Scale, target.Scale, w);
                target.Alpha = from.Alpha + (target.Alpha - from.Alpha) * w;
            }
            Write(i, part, target);
        }
    }

    /// <summary>
    /// Starts from rest and lets the clip's tracks overwrite it, so a property without a track
    /// yields its rest value. With two tracks on one property the later one wins.
    /// </summary>
    private PartPose PoseOf(int i, SceneObject part, AnimClip clip, float t)
    {
        var rest = _restOf[i] is RestPose r ? r : new RestPose(part.LocalPosition, part.LocalRotation, part.LocalScale, 1);
        var pose = new PartPose { Position = rest.Position, Rotation = rest.Rotation, Scale = rest.Scale, Alpha = rest.Alpha };
        foreach (var track in clip.TracksOf(i))
        {
            var v = track.Sample(t);
            // Additive samples are applied to the pose captured on entry, not to the current one,
            // so they don't pile up: entry y 2 with a sample of 0.5 gives 2.5 on each frame.
            if (track.Additive && i < _entryPose.Length)
            {
                var e = _entryPose[i];
                switch (track.Property)
                {
                    case AnimProperty.Rotation: pose.Rotation = e.Rotation * MathUtil.FromEuler(v); break;
                    case AnimProperty.Position: pose.Position = e.Position + v; break;
                    case AnimProperty.Scale: pose.Scale = e.Scale * v; break;
                    default: pose.Alpha = e.Alpha * v.X; break;
                }
                continue;
            }
            switch (track.Property)
            {
                case AnimProperty.Rotation: pose.Rotation = MathUtil.FromEuler(v); break;
                case AnimProperty.Position: pose.Position = v; break;
                case AnimProperty.Scale: pose.Scale = v; break;
                default: pose.Alpha = v.X; break;
            }
        }
        return pose;
    }

    /// <summary>
    /// Additive tracks are written only for the playing state. The rest goes by _animatedOf, which
    /// covers all states, so a property moved by another state's clip is put back to rest here,
    /// while one that no state animates is left to other code.
    /// </summary>
    private void Write(int i, SceneObject part, PartPose p)
    {
        if (_state is not null)
        {
            foreach (var t in _state.Clip.TracksOf(i))
            {
                if (t.Additive)
                {
                    WriteOne(part, t.Property, p);
                }
            }
        }
        int animated = _animatedOf[i];
        if (Animates(animated, AnimProperty.Position) && part.LocalPosition != p.Position)
        {
            part.LocalPosition = p.Position;
        }
        if (Animates(animated, AnimProperty.Rotation) && part.LocalRotation != p.Rotation)
        {
            part.LocalRotation = p.Rotation;
        }
        if (Animates(animated, AnimProperty.Scale) && part.LocalScale != p.Scale)
        {
            part.LocalScale = p.Scale;
        }
        if (Animates(animated, AnimProperty.Alpha))
        {
            WriteAlpha(part, p.Alpha);
        }
    }

    private static bool Animates(int flags, AnimProperty prop) => (flags & (1 << (int)prop)) != 0;

    private static void WriteOne(SceneObject part, AnimProperty prop, PartPose p)
    {
        switch (prop)
        {
            case AnimProperty.Position: part.LocalPosition = p.Position; break;
            case AnimProperty.Rotation: part.LocalRotation = p.Rotation; break;
            case AnimProperty.Scale: part.LocalScale = p.Scale; break;
            default: WriteAlpha(part, p.Alpha); break;
        }
    }

    /// <summary>
    /// Enter calls this before switching, so a blend interrupted halfway continues from the pose on
    /// show. Missing parts keep a zeroed entry, and ApplyPose skips null parts.
    /// </summary>
    private PartPose[] CapturePose()
    {
        var poses = new PartPose[_parts.Length];
        for (int i = 0; i < _parts.Length; i++)
        {
            var p = _parts[i];
            if (p is not null)
            {
                poses[i] = new PartPose { Position = p.LocalPosition, Rotation = p.LocalRotation, Scale = p.LocalScale, Alpha = ReadAlpha(p) ?? 1 };
            }
        }
        return poses;
    }

    /// <summary>
    /// Gives the alpha of the first coloured component, in component order; null means there is
    /// none, and callers then use 1.
    /// </summary>
    private static float? ReadAlpha(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case UiText t: return t.color.A;
                case UiPanel p: return p.color.A;
                case UiButton b: return b.color.A;
                case MeshRenderer m: return m.color.A;
            }
        }
        return null;
    }

    /// <summary>Fades every coloured element on the part (texts, panels, buttons, renderers).</summary>
    private static void WriteAlpha(SceneObject o, float a)
    {
        // Additive alpha is a product and can leave the range: 0.8 times 1.5 is 1.2, written as 1.
        a = Math.Clamp(a, 0, 1);
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case UiText t: t.color = t.color.WithAlpha(a); break;
                case UiPanel p: p.color = p.color.WithAlpha(a); break;
                case UiButton b: b.color = b.color.WithAlpha(a); break;
                case MeshRenderer m: m.color = m.color.WithAlpha(a); break;
            }
        }
    }
}
