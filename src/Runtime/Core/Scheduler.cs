namespace SawdustSummit.Runtime.Core;

/// <summary>What a timed sequence waits for between its steps.</summary>
public sealed class Wait
{
    private Wait(double seconds, bool unscaled)
    {
        Seconds = seconds;
        Unscaled = unscaled;
    }

    public double Seconds { get; }
    public bool Unscaled { get; }

    /// <summary>Waits this many seconds of game (scaled) time; stands still at time scale 0.</summary>
    public static Wait For(double seconds) => new(seconds, false);

    /// <summary>Waits this many unscaled seconds; runs while the game is frozen.</summary>
    public static Wait ForUnscaled(double seconds) => new(seconds, true);
}

/// <summary>A running timed sequence; <see cref="Stop"/> ends it before its next step.</summary>
public sealed class Sequence
{
    internal Sequence(Behaviour owner, IEnumerator<Wait?> steps)
    {
        Owner = owner;
        Steps = steps;
    }

    internal Behaviour Owner { get; }
    internal IEnumerator<Wait?> Steps { get; }
    internal double ResumeAt;
    internal bool ResumeUnscaled;
    internal long ResumeFrame;

    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}

/// <summary>
/// Repeating calls by name and timed sequences of one scene. Both run in the frame phase after the
/// per-frame calls, in the order they were started, and end with their behaviour's object.
/// </summary>
public sealed class Scheduler
{
    private sealed class RepeatingCall
    {
        public required Behaviour Owner;
        public required Operation Call;
        public required double Next;
        public required float Interval;
        public bool Cancelled;
    }

    private readonly Scene _scene;
    private readonly List<RepeatingCall> _repeats = new();
    private readonly List<Sequence> _sequences = new();

    internal Scheduler(Scene scene) => _scene = scene;

    /// <summary>Number of repeating calls still scheduled for a behaviour.</summary>
    public int RepeatCount(Behaviour owner) => _repeats.Count(r => r.Owner == owner && !r.Cancelled);

    /// <summary>Number of repeating calls still scheduled, of every behaviour (the soak watches it for leaks).</summary>
    public int RepeatTotal => _repeats.Count(r => !r.Cancelled);

    /// <summary>Number of running sequences.</summary>
    public int SequenceCount => _sequences.Count(s => s.IsRunning);

    internal void Repeat(Behaviour owner, string operation, float delay, float interval)
    {
        var call = Operation.Bind(owner, operation);
        _repeats.Add(new RepeatingCall
        {
            Owner = owner,
            Call = call,
            Next = _scene.Time.Now + Math.Max(0, delay),
            Interval = interval,
        });
    }

    internal void CancelRepeats(Behaviour owner)
    {
        foreach (var r in _repeats)
        {
            if (r.Owner == owner)
            {
                r.Cancelled = true;
            }
        }
    }

    internal Sequence Start(Behaviour owner, IEnumerable<Wait?> routine)
    {
        var seq = new Sequence(owner, routine.GetEnumerator());
        Advance(seq);
        if (seq.IsRunning)
        {
            _sequences.Add(seq);
        }
        return seq;
    }

    private void Advance(Sequence seq)
    {
        if (!seq.IsRunning || !seq.Owner.Owner.IsAlive || seq.Owner.IsRemoved)
        {
            seq.IsRunning = false;
            return;
        }
        if (!seq.Steps.MoveNext())
        {
            seq.IsRunning = false;
            return;
        }
        var w = seq.Steps.Current;
        if (w is null)
        {
            seq.ResumeAt = 0;
            seq.ResumeUnscaled = true;
            seq.ResumeFrame = _scene.Time.Frame + 1;
        }
        else
        {
            seq.ResumeUnscaled = w.Unscaled;
            seq.ResumeAt = (w.Unscaled ? _scene.Time.UnscaledNow : _scene.Time.Now) + w.Seconds;
            seq.ResumeFrame = 0;
        }
    }

    /// <summary>Runs the repeating calls and sequence steps that are due at the current time.</summary>
    internal void RunDue()
    {
        double now = _scene.Time.Now;
        // Calls scheduled while this pass runs wait for the next frame.
        int count = _repeats.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _repeats[i];
            // A long frame catches up a few beats, never an unbounded number.
            for (int guard = 0; guard < 8 && !r.Cancelled && r.Next <= now; guard++)
            {
                if (!r.Owner.Owner.IsAlive || r.Owner.IsRemoved)
                {
                    r.Cancelled = true;
                    break;
                }
                r.Next += r.Interval > 0 ? r.Interval : double.PositiveInfinity;
                if (r.Interval <= 0)
                {
                    r.Next = now + 1e-9; // zero interval: once per frame
                }
                r.Call.Invoke();
                if (r.Interval <= 0)
                {
                    break;
                }
            }
        }
        _repeats.RemoveAll(r => r.Cancelled);

        count = _sequences.Count;
        for (int i = 0; i < count; i++)
        {
            var s = _sequences[i];
            if (!s.IsRunning)
            {
                continue;
            }
            bool due = s.ResumeFrame > 0
                ? _scene.Time.Frame >= s.ResumeFrame
                : (s.ResumeUnscaled ? _scene.Time.UnscaledNow : now) >= s.ResumeAt - 1e-9;
            if (due)
            {
                Advance(s);
            }
        }
        _sequences.RemoveAll(s => !s.IsRunning);
    }

    internal void DropOwnersOf(List<SceneObject> gone)
    {
        var set = gone.ToHashSet();
        foreach (var r in _repeats)
        {
            if (set.Contains(r.Owner.Owner))
            {
                r.Cancelled = true;
            }
        }
        foreach (var s in _sequences)
        {
            if (set.Contains(s.Owner.Owner))
            {
                s.IsRunning = false;
            }
        }
    }
}
