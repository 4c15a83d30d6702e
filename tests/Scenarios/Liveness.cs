using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Host;
using SawdustSummit.Runtime.Input;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Tests.Scenarios;

/// <summary>
/// What must hold in every state the game can reach, checked after every frame of a run:
/// no exception escapes a frame; no scene object has a NaN or infinite pose; the character does not stay
/// below the ground outside the fail flow; and whenever time is frozen, a button that shows on an active
/// panel lets it run again. Feed it frames with <see cref="Frame"/>; read <see cref="Violations"/>.
/// </summary>
public sealed class LivenessChecker
{
    /// <summary>Game seconds the character may spend below the ground before it counts: the step back to the
    /// ground after climbing down, and a fall off the edge on its way into the fail zone.</summary>
    public const double BelowGroundSeconds = 2.5;

    /// <summary>Unscaled seconds a frozen game is left alone before its way out is tried.</summary>
    public const double FrozenSeconds = 2;

    private readonly Hands _hands;
    private double _belowSince = -1;
    private double _frozenSince = -1;
    private long _frames;
    private bool _probing;

    public LivenessChecker(Hands hands) => _hands = hands;

    public List<string> Violations { get; } = new();

    /// <summary>How often a frozen game was found, and how often a tap got it going (a run that never
    /// freezes checks nothing of that rule).</summary>
    public int FrozenFound { get; private set; }

    public int WaysOut { get; private set; }

    /// <summary>The scenes the run has been in.</summary>
    public HashSet<string> ScenesSeen { get; } = new();

    /// <summary>Stops at the first violation, as the rest of a run would only repeat it.</summary>
    public bool Failed => Violations.Count > 0;

    private Stage Stage => _hands.Stage;

    private string Where => $"{Stage.Scene.Name} at {Stage.Time.Now:0.00} s (frame {Stage.Time.Frame})";

    /// <summary>Runs one frame and checks what must hold after it.</summary>
    public void Frame(float seconds = 1f / 60f)
    {
        try
        {
            Stage.Frame(seconds);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Violations.Add($"{Where}: {e.GetType().Name}: {e.Message} {e.StackTrace?.Split('\n').FirstOrDefault()?.Trim()}");
            return;
        }
        _frames++;
        ScenesSeen.Add(Stage.Scene.Name);
        CheckPoses();
        CheckGround();
        CheckFrozen();
    }

    private void CheckPoses()
    {
        // The moving bodies every frame, the whole scene now and then.
        var objects = _frames % 30 == 0 ? Stage.Scene.AllObjects() : Movers();
        foreach (var o in objects)
        {
            if (!Finite(o.Position) || !Finite(o.Rotation))
            {
                Violations.Add($"{Where}: {o.Path} has a pose that is not a number ({o.Position}, {o.Rotation})");
                return;
            }
        }
    }

    private IEnumerable<SceneObject> Movers()
    {
        if (_hands.Player is { } p)
        {
            yield return p;
        }
        foreach (var ai in Stage.Scene.FindAllWithTag("AI"))
        {
            yield return ai;
        }
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private void CheckGround()
    {
        var player = _hands.Player;
        bool failFlow = _hands.Showing("Canvas/FailPanel");
        if (player is null || failFlow || player.Position.Y >= -0.1f)
        {
            _belowSince = -1;
            return;
        }
        if (_belowSince < 0)
        {
            _belowSince = Stage.Time.Now;
        }
        else if (Stage.Time.Now - _belowSince > BelowGroundSeconds)
        {
            Violations.Add($"{Where}: the character is below the ground (y {player.Position.Y:0.00}) outside the fail flow");
            _belowSince = -1;
        }
    }

    private void CheckFrozen()
    {
        if (_probing)
        {
            return;
        }
        if (Stage.Time.Scale != 0)
        {
            _frozenSince = -1;
            return;
        }
        if (_frozenSince < 0)
        {
            _frozenSince = Stage.Time.UnscaledNow;
            return;
        }
        if (Stage.Time.UnscaledNow - _frozenSince >= FrozenSeconds)
        {
            _frozenSince = -1;
            TryWayOut();
        }
    }

    /// <summary>A frozen game: taps the showing buttons one by one, as a stuck player would, until time runs
    /// or another scene loads. Tapping changes the run; the sequence goes on from wherever that leads.</summary>
    public void TryWayOut()
    {
        if (Stage.Time.Scale != 0 || _probing)
        {
            return;
        }
        _probing = true;
        try
        {
            Probe();
        }
        finally
        {
            _probing = false;
        }
    }

    private void Probe()
    {
        FrozenFound++;
        var scene = Stage.Scene;
        var tried = new List<string>();
        for (int attempt = 0; attempt < 40; attempt++)
        {
            var buttons = _hands.TappableButtons().Where(b => !tried.Contains(b.Button.Owner.Path)).ToList();
            if (buttons.Count == 0)
            {
                break;
            }
            var (button, at) = buttons[0];
            tried.Add(button.Owner.Path);
            _hands.TapAt(at);
            for (int i = 0; i < 90 && Stage.Time.Scale == 0 && Stage.Scene == scene && !Stage.QuitRequested && !Failed; i++)
            {
                Frame();
            }
            // Time runs again, another scene loaded, or the player quit the game: a way out.
            if (Stage.Time.Scale != 0 || Stage.Scene != scene || Stage.QuitRequested || Failed)
            {
                WaysOut++;
                return;
            }
        }
        var panels = Stage.Scene.FindFirst<UiCanvas>()?.Owner.Children.Where(c => c.ActiveSelf).Select(c => c.Name) ?? Enumerable.Empty<string>();
        Violations.Add($"{Where}: frozen, and no button gets it going (panels showing: {string.Join(", ", panels)}; tapped: {string.Join(", ", tried)})");
    }
}

/// <summary>Seeded random play: drags, held movement keys, Esc, taps on showing buttons and on random points,
/// and rests, each for a random short while.</summary>
public sealed class RandomPlayer
{
    private static readonly GameKey[] MoveKeys = { GameKey.Up, GameKey.Down, GameKey.Left, GameKey.Right, GameKey.W, GameKey.A, GameKey.S, GameKey.D };

