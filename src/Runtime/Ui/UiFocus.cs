using System.Numerics;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Input;

namespace SawdustSummit.Runtime.Ui;

/// <summary>
/// Keyboard and gamepad use of the overlay: Tab (Shift+Tab) or the d-pad moves the focus between the buttons of
/// the active panel, Enter or the gamepad's A presses the focused one (the first, until the focus moves).
/// The active panel is the top-most part of the overlay (a canvas child) with a button that can be pressed, other
/// than the canvas's <see cref="UiCanvas.hud"/>: with no panel up (in play) the keys and A press nothing.
/// </summary>
public sealed class UiFocus
{
    /// <summary>The focused button; null until keys or the gamepad move or press.</summary>
    public UiButton? Focused { get; private set; }

    /// <summary>Runs in the frame's input phase, after the touches.</summary>
    internal void Update(Scene scene, TouchInput input)
    {
        bool shift = input.RawKeyDown(GameKey.LeftShift) || input.RawKeyDown(GameKey.RightShift);
        bool alt = input.RawKeyDown(GameKey.LeftAlt) || input.RawKeyDown(GameKey.RightAlt);
        bool next = (input.RawKeyPressed(GameKey.Tab) && !shift) || input.RawKeyPressed(GameKey.PadDown) || input.RawKeyPressed(GameKey.PadRight);
        bool previous = (input.RawKeyPressed(GameKey.Tab) && shift) || input.RawKeyPressed(GameKey.PadUp) || input.RawKeyPressed(GameKey.PadLeft);
        bool press = (input.RawKeyPressed(GameKey.Enter) && !alt) || input.RawKeyPressed(GameKey.PadA);
        if (Focused is not null && (!Focused.Owner.IsAlive || Focused.Scene != scene))
        {
            Focused = null;
        }
        if (!next && !previous && !press)
        {
            return;
        }
        var buttons = ActivePanelButtons(scene, input.ScreenSize);
        if (buttons.Count == 0)
        {
            Focused = null;
            return;
        }
        int i = Focused is null ? -1 : buttons.IndexOf(Focused);
        if (press)
        {
            Focused = i >= 0 ? buttons[i] : buttons[0];
            Focused.Click();
            return;
        }
        i = next ? (i + 1) % buttons.Count : (i <= 0 ? buttons.Count - 1 : i - 1);
        Focused = buttons[i];
    }

    /// <summary>The focused button when it can be pressed now (for drawing its ring).</summary>
    public UiButton? Shown(IReadOnlyList<UiNode> nodes) =>
        Focused is { IsActiveAndEnabled: true, interactable: true } f && nodes.Any(n => n.Object == f.Owner && n.Rect.Width > 0.5f) ? f : null;

    /// <summary>The pressable buttons of the top-most overlay part that has any, in drawing order.</summary>
    public static List<UiButton> ActivePanelButtons(Scene scene, Vector2 screen)
    {
        if (scene.FindFirst<UiCanvas>() is null)
        {
            return new List<UiButton>();
        }
        var eligible = new List<(UiButton Button, SceneObject Part)>();
        foreach (var n in UiLayout.Compute(scene, screen))
        {
            if (n.Object.Get<UiButton>() is { IsActiveAndEnabled: true, interactable: true } b && n.Rect.Width > 0.5f && n.Rect.Height > 0.5f
                && PartOf(n.Object, out var canvas) is var part && (canvas?.hud is null || part != canvas.hud))
            {
                eligible.Add((b, part));
            }
        }
        if (eligible.Count == 0)
        {
            return new List<UiButton>();
        }
        var top = eligible[^1].Part;
        return eligible.Where(e => e.Part == top).Select(e => e.Button).ToList();
    }

    /// <summary>The overlay part an element belongs to: its ancestor directly under a canvas.</summary>
    private static SceneObject PartOf(SceneObject o, out UiCanvas? canvas)
    {
        var part = o;
        canvas = null;
        while (part.Parent is { } p)
        {
            canvas = p.Get<UiCanvas>();
            if (canvas is not null)
            {
                break;
            }
            part = p;
        }
        return part;
    }
}
