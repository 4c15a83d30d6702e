using System.Numerics;

namespace SawdustSummit.Runtime;

/// <summary>
/// The root of an overlay: its children lay out in a reference screen of <see cref="referenceSize"/>
/// pixels, scaled to the window by the side that is shorter relative to the reference, so the whole
/// reference rectangle always fits on the screen and corner- or edge-anchored elements spread out on wider
/// or taller windows instead of running off them.
/// </summary>
public sealed class UiCanvas : Component
{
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
    public Vector2 anchor = new(0.5f, 0.5f);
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
    public RgbaColor color = new(0, 0, 0, 0.5f);
    public float cornerRadius = 12f;
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A text label. Lines are separated by '\n'.</summary>
public sealed class UiText : Component
{
    public string text = "";
    public float fontSize = 32f;
    public RgbaColor color = RgbaColor.White;
    public TextAlign align = TextAlign.Center;
    public bool outline = true;

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }
}

/// <summary>A horizontal bar showing <see cref="value"/> between <see cref="minValue"/> and <see cref="maxValue"/>.</summary>
public sealed class UiSlider : Component
{
    public float minValue;
    public float maxValue = 1f;
    public float value;
    public RgbaColor background = new(0, 0, 0, 0.4f);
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
    public OperationRef onClick = new();
    public bool interactable = true;
    public RgbaColor color = new(1f, 0.75f, 0.25f);

    /// <summary>Clicks the button as a person would: only when active, enabled and interactable.</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled || !interactable)
        {
            return false;
        }
        Scene.Stage.Audio.PlayOneShot("click");
        onClick.Invoke();
        return true;
    }
}
