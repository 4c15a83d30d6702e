using System.Numerics;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Physics;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Game;

/// <summary>
/// Plays the game as a person would, through touches and button presses only: it reads what is on the
/// screen (the guide arrow, the panels, where things stand) and never writes the game's state.
/// It heads for what the arrow points at, stands still at trees and in machine zones, lays ladders,
/// climbs a finished row and takes the prize.
/// </summary>
public sealed class Autopilot
{
    /// <summary>Buttons it presses, by object name, in order of preference when several are showing.</summary>
    public static readonly string[] Buttons = { "Prize", "RetryButton", "StartButton" };

    [ThreadStatic]
    private static List<SceneObject>? t_looseItems;
    private readonly List<Vector3> _path = new();
    private readonly PanelButtons _panels = new(Buttons);

    private const float Arrive = 0.35f;
    private const float DragPixels = 120f;
    private const float BodyRadius = 0.45f;

    private readonly PilotFinger _finger = new();
    private int _cooldown;
    private Vector3 _goal;
    private float _bestDist = float.MaxValue;
    private int _stuckFrames;
    private int _sidestep;
    private int _side = 1;
    private int _resting;
    private bool _standing;
    private Vector3 _standingAt;

    // Standing without anything changing means the spot does not work (an item out of reach behind a
    // machine, a zone not entered): give up on that item for a while, or step aside and come again.
    private const double StandLimit = 8;
    private const double SkipSeconds = 30;
    private readonly Dictionary<SceneObject, double> _skip = new();
    private readonly List<SceneObject> _gone = new();
    private readonly List<UiButton> _buttons = new();
    private readonly List<SceneObject> _tagged = new();
    private SceneObject? _goalObject;
    private Vector3? _stepOut;
    private double _stepOutUntil;
    private double _standSince;
    private int _standSignature;

    public void Attach(Stage stage) => stage.BeforeFrame += Think;

    /// <summary>Stops playing (a test takes over the controls) and lifts the finger it holds.</summary>
    public void Detach(Stage stage)
    {
        stage.BeforeFrame -= Think;
        _finger.Lift(stage);
    }

    private void Think(Stage stage)
    {
        var scene = stage.Scene;
        _finger.LiftedByGame(stage); // a panel covered it or a scene loaded: the next press puts it down again
        if (_cooldown > 0)
        {
            _cooldown--;
            return;
        }
        long pt = FrameProfile.Now();
        bool pressed = _panels.Press(scene);
        pt = FrameProfile.Mark("  autopilot: buttons", pt);
        if (pressed)
        {
            _finger.Lift(stage);
            _cooldown = 20;
            return;
        }
        if (stage.Time.Scale == 0)
        {
            _finger.Lift(stage);
            return;
        }
        bool bought = BuyUpgrade(scene);
        pt = FrameProfile.Mark("  autopilot: upgrades", pt);
        if (bought)
        {
            _cooldown = 10;
            return;
        }
        var player = scene.Find("Player");
        if (player is null)
        {
            return;
        }
        var climber = player.Get<StairsController>();
        if (climber is not null && climber.IsActiveAndEnabled)
        {
            // Mounted a row that is still being built (bumped into its foot): climb back down and finish it.
            var row = player.Get<Collect>()?.st;
            _finger.Climb(stage, row is null || row.placedStairsCount >= row.stairsCount);
            return;
        }
        _finger.EndClimb();
        if (player.Get<LevelUp>() is { IsActiveAndEnabled: true })
        {
            _finger.Lift(stage);
            return;
        }

        var goal = ChooseGoal(scene, player, out bool standStill);
        pt = FrameProfile.Mark("  autopilot: goal", pt);
        if (goal is null)
        {
            _finger.Lift(stage);
            return;
        }
        var to = goal.Value - player.Position;
        to.Y = 0;
        if (Vector3.DistanceSquared(goal.Value, _standingAt) > 0.25f || to.Length() > 1.2f)
        {
            _standing = false;
        }
        if (standStill && (_standing || to.Length() < Arrive || _resting > 0))
        {
            // Arrived, or pressed against something solid next to the goal (a trunk, a machine): stand and
            // let the zone do its work. Being nudged a little while standing does not start a new walk.
            int signature = Signature(scene, player);
            double now = stage.Time.Now;
            if (!_standing || signature != _standSignature)
            {
                _standSince = now;
                _standSignature = signature;
            }
            else if (now - _standSince > StandLimit)
            {
                if (_goalObject?.Get<Stairs>() is { } row && Ladders(player.Get<Collect>()) > 0)
                {
                    // In the row's zone with ladders and nothing laid (came down a half-built row without
                    // leaving the zone): laying starts only on entering it, so step out and come back.
                    _stepOut = OutsideZone(scene, row.Owner, player.Position);
                    _stepOutUntil = now + 6;
                }
                if (_goalObject is { } stuck && stuck.Tag == "Collectable")
                {
                    _skip[stuck] = now + SkipSeconds;
                }
                _standing = false;
                _resting = 0;
                _sidestep = 40;
                _standSince = now;
                Walk(stage, player.Position, goal.Value, to);
                return;
            }
            _standing = true;
            _standingAt = goal.Value;
            _resting = Math.Max(0, _resting - 1);
            _finger.Lift(stage);
            return;
        }
        Walk(stage, player.Position, goal.Value, to);
    }

