using System.Numerics;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Rendering;

namespace SawdustSummit.Runtime.Ui;

/// <summary>
/// The root of an overlay: its children lay out in a reference screen of <see cref="referenceSize"/>
/// pixels, scaled to the window by the side that is shorter relative to the reference, so the whole
/// reference rectangle always fits on the screen and corner- or edge-anchored elements spread out on wider
/// or taller windows instead of running off them.
/// </summary>
public sealed class UiCanvas : Component
{
    /// <summary>The reference screen, in pixels: the sizes and positions of the overlay's elements are given in it.</summary>
    public Vector2 referenceSize = new(1280, 720);

    /// <summary>Screen pixels per reference pixel on a screen of this size.</summary>
    public float ScaleFor(Vector2 screen)
    {
        float refW = referenceSize.X > 0 ? referenceSize.X : 1280f;
        float refH = referenceSize.Y > 0 ? referenceSize.Y : 720f;
        return MathF.Max(0f, MathF.Min(screen.X / refW, screen.Y / refH));
    }

    /// <summary>Drawing order between canvases; higher draws on top.</summary>
    public int order;

    /// <summary>The player's interface size (1 is as designed): each element of the in-play overlay (<see cref="hud"/>)
    /// grows or shrinks by it about its own anchor, so corners stay in their corners (see <see cref="UiLayout"/>).</summary>
    public float interfaceScale = 1f;

    /// <summary>The part shown during play (the game panel): Enter, Tab, the d-pad and the gamepad's A skip its
    /// buttons, so A in play presses nothing (Start pauses) and the keys work only on a panel that is up.</summary>
    public SceneObject? hud;
}

/// <summary>
/// Layout of an overlay element inside its parent's rectangle: <see cref="anchor"/> is the point of the
/// parent (0..1 each way, lower-left origin) that the element's <see cref="pivot"/> sits on, moved by the
/// object's local position (reference pixels, y up) and scaled by its local scale.
/// </summary>
public sealed class UiRect : Component
{
    /// <summary>The point of the parent's rectangle the pivot sits on: [0, 0] lower left, [1, 1] upper right.</summary>
    public Vector2 anchor = new(0.5f, 0.5f);
    /// <summary>The point of this element's own rectangle set on the anchor: [0, 0] lower left, [1, 1] upper right.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Size in reference pixels; a negative component means "the parent's size plus this".</summary>
    public Vector2 size = new(100, 100);
    /// <summary>Fills the parent whatever its shape: the size becomes the parent's size plus <see cref="size"/>
    /// (full-screen panels and backdrops).</summary>
    public bool stretch;
}

/// <summary>A filled rectangle, optionally rounded.</summary>
public sealed class UiPanel : Component
{
    /// <summary>Fill colour (alpha 0: nothing drawn).</summary>
    public RgbaColor color = new(0, 0, 0, 0.5f);
    /// <summary>Rounding of the corners in reference pixels (0: square).</summary>
    public float cornerRadius = 12f;
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A text label: on the overlay, or, with no canvas above it, floating at its object's place in the world
/// (the machines' counters). Lines are separated by '\n'.</summary>
public sealed class UiText : Component
{
    /// <summary>The words shown; "\n" starts a new line.</summary>
    public string text = "";
    /// <summary>Letter height in reference pixels.</summary>
    public float fontSize = 32f;
    /// <summary>Colour of the letters.</summary>
    public RgbaColor color = RgbaColor.White;
    /// <summary>Alignment of the lines inside the element.</summary>
    public TextAlign align = TextAlign.Center;
    /// <summary>Draws a dark outline around the letters, so they read on any background.</summary>
    public bool outline = true;

    /// <summary>For a world label: a small icon drawn before each line, by name ("log", "leaf", "rope", "plank";
    /// any other name a rounded square), coloured by <see cref="lineIconColors"/>.</summary>
    public string[] lineIcons = Array.Empty<string>();
    /// <summary>The colours of <see cref="lineIcons"/>, one per icon (white where missing).</summary>
    public RgbaColor[] lineIconColors = Array.Empty<RgbaColor>();

    /// <summary>Seconds after the text last changed (through <see cref="Text"/>) at which it fades out of the
    /// picture, over half a second; 0 never fades. Drawn only: the text itself stays.</summary>
    public float fadeAfter;

    private double _changedAt = double.NegativeInfinity;

    public string Text
    {
        get => text;
        set
        {
            text = value ?? "";
            _changedAt = Owner?.Scene?.Time.UnscaledNow ?? 0;
        }
    }

    /// <summary>How opaque the text is drawn at unscaled time <paramref name="now"/> (1 unless it fades).</summary>
    public float DrawnAlpha(double now)
    {
        if (fadeAfter <= 0)
        {
            return 1f;
        }
        return Math.Clamp(1f - (float)((now - _changedAt - fadeAfter) / 0.5), 0f, 1f);
    }
}

/// <summary>A horizontal bar showing <see cref="value"/> between <see cref="minValue"/> and <see cref="maxValue"/>.</summary>
public sealed class UiSlider : Component
{
    /// <summary>The value at the bar's left end.</summary>
    public float minValue;
    /// <summary>The value at the bar's right end (full).</summary>
    public float maxValue = 1f;
    /// <summary>The value shown; code that sets it keeps it between the two ends.</summary>
    public float value;
    /// <summary>Colour of the empty bar.</summary>
    public RgbaColor background = new(0, 0, 0, 0.4f);
    /// <summary>Colour of the filled part.</summary>
    public RgbaColor fill = new(1f, 0.8f, 0.2f);

    public float Value
    {
        get => value;
        set => this.value = Math.Clamp(value, minValue, Math.Max(minValue, maxValue));
    }

    public float MaxValue
    {
        get => maxValue;
        set => maxValue = value;
    }
}

/// <summary>A button that calls an operation by name when clicked.</summary>
public sealed class UiButton : Component
{
    /// <summary>The operation a click calls: the object whose behaviour has it, its name and an optional argument.</summary>
    public OperationRef onClick = new();
    /// <summary>Takes clicks; off, the button is drawn grey and ignores them.</summary>
    public bool interactable = true;
    /// <summary>Drawn grey like a button that takes no clicks, but still takes them: something out of reach (not
    /// enough coins) that answers a press by saying no.</summary>
    public bool dimmed;
    /// <summary>Fill colour (lighter under the pointer, darker while pressed).</summary>
    public RgbaColor color = new(1f, 0.75f, 0.25f);

    /// <summary>Clicks the button as a person would: only when active, enabled and interactable.</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled || !interactable)
        {
            return false;
        }
        Scene.Stage.Audio.PlayOneShot("click");
        Scene.Motion.Start(Owner, PunchKind.Press, 0.16f, 0.1f, unscaled: true);
        onClick.Invoke();
        return true;
    }
}
