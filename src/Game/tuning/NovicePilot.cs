using System.Numerics;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Game;

/// <summary>
/// Plays as a first-time player does, from what the screen shows and nothing else: it drags the way the guide
/// arrow points, with a hand's error of up to 15 degrees and a reaction time before each new drag; it stands
/// still while a tree is marked in front of it, until the tree falls; it climbs its row once the arrow has led
/// it there and the row is finished. It plans nothing: no route round obstacles, no look ahead, no numbers.
/// Its errors come from a generator of its own, so the game's shared one runs as it would with any player.
/// </summary>
public sealed class NovicePilot
{
    /// <summary>Largest error of a drag's direction, in degrees either way.</summary>
    public const float MaxError = 15f;

    /// <summary>Seconds between seeing a new way to go and the finger going down for it.</summary>
    public const double Reaction = 0.4;

    /// <summary>How far the arrow turns away from the way being dragged before a new drag starts, in degrees.</summary>
    public const float NewDragTurn = 40f;

    private const float DragPixels = 120f;
    private const double GiveUpTree = 12;
    private const double BackOff = 1.2;

    private readonly Random _hand;
    private readonly PanelButtons _panels = new(Autopilot.Buttons);
    private readonly PilotFinger _finger = new();
    private int _cooldown;

    // The drag in progress: the arrow's way when it began and the error the hand adds to it.
    private Vector2? _dragWay;
    private float _error;
    private double _pressAt = double.NaN;

    private SceneObject? _chopping;
    private double _chopSince;
    private SceneObject? _passed;
    private double _rowSeenAt = double.NegativeInfinity;
    private double _backOffUntil;

    // Pressed against something (a machine, a stone between it and the arrow's goal): after a moment the hand
    // slides the drag sideways for a while, to one side or the other, as a person edges round what blocks them.
    private const double StuckSeconds = 1.0, SlideSeconds = 1.0;
    private Vector3 _checkAt;
    private double _checkSince;
    private double _slideUntil;
    private int _slideSide = 1;

    public NovicePilot(int seed) => _hand = new Random(seed);

    public void Attach(Stage stage) => stage.BeforeFrame += Think;

    public void Detach(Stage stage)
    {
        stage.BeforeFrame -= Think;
        Lift(stage);
    }

    private void Think(Stage stage)
    {
        var scene = stage.Scene;
        if (_finger.LiftedByGame(stage))
        {
            _dragWay = null;
        }
        if (_cooldown > 0)
        {
            _cooldown--;
            return;
        }
        if (_panels.Press(scene))
        {
            Lift(stage);
            _cooldown = 20;
            return;
        }
        if (stage.Time.Scale == 0)
        {
            Lift(stage);
            return;
        }
        var player = scene.Find("Player");
        if (player is null || player.Get<LevelUp>() is { IsActiveAndEnabled: true })
        {
            Lift(stage);
            return;
        }
        double now = stage.Time.Now;
        var arrow = scene.FindFirst<Arrow>();
        var row = arrow?.stair?.Get<Stairs>();
        bool rowFinished = row is not null && row.placedStairsCount >= row.stairsCount;
        if (player.Get<StairsController>() is { IsActiveAndEnabled: true })
        {
            // On the row: up when it reaches the flag, else back down (bumped into its foot with ladders to lay).
            if (!rowFinished)
            {
                _backOffUntil = now + BackOff;
            }
            _finger.Climb(stage, rowFinished);
            return;
        }
        if (_finger.Climbing)
        {
            // Back on the ground: the walk does not follow a finger that went down on the row.
            Lift(stage);
            _finger.EndClimb();
        }
        if (now < _backOffUntil)
        {
            // Off an unfinished row: step back from its foot before walking in again, as a person would.
            Drag(stage, now, new Vector2(0, -1), reactFirst: false);
            return;
        }

        // A tree marked in front: stand still until it falls.
        var cut = player.Get<CutaTree>();
        var marked = cut?.InReach;
        if (_chopping is not null && (!_chopping.IsAlive || _chopping.Tag != "Tree" || marked != _chopping || now - _chopSince > GiveUpTree))
        {
            if (_chopping.IsAlive && now - _chopSince > GiveUpTree)
            {
                _passed = _chopping; // it does not fall: walk on and leave it
            }
            _chopping = null;
        }
        if (_passed is not null && marked != _passed)
        {
            _passed = null;
        }
        if (_chopping is null && marked is not null && marked != _passed && InFront(player, marked))
        {
            _chopping = marked;
            _chopSince = now;
        }
        if (_chopping is not null)
        {
            Lift(stage);
            return;
        }

        if (arrow?.target is { IsAlive: true } target && target == arrow.stair)
        {
            _rowSeenAt = now;
        }
        Vector2 way;
        if (rowFinished && now - _rowSeenAt < 3 && row is not null)
        {
            // The arrow led here and the row is finished: walk into its foot to climb it.
            _rowSeenAt = now;
            var foot = row.Owner.Position - player.Position;
            way = new Vector2(foot.X, foot.Z);
        }
        else if (arrow is not null && arrow.target is { IsAlive: true })
        {
            var f = Vector3.Transform(Vector3.UnitZ, arrow.Owner.Rotation);
            way = new Vector2(f.X, f.Z);
        }
        else
        {
            Lift(stage);
            return;
        }
        if (way.LengthSquared() < 1e-6f)
        {
            Lift(stage);
            return;
        }
        Drag(stage, now, Vector2.Normalize(way), reactFirst: true);
    }