    /// <summary>Where to go: the finished row's climb start; a loose item close by while there is room on the
    /// back; else a place to stand in the zone of what the arrow points at.</summary>
    private Vector3? ChooseGoal(Scene scene, SceneObject player, out bool standStill)
    {
        standStill = true;
        _goalObject = null;
        double now = scene.Time.Now;
        if (_skip.Count > 0)
        {
            var gone = _gone;
            gone.Clear();
            foreach (var (o, until) in _skip)
            {
                if (until < now || !o.IsAlive)
                {
                    gone.Add(o);
                }
            }
            foreach (var o in gone)
            {
                _skip.Remove(o);
            }
            gone.Clear();
        }
        if (_stepOut is { } outside)
        {
            if (now < _stepOutUntil && Vector2.Distance(new(outside.X, outside.Z), new(player.Position.X, player.Position.Z)) > Arrive)
            {
                standStill = false;
                return outside;
            }
            _stepOut = null;
        }
        var arrow = scene.FindFirst<Arrow>();
        var row = arrow?.stair?.Get<Stairs>();
        var collect = player.Get<Collect>();
        bool carriesLadder = false;
        if (collect is not null)
        {
            foreach (var o in collect.collectableObject)
            {
                carriesLadder |= o.IsAlive && o.Name == "Ladder";
            }
        }
        // A full row climbs even with a ladder left over on the back: there is no step left to lay it on.
        if (row is not null && row.placedStairsCount >= row.stairsCount)
        {
            SceneObject? start = null;
            foreach (var o in row.Owner.SelfAndDescendants())
            {
                if (o.Tag == "ClimbStart")
                {
                    start = o;
                    break;
                }
            }
            if (start is not null)
            {
                standStill = false; // keep pushing into it until the climb begins
                return start.Position;
            }
        }
        var target = arrow?.target;
        bool room = collect is not null && collect.collectableObject.Count < Collect.collectCapacity;
        if (arrow is not null && target is not null && target == arrow.stair && carriesLadder && room
            && arrow.ladderElements is not null && row is not null && row.placedStairsCount + Ladders(collect) < row.stairsCount)
        {
            // More ladders wait on the machine: take them along on the same walk to the row.
            target = arrow.ladderZone2;
        }
        else if (arrow is not null && target is not null && target == arrow.stair && !carriesLadder)
        {
            // The arrow points at the row while a rival climbs, also with nothing to lay: a person sees
            // there is nothing to do there and goes on with the loop.
            target = NextAfterRow(scene, arrow);
        }
        if (!room && arrow is not null && target is not null && (target.Tag == "Collectable" || target.Tag == "Tree"))
        {
            // A full back takes nothing more: unload what is carried where it is taken (stair parts wait in
            // the ladder machine for their rope), so that there is room for what the arrow asks for.
            target = arrow.stairs is not null || arrow.rope is not null ? arrow.ladderZone
                : arrow.wood is not null ? arrow.woodZone
                : arrow.leaf is not null ? arrow.leafZone
                : target;
        }
        if (target is not null && _skip.ContainsKey(target))
        {
            // The item the arrow shows is out of reach: another one, or a tree.
            target = NearestLooseItem(scene, player.Position, 80f) ?? arrow?.treeElements;
        }
        if (target is null || !target.IsAlive)
        {
            return null;
        }
        if (room && target.Tag != "Collectable" && NearestLooseItem(scene, player.Position, 5f) is { } item)
        {
            // A person picks up what lies at their feet before walking off to a machine.
            _goalObject = item;
            return item.Position;
        }
        _goalObject = target;
        long pt = FrameProfile.Now();
        var stand = StandPoint(scene, target, player.Position);
        FrameProfile.Mark("  autopilot: stand point", pt);
        return stand;
    }