    private readonly Random _rng;
    private readonly Hands _hands;
    private int _framesLeft;
    private Action? _each;

    public RandomPlayer(Hands hands, int seed)
    {
        _hands = hands;
        _rng = new Random(seed);
    }

    /// <summary>Acts before the next frame.</summary>
    public void Act()
    {
        if (_framesLeft-- > 0)
        {
            _each?.Invoke();
            return;
        }
        _each = null;
        _framesLeft = _rng.Next(1, 90);
        switch (_rng.Next(10))
        {
            case 0:
            case 1:
            case 2:
                // A drag that wanders.
                var dir = new Vector2(_rng.NextSingle() * 2 - 1, _rng.NextSingle() * 2 - 1) * _rng.Next(20, 300);
                _each = () =>
                {
                    dir += new Vector2(_rng.NextSingle() * 2 - 1, _rng.NextSingle() * 2 - 1) * 10;
                    _hands.DragTo(Clamp(_hands.Screen / 2 + dir));
                };
                break;
            case 3:
                _hands.Lift();
                var keys = MoveKeys.Where(_ => _rng.Next(3) == 0).ToArray();
                _hands.HoldKeys(keys);
                _each = null;
                break;
            case 4:
                _hands.HoldKeys();
                _hands.Lift();
                break;
            case 5:
                _hands.Escape();
                _framesLeft = _rng.Next(0, 30);
                break;
            case 6:
            case 7:
                var buttons = _hands.TappableButtons();
                if (buttons.Count > 0)
                {
                    _hands.TapAt(buttons[_rng.Next(buttons.Count)].At);
                }
                _framesLeft = _rng.Next(0, 40);
                break;
            case 8:
                _hands.TapAt(new Vector2(_rng.NextSingle() * _hands.Screen.X, _rng.NextSingle() * _hands.Screen.Y));
                _framesLeft = _rng.Next(0, 20);
                break;
            default:
                // Rest: a player reading the screen.
                break;
        }
    }

    private Vector2 Clamp(Vector2 p) => Vector2.Clamp(p, Vector2.Zero, _hands.Screen);
}

/// <summary>Liveness runs: seeded random input sequences on a scene of the build list.</summary>
public static class Liveness
{
    /// <summary>One sequence: the scene as `--scene` opens it, then <paramref name="seconds"/> of unscaled time of
    /// random play (a first tap on PLAY half the time, so that most sequences get into the level), then the
    /// way out of a frozen game. Gives the violations seen.</summary>
    public static List<string> RunSequence(int sceneIndex, int seed, double seconds) => RunSequence(sceneIndex, seed, seconds, out _);

    public static List<string> RunSequence(int sceneIndex, int seed, double seconds, out LivenessChecker checker)
    {
        var stage = TestKit.NewStage(seed: seed);
        GameSetup.StayOnFirstScene(stage, sceneIndex);
        stage.LoadSceneNow(sceneIndex);
        stage.Input.ScreenSize = Simulator.VirtualScreen;
        var hands = new Hands(stage);
        checker = new LivenessChecker(hands);
        var player = new RandomPlayer(hands, seed);
        checker.Frame();
        if (seed % 2 == 0)
        {
            hands.Tap("StartButton");
        }
        long frames = (long)(seconds * 60);
        // A Quit button ends the game, and with it the sequence.
        for (long f = 0; f < frames && !checker.Failed && !stage.QuitRequested; f++)
        {
            player.Act();
            checker.Frame();
        }
        if (!checker.Failed && !stage.QuitRequested)
        {
            checker.TryWayOut();
        }
        return checker.Violations.Select(v => $"seed {seed}: {v}").ToList();
    }

    /// <summary>Several sequences on one scene: <paramref name="count"/> seeds from <paramref name="firstSeed"/>.</summary>
    public static Dictionary<string, object?> RunMany(int sceneIndex, int firstSeed, int count, double seconds)
    {
        var violations = new List<string>();
        int frozen = 0, waysOut = 0;
        var scenes = new SortedSet<string>(StringComparer.Ordinal);
        for (int s = firstSeed; s < firstSeed + count; s++)
        {
            violations.AddRange(RunSequence(sceneIndex, s, seconds, out var checker));
            frozen += checker.FrozenFound;
            waysOut += checker.WaysOut;
            scenes.UnionWith(checker.ScenesSeen);
        }
        return new Dictionary<string, object?>
        {
            ["sequences"] = count,
            ["violations"] = violations,
            ["frozenFound"] = frozen,
            ["waysOut"] = waysOut,
            ["scenes"] = scenes.ToList(),
        };
    }
}