    /// <summary>Within the half of the view the character faces or walks toward.</summary>
    private bool InFront(SceneObject player, SceneObject tree)
    {
        var to = tree.Position - player.Position;
        var facing = _dragWay ?? Flat(Vector3.Transform(Vector3.UnitZ, player.Rotation));
        return Vector2.Dot(new Vector2(to.X, to.Z), facing) >= 0;
    }

    private static Vector2 Flat(Vector3 v) => v.X * v.X + v.Z * v.Z > 1e-8f ? Vector2.Normalize(new Vector2(v.X, v.Z)) : Vector2.UnitY;

    /// <summary>Follows the way with the hand's error; a way that turned far from the drag's first one is a new
    /// drag: the finger comes up, and goes down again after the reaction time with a new error.</summary>
    private void Drag(Stage stage, double now, Vector2 way, bool reactFirst)
    {
        if (_dragWay is { } was && _finger.Down && Angle(was, way) > NewDragTurn)
        {
            Lift(stage);
        }
        if (!_finger.Down)
        {
            if (double.IsNaN(_pressAt))
            {
                _pressAt = now + (reactFirst ? Reaction : 0);
                _error = (float)(_hand.NextDouble() * 2 - 1) * MaxError;
            }
            if (now < _pressAt)
            {
                return;
            }
            _pressAt = double.NaN;
            _dragWay = way;
        }
        var player = stage.Scene.Find("Player");
        if (player is not null)
        {
            var p = player.Position;
            if (Vector2.Distance(new(p.X, p.Z), new(_checkAt.X, _checkAt.Z)) > 0.3f || !_finger.Down)
            {
                _checkAt = p;
                _checkSince = now;
            }
            else if (now - _checkSince > StuckSeconds && now >= _slideUntil)
            {
                _slideUntil = now + SlideSeconds;
                _slideSide = _hand.Next(2) == 0 ? -1 : 1;
                _checkSince = now;
            }
        }
        if (now < _slideUntil)
        {
            way = new Vector2(-way.Y, way.X) * _slideSide;
        }
        float a = _error * MathF.PI / 180f;
        var turned = new Vector2(way.X * MathF.Cos(a) - way.Y * MathF.Sin(a), way.X * MathF.Sin(a) + way.Y * MathF.Cos(a));
        _finger.Press(stage, PilotFinger.Centre + turned * DragPixels);
    }

    private static float Angle(Vector2 a, Vector2 b) =>
        MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(a), Vector2.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;

    private void Lift(Stage stage)
    {
        _finger.Lift(stage);
        _dragWay = null;
        _pressAt = double.NaN;
    }
}