    private static int Ladders(Collect? c)
    {
        int n = 0;
        if (c is not null)
        {
            foreach (var o in c.collectableObject)
            {
                n += o.IsAlive && o.Name == "Ladder" ? 1 : 0;
            }
        }
        return n;
    }

    /// <summary>Buys the cheaper upgrade (speed on a tie) whenever the wallet shows enough for it, as a racer
    /// spends the coins the ladders bring in.</summary>
    private bool BuyUpgrade(Scene scene)
    {
        var shop = scene.FindFirst<Upgrades>();
        if (shop?.mon is not { } wallet)
        {
            return false;
        }
        int speed = shop.playerSpeedUpgradeLevel < shop.playerSpeedUpgradeCost.Length ? shop.playerSpeedUpgradeCost[shop.playerSpeedUpgradeLevel] : int.MaxValue;
        int capacity = shop.playerCapacityUpgradeLevel < shop.playerCapacityUpgradeCost.Length ? shop.playerCapacityUpgradeCost[shop.playerCapacityUpgradeLevel] : int.MaxValue;
        string button = speed <= capacity ? "SpeedUpgrade" : "CapacityUpgrade";
        if (Math.Min(speed, capacity) > wallet.money)
        {
            return false;
        }
        var buttons = _buttons;
        buttons.Clear();
        scene.FindAll(buttons);
        foreach (var b in buttons)
        {
            if (b.Owner.Name == button && b.interactable)
            {
                buttons.Clear();
                return b.Click();
            }
        }
        buttons.Clear();
        return false;
    }

    /// <summary>What the arrow shows next when the row has nothing to do: the rest of its table, read from
    /// what it looked up this frame (what waits on the machines, what is carried).</summary>
    private static SceneObject? NextAfterRow(Scene scene, Arrow a)
    {
        if (a.ladderElements is not null)
        {
            return a.ladderZone2;
        }
        if (a.stairs is not null && (a.rope is not null || scene.Name == "Lvl1"))
        {
            return a.ladderZone;
        }
        if (a.ropeElements is not null)
        {
            return a.leafZone2;
        }
        if (a.leaf is not null)
        {
            return a.leafZone;
        }
        if (a.stairsElements is not null)
        {
            return a.woodZone2;
        }
        if (a.wood is not null)
        {
            return a.woodZone;
        }
        return a.collectableElements ?? a.treeElements;
    }

    /// <summary>What standing somewhere can change: the carried stack, the loose items, the trees, the row.</summary>
    private int Signature(Scene scene, SceneObject player)
    {
        var collect = player.Get<Collect>();
        int placed = scene.FindFirst<Arrow>()?.stair?.Get<Stairs>()?.placedStairsCount ?? 0;
        return HashCode.Combine(collect?.collectableObject.Count ?? 0, Ladders(collect), Tagged(scene, "Collectable"), Tagged(scene, "Tree"), placed);
    }

    private int Tagged(Scene scene, string tag)
    {
        _tagged.Clear();
        scene.FindAllWithTag(tag, _tagged);
        int n = _tagged.Count;
        _tagged.Clear();
        return n;
    }

