using System.Numerics;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Input;
using SawdustSummit.Runtime.Physics;
using SawdustSummit.Runtime.Rendering;

namespace SawdustSummit.Game;

/// <summary>A straight line of the debug overlay, in world space.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, RgbaColor Color);

/// <summary>
/// Eases the camera after every frame toward a fixed offset from the followed object, keeps it inside
/// an optional box, and hides the one object that blocks the view by drawing only its shadow.
/// </summary>
public sealed class CameraFollow : Behaviour
{
    private static readonly RgbaColor LimitColor = new(1f, 0f, 0f);

    public SceneObject? _target;
    public Vector3 _offset;
    public float _lerpVal;
    public bool _hideWalls;
    private SceneObject? _obstruction;
    public int _unvisableObjects;
    public float _rayDist = 4.5f;
    public bool _cameraLimit;
    public float _minX;
    public float _maxX;
    public float _minY;
    public float _maxY;
    public float _minZ;
    public float _maxZ;

    private readonly List<DebugLine> _debugLines = new();
    private SceneObject? _debugRoot;

    /// <summary>Whether the debug overlay (the limit box) is shown; F3 toggles it.</summary>
    public bool ShowDebug { get; set; }

    /// <summary>What the debug overlay draws while <see cref="ShowDebug"/> is on: the twelve edges of the limit box.</summary>
    public IReadOnlyList<DebugLine> DebugLines
    {
        get
        {
            _debugLines.Clear();
            if (ShowDebug)
            {
                AddLimitBox(_debugLines);
            }
            return _debugLines;
        }
    }

    /// <summary>The object hidden last, or the followed object before anything was hidden.</summary>
    public SceneObject? Obstruction => _obstruction;

    protected override void OnSetUp() => _obstruction = _target;

    protected override void OnAfterFrame()
    {
        if (Scene.Input.WasKeyPressed(GameKey.F3))
        {
            ShowDebug = !ShowDebug;
        }
        ShowLimitBox();
        if (_target is null || !_target.IsAlive)
        {
            return; // nothing to follow (configuration fault, or the character is gone)
        }
        CamFollow();
        if (_cameraLimit)
        {
            CameraLimits();
        }
        if (_hideWalls)
        {
            ViewObstructed();
        }
    }

    private void CamFollow()
    {
        var wanted = _target!.Position + _offset;
        var c = Owner.Position;
        // Once per frame, whatever the frame time: the easing is tuned per frame.
        Owner.Position = c + (wanted - c) * Math.Clamp(_lerpVal, 0f, 1f);
    }

    private void CameraLimits()
    {
        var p = Owner.Position;
        Owner.Position = new Vector3(Limit(p.X, _minX, _maxX), Limit(p.Y, _minY, _maxY), Limit(p.Z, _minZ, _maxZ));
    }

    // Minimum test first: in a box set inside out a value below the minimum takes it and any other the maximum.
    private static float Limit(float v, float min, float max) => v < min ? min : v > max ? max : v;

    private readonly List<RayHit> _hits = new();

    private void ViewObstructed()
    {
        var from = Owner.Position;
        var toward = _target!.Position - from;
        RayHit? nearest = null;
        if (toward.LengthSquared() > 1e-12f)
        {
            var hits = _hits;
            Scene.Physics.RaycastAll(from, Vector3.Normalize(toward), _rayDist, _unvisableObjects, hits);
            foreach (var h in hits)
            {
                if (nearest is not RayHit n || h.Distance < n.Distance)
                {
                    nearest = h;
                }
            }
        }
        if (nearest is RayHit hit)
        {
            _obstruction = hit.Object;
            var r = hit.Object.Get<MeshRenderer>();
            if (r is not null)
            {
                r.ShadowOnly = true;
            }
        }
        else if (_obstruction is not null && _obstruction.IsAlive)
        {
            var r = _obstruction.Get<MeshRenderer>();
            if (r is not null)
            {
                r.ShadowOnly = false;
                r.castShadows = true;
            }
        }
    }

    // The window draws renderers, so the overlay's lines are thin unlit-looking bars on a hidden object.
    private void ShowLimitBox()
    {
        if (!ShowDebug)
        {
            _debugRoot?.SetActive(false);
            return;
        }
        if (_debugRoot is null || !_debugRoot.IsAlive)
        {
            _debugRoot = Scene.CreateObject("CameraLimitsDebug");
            _debugRoot.HiddenAndUnsaved = true;
            for (int i = 0; i < 12; i++)
            {
                var bar = Scene.CreateObject("Edge", _debugRoot);
                bar.HiddenAndUnsaved = true;
                var r = bar.Add<MeshRenderer>();
                r.color = LimitColor;
                r.castShadows = false;
            }
        }
        _debugRoot.SetActive(true);
        var lines = DebugLines;
        for (int i = 0; i < lines.Count; i++)
        {
            var bar = _debugRoot.GetChild(i);
            var d = lines[i].To - lines[i].From;
            bar.Position = (lines[i].From + lines[i].To) / 2;
            bar.Get<MeshRenderer>()!.size = new Vector3(Bar(d.X), Bar(d.Y), Bar(d.Z));
        }
    }

    private static float Bar(float length) => MathF.Max(MathF.Abs(length), 0.05f);

    private void AddLimitBox(List<DebugLine> into)
    {
        float[] xs = { _minX, _maxX };
        float[] ys = { _minY, _maxY };
        float[] zs = { _minZ, _maxZ };
        foreach (float y in ys)
        {
            foreach (float z in zs)
            {
                into.Add(new DebugLine(new Vector3(_minX, y, z), new Vector3(_maxX, y, z), LimitColor));
            }
        }
        foreach (float x in xs)
        {
            foreach (float z in zs)
            {
                into.Add(new DebugLine(new Vector3(x, _minY, z), new Vector3(x, _maxY, z), LimitColor));
            }
        }
        foreach (float x in xs)
        {
            foreach (float y in ys)
            {
                into.Add(new DebugLine(new Vector3(x, y, _minZ), new Vector3(x, y, _maxZ), LimitColor));
            }
        }
    }
}
