using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Input;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Tests.Scenarios;

/// <summary>
/// Acts on a stage the way a player does, through input events only: taps a button where it shows on the
/// screen (so a button covered by another panel cannot be tapped), drags a finger, holds keys, presses Esc.
/// Taps use their own finger, so they work while the autopilot holds finger 0 down.
/// </summary>
public sealed class Hands
{
    private const int TapFinger = 7;
    private const int DragFinger = 0;
    private bool _dragging;
    private Vector2 _dragAt;

    public Hands(Stage stage) => Stage = stage;

    public Stage Stage { get; }

    public Vector2 Screen => Stage.Input.ScreenSize;

    /// <summary>The buttons a tap can reach now, each with a point where a tap lands on it.</summary>
    public List<(UiButton Button, Vector2 At)> TappableButtons()
    {
        var nodes = UiLayout.Compute(Stage.Scene, Screen);
        var found = new List<(UiButton, Vector2)>();
        foreach (var n in nodes)
        {
            var b = n.Object.Get<UiButton>();
            if (b is null || !b.IsActiveAndEnabled || !b.interactable || n.Rect.Width <= 0 || n.Rect.Height <= 0)
            {
                continue;
            }
            // The centre first, then a grid over the rectangle: part of a button may show beside a panel on top.
            for (int i = 0; i < 26; i++)
            {
                var at = i == 0 ? n.Rect.Center
                    : new Vector2(n.Rect.X + n.Rect.Width * ((i - 1) % 5 + 0.5f) / 5, n.Rect.Y + n.Rect.Height * ((i - 1) / 5 + 0.5f) / 5);
                if (UiLayout.ButtonAt(nodes, at) == b)
                {
                    found.Add((b, at));
                    break;
                }
            }
        }
        return found;
    }

    /// <summary>Where a tap lands on the showing button with this object name or path; null when none can be tapped.</summary>
    public Vector2? Find(string nameOrPath) =>
        TappableButtons().Where(t => t.Button.Owner.Name == nameOrPath || t.Button.Owner.Path == nameOrPath)
            .Select(t => (Vector2?)t.At).FirstOrDefault();

    /// <summary>Queues a tap (down and up) on the named button for the next frame; false when it does not show.</summary>
    public bool Tap(string nameOrPath)
    {
        var at = Find(nameOrPath);
        if (at is null)
        {
            return false;
        }
        TapAt(at.Value);
        return true;
    }

    /// <summary>Queues a tap at a screen point for the next frame.</summary>
    public void TapAt(Vector2 at)
    {
        Stage.Input.Queue(new TouchEvent(TapFinger, TouchPhase.Down, at));
        Stage.Input.Queue(new TouchEvent(TapFinger, TouchPhase.Up, at));
    }

    /// <summary>Puts the drag finger down (if it is not) and moves it to a point.</summary>
    public void DragTo(Vector2 at)
    {
        if (!_dragging)
        {
            _dragAt = Screen / 2;
            Stage.Input.Queue(new TouchEvent(DragFinger, TouchPhase.Down, _dragAt));
            _dragging = true;
        }
        if (at != _dragAt)
        {
            Stage.Input.Queue(new TouchEvent(DragFinger, TouchPhase.Move, at));
            _dragAt = at;
        }
    }

    public void Lift()
    {
        if (_dragging)
        {
            Stage.Input.Queue(new TouchEvent(DragFinger, TouchPhase.Up, _dragAt));
            _dragging = false;
        }
    }

    /// <summary>Esc, as the window reports it.</summary>
    public void Escape() => Stage.RequestPause();

    public void HoldKeys(params GameKey[] keys) => Stage.Input.SetKeys(keys);

    /// <summary>Runs frames of 1/60 s until the condition holds or <paramref name="seconds"/> of unscaled time
    /// pass; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, double seconds)
    {
        double end = Stage.Time.UnscaledNow + seconds;
        while (!condition())
        {
            if (Stage.Time.UnscaledNow >= end)
            {
                return false;
            }
            Stage.Frame(1f / 60f);
        }
        return true;
    }

    public void Run(double seconds) => Stage.Advance(seconds);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Stage.Frame(1f / 60f);
        }
    }

    // ---------------------------------------------------------------- what shows

    public bool Showing(string path) => Stage.Scene.FindPath(path) is { ActiveInHierarchy: true };

    public SceneObject? Player => Stage.Scene.Find("Player");

    public SceneObject? Rival => Stage.Scene.Find("AI");

    public bool Celebrating => Player?.Get<LevelUp>() is { Enabled: true };
}