    private SceneObject? NearestLooseItem(Scene scene, Vector3 from, float within)
    {
        SceneObject? best = null;
        float bestD = within * within;
        var loose = t_looseItems ??= new();
        loose.Clear();
        scene.FindAllWithTag("Collectable", loose);
        foreach (var o in loose)
        {
            var at = o.Position;
            float d = Vector2.DistanceSquared(new Vector2(at.X, at.Z), new Vector2(from.X, from.Z));
            if (d < bestD && at.Y > -0.5f && !_skip.ContainsKey(o) && scene.Navigation.IsWalkable(at))
            {
                bestD = d;
                best = o;
            }
        }
        return best;
    }

    /// <summary>A walkable spot well inside the target's trigger zone (so the whole body is in it), nearest its
    /// centre; the target's own position when it has no zone.</summary>
    internal Vector3 StandPoint(Scene scene, SceneObject target, Vector3 from)
    {
        BoxCollider? zone = null;
        foreach (var c in target.Components)
        {
            if (c is BoxCollider b && !b.IsRemoved && b.isTrigger && b.IsActiveAndEnabled)
            {
                zone = b;
                break;
            }
        }
        if (zone is null)
        {
            return target.Position;
        }
        var m = target.WorldMatrix;
        var centre = Vector3.Transform(zone.center, m);
        var scale = target.LossyScale;
        float hx = MathF.Max(0, zone.size.X * MathF.Abs(scale.X) / 2 - BodyRadius);
        float hz = MathF.Max(0, zone.size.Z * MathF.Abs(scale.Z) / 2 - BodyRadius);
        var right = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, m));
        var forward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        var spots = _spots.For(target, centre, right, forward, hx, hz, scene.Navigation.AreaVersion);
        // The spot with the lowest score, the first in the zone's row order on a tie. The score is at least the
        // distance to the centre, so spots are tried nearest the centre first until none can win, and the grid
        // is asked only about spots that would.
        // Farther out, the distance to us cannot fall by more than a spot's distance to the centre either, so the
        // score is at least 0.95 of that plus a twentieth of ours (with room for rounding).
        int best = -1;
        float bestScore = float.MaxValue;
        float fromCentre = Vector2.Distance(new Vector2(centre.X, centre.Z), new Vector2(from.X, from.Z));
        foreach (int k in spots.Order)
        {
            float toCentre = spots.ToCentre[k];
            float atLeast = 0.95f * toCentre + 0.05f * fromCentre - (1e-3f + 1e-5f * (toCentre + fromCentre));
            if (toCentre > bestScore || atLeast > bestScore)
            {
                break;
            }
            var p = spots.At[k];
            float score = toCentre + 0.05f * Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(from.X, from.Z));
            if ((score < bestScore || (score == bestScore && k < best)) && spots.Walkable(scene, k))
            {
                bestScore = score;
                best = k;
            }
        }
        return best >= 0 ? new Vector3(spots.At[best].X, from.Y, spots.At[best].Z) : new Vector3(centre.X, from.Y, centre.Z);
    }

    private readonly StandSpots _spots = new();

    /// <summary>The spots on a 0.25 m lattice over a zone, in the zone's row order, with their distance to its
    /// centre and whether they are walkable: kept while the zone, its pose and the walkable area stay the same.</summary>
    private sealed class StandSpots
    {
        private SceneObject? _target;
        private Vector3 _centre, _right, _forward;
        private float _hx, _hz;
        private int _area;
        private readonly List<int> _order = new();
        private readonly List<Vector3> _at = new();
        private readonly List<float> _toCentre = new();
        private readonly List<sbyte> _walkable = new();

        public List<int> Order => _order;
        public List<Vector3> At => _at;
        public List<float> ToCentre => _toCentre;

        public StandSpots For(SceneObject target, Vector3 centre, Vector3 right, Vector3 forward, float hx, float hz, int area)
        {
            if (target == _target && centre == _centre && right == _right && forward == _forward && hx == _hx && hz == _hz && area == _area)
            {
                return this;
            }
            _target = target;
            (_centre, _right, _forward, _hx, _hz, _area) = (centre, right, forward, hx, hz, area);
            _order.Clear();
            _at.Clear();
            _toCentre.Clear();
            _walkable.Clear();
            for (float x = -hx; x <= hx + 1e-4f; x += 0.25f)
            {
                for (float z = -hz; z <= hz + 1e-4f; z += 0.25f)
                {
                    var p = centre + right * x + forward * z;
                    _order.Add(_at.Count);
                    _at.Add(p);
                    _toCentre.Add(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(centre.X, centre.Z)));
                    _walkable.Add(0);
                }
            }
            var toCentre = _toCentre;
            _order.Sort((a, b) => toCentre[a] != toCentre[b] ? toCentre[a].CompareTo(toCentre[b]) : a.CompareTo(b));
            return this;
        }

        public bool Walkable(Scene scene, int k)
        {
            if (_walkable[k] == 0)
            {
                _walkable[k] = scene.Navigation.IsWalkable(_at[k]) ? (sbyte)1 : (sbyte)-1;
            }
            return _walkable[k] > 0;
        }
    }

    /// <summary>A walkable spot a body's width outside the target's trigger zone, on its near side (where the
    /// row's foot is), else beside it.</summary>
    private static Vector3 OutsideZone(Scene scene, SceneObject target, Vector3 from)
    {
        var zone = target.Get<BoxCollider>();
        var m = target.WorldMatrix;
        var centre = Vector3.Transform(zone?.center ?? Vector3.Zero, m);
        var scale = target.LossyScale;
        float hx = (zone?.size.X ?? 0) * MathF.Abs(scale.X) / 2 + 2 * BodyRadius + 0.5f;
        float hz = (zone?.size.Z ?? 0) * MathF.Abs(scale.Z) / 2 + 2 * BodyRadius + 0.5f;
        var right = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, m));
        var forward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        var first = centre - forward * hz;
        foreach (var p in new[] { first, centre - right * hx, centre + right * hx })
        {
            var q = new Vector3(p.X, from.Y, p.Z);
            if (scene.Navigation.IsWalkable(q))
            {
                return q;
            }
        }
        return new Vector3(first.X, from.Y, first.Z);
    }

    private void Walk(Stage stage, Vector3 from, Vector3 goal, Vector3 to)
    {
        // Getting no closer for half a second: next to the goal, we are pressed against it (a trunk, a
        // machine) and stand; farther away, something is in the way and we slide sideways for a moment.
        float dist = new Vector2(to.X, to.Z).Length();
        if (Vector3.DistanceSquared(goal, _goal) > 0.25f)
        {
            _goal = goal;
            _bestDist = float.MaxValue;
            _stuckFrames = 0;
        }
        if (dist < _bestDist - 0.05f)
        {
            _bestDist = dist;
            _stuckFrames = 0;
        }
        else if (_finger.Down && _sidestep == 0 && ++_stuckFrames > 30)
        {
            _stuckFrames = 0;
            _bestDist = dist;
            if (dist < 2.5f)
            {
                _resting = 120;
            }
            else
            {
                // Each time to the other side: one side can be a wall (a stone's corner we are wedged on). No
                // blocking is counted while sliding, or the slide would never end.
                _sidestep = 40;
                _side = -_side;
            }
            // Lift and drag anew: a drag the character no longer follows (its controls were switched while
            // the finger was down) stays dead until the finger comes up.
            _finger.Lift(stage);
            return;
        }
        var drag = new Vector2(to.X, to.Z);
        var path = _path;
        long pt = FrameProfile.Now();
        stage.Scene.Navigation.FindPath(from, goal, path);
        FrameProfile.Mark("  autopilot: path", pt);
        foreach (var corner in path)
        {
            var step = new Vector2(corner.X - from.X, corner.Z - from.Z);
            if (step.Length() > 0.3f || corner == path[^1])
            {
                // Walk to the next corner around whatever stands in the way.
                drag = step.Length() < drag.Length() && corner != path[^1] ? Vector2.Normalize(step) * DragPixels : step;
                break;
            }
        }
        if (_sidestep > 0)
        {
            _sidestep--;
            drag = new Vector2(-drag.Y, drag.X) * _side;
        }
        // The drag in pixels is the world offset: a short drag lands on the target, a long one walks at full speed.
        if (drag.Length() > DragPixels)
        {
            drag = Vector2.Normalize(drag) * DragPixels;
        }
        _finger.Press(stage, PilotFinger.Centre + drag);
    }
}
