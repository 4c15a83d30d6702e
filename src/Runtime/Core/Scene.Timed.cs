namespace SawdustSummit.Runtime.Core;

/// <summary>
/// The runtime's own timed parts (animators, trails, particles), advanced once a frame in creation order. A part
/// with nothing to do until something changes it (an idle trail) sleeps out of the list and goes back into its
/// place when woken, by that change or by the time it asked for: thousands of loose pieces lying still cost
/// nothing a frame.
/// </summary>
public sealed partial class Scene
{
    private readonly record struct TimedWake(Component Part, int Sleep, double At);

    // The parts that want their call this frame, by creation order.
    private readonly CallList<Component> _timedParts = new();
    private int _timedSeq;

    // Sleepers' wake times on a wheel of 1/128 s slots (64 s round, longer waits wake early and sleep again).
    private const int WheelSlots = 8192;
    private const double SlotsPerSecond = 128;
    private readonly List<TimedWake>?[] _wheel = new List<TimedWake>?[WheelSlots];
    // The first slot not yet emptied (the slot of the last frame's time, which may hold waits not yet due).
    private long _wheelNext = long.MinValue;
    private readonly List<TimedWake> _rewheel = new();

    private void AddTimed(Component c)
    {
        c.TimedSeq = ++_timedSeq;
        c.TimedAsleep = false;
        c.TimedListed = true;
        _timedParts.Add(c.TimedSeq, c);
    }

    /// <summary>Leaves a timed part out of the frame's calls until <see cref="WakeTimed"/>, or until the first frame
    /// whose time reaches <paramref name="wakeAt"/> (infinity: none). Only from the part's own call.</summary>
    internal void SleepTimed(Component c, double wakeAt)
    {
        c.TimedAsleep = true;
        c.TimedSleep++;
        if (!double.IsPositiveInfinity(wakeAt))
        {
            OnWheel(new TimedWake(c, c.TimedSleep, wakeAt));
        }
    }

    private void OnWheel(TimedWake w)
    {
        long key = double.IsFinite(w.At) ? (long)Math.Floor(w.At * SlotsPerSecond) : _wheelNext;
        key = Math.Clamp(key, _wheelNext, _wheelNext + WheelSlots - 1);
        ref var slot = ref _wheel[(int)(key & (WheelSlots - 1))];
        (slot ??= new List<TimedWake>()).Add(w);
    }

    /// <summary>Puts a sleeping timed part back in its place among the frame's calls: later in this pass when its
    /// place is still ahead, else from the next frame (its call in this pass would have changed nothing).</summary>
    internal void WakeTimed(Component c)
    {
        if (!c.TimedAsleep)
        {
            return;
        }
        c.TimedAsleep = false;
        c.TimedSleep++; // a wait it left on the wheel is stale now
        if (c.TimedListed || c.IsRemoved)
        {
            return;
        }
        c.TimedListed = true;
        _timedParts.Return(c.TimedSeq, c);
    }

    /// <summary>Wakes the sleepers whose time has come, all into their places at once.</summary>
    private void WakeDue(double now)
    {
        long nowKey = (long)Math.Floor(now * SlotsPerSecond);
        if (_wheelNext == long.MinValue)
        {
            _wheelNext = nowKey;
            return;
        }
        long from = _wheelNext;
        _wheelNext = Math.Max(from, nowKey);
        for (long k = from; k <= nowKey && k < from + WheelSlots; k++)
        {
            var slot = _wheel[(int)(k & (WheelSlots - 1))];
            if (slot is null || slot.Count == 0)
            {
                continue;
            }
            int keep = 0;
            for (int i = 0; i < slot.Count; i++)
            {
                var w = slot[i];
                if (w.Sleep != w.Part.TimedSleep || !w.Part.TimedAsleep)
                {
                    continue; // woken since, or asleep again on another wait
                }
                if (w.At <= now)
                {
                    w.Part.TimedAsleep = false;
                    w.Part.TimedSleep++;
                    if (!w.Part.TimedListed && !w.Part.IsRemoved)
                    {
                        w.Part.TimedListed = true;
                        _timedParts.ReturnLater(w.Part.TimedSeq, w.Part);
                    }
                }
                else if (k == nowKey)
                {
                    slot[keep++] = w; // later in this slot: looked at again next frame
                }
                else
                {
                    _rewheel.Add(w); // put early by the wheel's round
                }
            }
            slot.RemoveRange(keep, slot.Count - keep);
        }
        foreach (var w in _rewheel)
        {
            OnWheel(w);
        }
        _rewheel.Clear();
        _timedParts.TakeReturns();
    }

    /// <summary>Advances the runtime's own timed parts: animators (and their events), trails, particles.</summary>
    internal void AdvanceParts(float dt)
    {
        double now = Time.Now;
        WakeDue(now);
        var list = _timedParts;
        bool slept = false;
        bool timed = FrameProfile.Enabled;
        list.BeginWalk();
        while (list.Next(out var part))
        {
            if (part.TimedAsleep)
            {
                slept = true;
                continue;
            }
            long t = timed ? FrameProfile.Now() : 0;
            part.AdvanceTimed(dt, now);
            if (timed)
            {
                FrameProfile.Mark("timed part ", part.GetType(), t);
            }
            slept |= part.TimedAsleep;
        }
        if (slept)
        {
            list.RemoveWhere(LeftAsleep);
        }
    }

    private static readonly Func<Component, bool> LeftAsleep = p =>
    {
        if (p.TimedAsleep)
        {
            p.TimedListed = false;
        }
        return p.TimedAsleep;
    };
}
