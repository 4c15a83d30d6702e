using System.Numerics;

namespace SawdustSummit.Runtime.Core;

/// <summary>Pure easing curves, t in [0, 1].</summary>
public static class Easing
{
    public static float OutQuad(float t) => 1 - (1 - t) * (1 - t);

    /// <summary>The tween facility's default curve.</summary>
    public static readonly Func<float, float> Default = OutQuad;
}

public enum TweenKind
{
    Position,
    LocalPosition,
    LocalRotation,
    Scale,
}

/// <summary>
/// A handle to a running interpolation of one property of one object. The start value is read when
/// the delay is over. A tween whose object is destroyed ends without effect and without completion.
/// </summary>
public sealed class Tween
{
    internal Tween(SceneObject target, TweenKind kind, Vector3 toVector, Quaternion toRotation, float duration)
    {
        Target = target;
        Kind = kind;
        ToVector = toVector;
        ToRotation = toRotation;
        Duration = duration;
    }

    public SceneObject Target { get; }
    public TweenKind Kind { get; }
    internal Vector3 ToVector;
    internal Quaternion ToRotation;
    internal Vector3 FromVector;
    internal Quaternion FromRotation;
    internal float Duration;
    internal float DelayLeft;
    internal float Elapsed;
    internal bool Started;
    internal Action? Completion;

    public bool IsRunning { get; internal set; } = true;

    /// <summary>Waits this many scaled seconds before starting.</summary>
    public Tween After(float delay)
    {
        DelayLeft = Math.Max(0, delay);
        return this;
    }

    /// <summary>Runs <paramref name="action"/> when the tween reaches its target.</summary>
    public Tween Then(Action action)
    {
        Completion += action;
        return this;
    }

    /// <summary>Stops where it is, without completion.</summary>
    public void Kill() => IsRunning = false;
}

/// <summary>The tweens of one scene, advanced once per frame by scaled time.</summary>
public sealed class TweenSystem
{
    private readonly List<Tween> _tweens = new();

    public int RunningCount => _tweens.Count(t => t.IsRunning);

    internal Tween Add(Tween t)
    {
        _tweens.Add(t);
        return t;
    }

    public void KillAll(SceneObject target)
    {
        foreach (var t in _tweens)
        {
            if (t.Target == target)
            {
                t.IsRunning = false;
            }
        }
    }

    internal void KillAllUnder(List<SceneObject> gone)
    {
        var set = gone.ToHashSet();
        foreach (var t in _tweens)
        {
            if (set.Contains(t.Target))
            {
                t.IsRunning = false;
            }
        }
    }

    internal void Update(float dt)
    {
        int count = _tweens.Count; // tweens started by completions begin next frame
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsRunning)
            {
                continue;
            }
            if (!t.Target.IsAlive || t.Target.IsDestroying)
            {
                t.IsRunning = false;
                continue;
            }
            float step = dt;
            if (t.DelayLeft > 0)
            {
                if (step < t.DelayLeft)
                {
                    t.DelayLeft -= step;
                    continue;
                }
                step -= t.DelayLeft;
                t.DelayLeft = 0;
            }
            if (!t.Started)
            {
                t.Started = true;
                Capture(t);
            }
            t.Elapsed += step;
            float p = t.Duration <= 0 ? 1 : Math.Clamp(t.Elapsed / t.Duration, 0, 1);
            Apply(t, p >= 1 ? 1 : Easing.Default(p));
            if (p >= 1)
            {
                t.IsRunning = false;
                t.Completion?.Invoke();
            }
        }
        _tweens.RemoveAll(t => !t.IsRunning);
    }

    private static void Capture(Tween t)
    {
        switch (t.Kind)
        {
            case TweenKind.Position: t.FromVector = t.Target.Position; break;
            case TweenKind.LocalPosition: t.FromVector = t.Target.LocalPosition; break;
            case TweenKind.Scale: t.FromVector = t.Target.LocalScale; break;
            case TweenKind.LocalRotation: t.FromRotation = t.Target.LocalRotation; break;
        }
    }

    private static void Apply(Tween t, float k)
    {
        switch (t.Kind)
        {
            case TweenKind.Position: t.Target.Position = Vector3.Lerp(t.FromVector, t.ToVector, k); break;
            case TweenKind.LocalPosition: t.Target.LocalPosition = Vector3.Lerp(t.FromVector, t.ToVector, k); break;
            case TweenKind.Scale: t.Target.LocalScale = Vector3.Lerp(t.FromVector, t.ToVector, k); break;
            case TweenKind.LocalRotation: t.Target.LocalRotation = Quaternion.Slerp(t.FromRotation, t.ToRotation, k); break;
        }
    }
}

/// <summary>Starting tweens on scene objects. A new tween never stops older ones on the same object.</summary>
public static class TweenExtensions
{
    public static Tween TweenPosition(this SceneObject o, Vector3 to, float seconds) =>
        o.Scene.Tweens.Add(new Tween(o, TweenKind.Position, to, default, seconds));

    public static Tween TweenLocalPosition(this SceneObject o, Vector3 to, float seconds) =>
        o.Scene.Tweens.Add(new Tween(o, TweenKind.LocalPosition, to, default, seconds));

    public static Tween TweenLocalRotation(this SceneObject o, Quaternion to, float seconds) =>
        o.Scene.Tweens.Add(new Tween(o, TweenKind.LocalRotation, default, to, seconds));

    public static Tween TweenScale(this SceneObject o, Vector3 to, float seconds) =>
        o.Scene.Tweens.Add(new Tween(o, TweenKind.Scale, to, default, seconds));

    /// <summary>Kills every tween on this object.</summary>
    public static void KillTweens(this SceneObject o) => o.Scene.Tweens.KillAll(o);
}
