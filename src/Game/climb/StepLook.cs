using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;
using SawdustSummit.Runtime.Rendering;

namespace SawdustSummit.Game;

/// <summary>
/// Draws each ladder laid on its row as a piece of the row's step template (a storey of the tower), once it has
/// glided into place. The carried ladder keeps its own size while it travels, as stacks pile by it; only its
/// renderer's look changes, and only after the row has counted it, so nothing the game reads changes. Sits on the
/// row object.
/// </summary>
[InsideObjectWith(typeof(Stairs), typeof(AiStairs))]
public sealed class StepLook : Behaviour
{
    private Behaviour? _row;
    private Look? _look;

    private sealed record Look(string Shape, System.Numerics.Vector3 Size, System.Numerics.Vector3 Offset, RgbaColor Color);
    private SceneObject? _seen;
    private readonly List<(SceneObject Step, double At)> _gliding = new();

    protected override void OnSetUp()
    {
        _row = (Behaviour?)Get<Stairs>() ?? Get<AiStairs>();
        var template = _row switch
        {
            Stairs s => s.stairsObject,
            AiStairs a => a.stairsObject,
            _ => null,
        };
        if (template is null)
        {
            Enabled = false;
            return;
        }
        // The template's look, read off a copy that never becomes active (as the row measures its height).
        var holder = Scene.CreateObject("StepLookGauge");
        holder.HiddenAndUnsaved = true;
        holder.SetActive(false);
        var copy = Scene.Spawn(template, holder).Get<MeshRenderer>();
        if (copy is not null)
        {
            _look = new Look(copy.shape, copy.size, copy.offset, copy.color);
        }
        Scene.Destroy(holder);
    }

    protected override void OnFrame()
    {
        if (_row is null || _look is null)
        {
            return;
        }
        var (last, steep) = _row switch
        {
            Stairs s => (s.LastStairs, s.steep),
            AiStairs a => (a.LastStairs, a.steep),
            _ => (null, 0f),
        };
        if (last is { IsAlive: true } && last != _seen)
        {
            _seen = last;
            _gliding.Add((last, Scene.Time.Now + steep));
        }
        for (int i = _gliding.Count - 1; i >= 0; i--)
        {
            var (step, at) = _gliding[i];
            if (!step.IsAlive)
            {
                _gliding.RemoveAt(i);
            }
            else if (Scene.Time.Now >= at)
            {
                _gliding.RemoveAt(i);
                if (step.Get<MeshRenderer>() is { } r)
                {
                    r.shape = _look.Shape;
                    r.size = _look.Size;
                    r.offset = _look.Offset;
                    r.color = _look.Color;
                    Scene.Motion.Start(step, PunchKind.Squash, 0.35f, 0.12f);
                }
            }
        }
    }
}
