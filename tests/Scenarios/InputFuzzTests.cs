/*
 * Plays seeded random input against the build list's scenes and collects a one-line fault for each
 * sequence that goes wrong. The test runs seeds 1 to count through Sequence, which picks a scene
 * and a screen size, then loops: choose an action, queue its input, advance one frame, check the
 * stage. An exception from loading, a frame or a check ends that sequence and becomes its fault,
 * so the remaining seeds still run. The test fails at the end with the whole list.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Host;
using SawdustSummit.Runtime.Input;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Tests.Scenarios;

/// <summary>
/// Seeded random input over every scene of the build list: drags (some far off the screen), held keys, taps on
/// whatever buttons and panels are showing, pause, focus loss, uneven frame times. No exception, no frame that hangs,
/// no non-finite pose, every item accounted for. Short form here; the long form (figures in docs/reliability.md):
/// SAWDUST_FUZZ=500 SAWDUST_FUZZ_SECONDS=60 dotnet test --filter InputFuzzTests
/// </summary>
[Collection("Statics")]
public sealed class InputFuzzTests
{
    /// <summary>
    /// Escape is left out because it is not toggled like these; its own roll presses it for a
    /// frame.
    /// </summary>
    private static readonly GameKey[] Keys = [GameKey.Up, GameKey.Down, GameKey.Left, GameKey.Right, GameKey.W, GameKey.A, GameKey.S, GameKey.D, GameKey.Space, GameKey.Enter];

    /// <summary>Plays one seeded sequence; returns the fault, or null.</summary>
    private static string? Sequence(int seed, double seconds)
    {
        // Every choice below draws from this one generator, so adding, removing or reordering a
        // draw changes what an existing seed plays.
        var random = new Random(seed);
        var stage = TestKit.NewStage(new Preferences(), seed);
        var scenes = stage.Content!.BuildList;
        int index = random.Next(scenes.Count);
        GameSetup.StayOnFirstScene(stage, index);
        // One sequence in four gets an odd size, from 320x240 up to 2559x1439, since the upper
        // bounds are exclusive.
        var screen = random.Next(4) == 0 ? new Vector2(random.Next(320, 2560), random.Next(240, 1440)) : Simulator.VirtualScreen;
        stage.Input.ScreenSize = screen;
        var ledger = new ItemLedger();
        var held = new HashSet<GameKey>();
        var slowest = TimeSpan.Zero;
        bool down = false;
        Vector2 finger = default;
        string where = $"seed {seed} ({scenes[index]})";
        try
        {
            stage.LoadSceneNow(index);
            double t = 0;
            while (t < seconds)
            {
                // ---- what a restless player does before this frame
                int roll = random.Next(100);
                // Rolls 0 to 2 tap, 3 to 7 put the finger down or lift it, 8 to 39 drag. With the
                // finger up, 8 to 39 fall through to the key branch, so a key toggles on 36 rolls
                // in 100 instead of 4.
                if (roll < 3)
                {
                    // A tap on whatever button is showing: panels, upgrades, shop, prize.
                    var buttons = UiLayout.Compute(stage.Scene, screen).Where(n => n.Object.Has<UiButton>()).ToList();
                    // With no buttons the roll does nothing; indexing the empty list would throw
                    // and be reported as a fault of the game.
                    if (buttons.Count > 0)
                    {
                        var r = buttons[random.Next(buttons.Count)].Rect;
                        var at = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                        // Finger 1 taps so that a drag held by finger 0 is not interrupted.
                        stage.Input.Queue(new TouchEvent(1, TouchPhase.Down, at));
                        stage.Input.Queue(new TouchEvent(1, TouchPhase.Up, at));
                    }
                }
                else if (roll < 8)
                {
                    finger = RandomPoint(random, screen);
                    stage.Input.Queue(new TouchEvent(0, down ? TouchPhase.Up : TouchPhase.Down, finger));
                    down = !down;
                }
                else if (roll < 40 && down)
                {
                    finger += new Vector2(random.Next(-80, 81), random.Next(-80, 81));
                    // One move in 50 jumps to a random point without storing it, so the next
                    // ordinary move continues from the old walk.
                    stage.Input.Queue(new TouchEvent(0, TouchPhase.Move, random.Next(50) == 0 ? RandomPoint(random, screen) : finger));
                }
                else if (roll < 44)
                {
                    var k = Keys[random.Next(Keys.Length)];
                    // Remove returns false when the key was not held, which makes this a toggle.
                    if (!held.Remove(k))
                    {
                        held.Add(k);
                    }
                }
                else if (roll == 44)
                {
                    // Escape is added to a copy, so held stays as it was and the next frame's
                    // SetKeys drops it again.
                    stage.Input.SetKeys([.. held, GameKey.Escape]);
                }
                else if (roll == 45)
                {
                    stage.Input.ReleaseAll(); // the window lost focus
                    // Keeps the flag in step with the release, so the next finger roll sends Down
                    // rather than a second Up.
                    down = false;
                }
                // On roll 44 this call would overwrite the Escape just set before the frame could
                // see it.
                if (roll != 44)
                {
                    stage.Input.SetKeys(held);
                }
                // About one frame in 20 lasts a random time from 0 up to 0.1 s.
                float dt = random.Next(20) == 0 ? (float)(random.NextDouble() * 0.1) : 1f / 60f;
                var clock = Stopwatch.StartNew();
                stage.Frame(dt);
                slowest = clock.Elapsed > slowest ? clock.Elapsed : slowest;
                Simulator.CheckPoses(stage);
                ledger.CheckOrThrow(stage);
                // Counting at least 1/600 s per frame makes the loop end even if frame times come
                // out at zero: 15 s is at most about 9000 frames.
                t += Math.Max(dt, 1f / 600f);
            }
        }
        catch (Exception e)
        {
            return $"{where}: {e.GetType().Name}: {e.Message.Split('\n')[0]}";
        }
        return slowest > TimeSpan.FromSeconds(2) ? $"{where}: a frame took {slowest.TotalSeconds:0.0} s" : null;
    }

    /// <summary>
    /// The other seven in eight fall between -10% and 110% of each side, so on a 1000-wide screen x
    /// runs from -100 to 1100, just past both edges.
    /// </summary>
    private static Vector2 RandomPoint(Random random, Vector2 screen) => random.Next(8) == 0
        ? new Vector2(random.Next(-100_000, 100_001), random.Next(-100_000, 100_001)) // far off the screen
        : new Vector2((float)(random.NextDouble() * 1.2 - 0.1) * screen.X, (float)(random.NextDouble() * 1.2 - 0.1) * screen.Y);

    [Fact]
    public void Random_input_over_every_scene_never_throws_hangs_or_breaks_a_pose()
    {
        // An unset, unreadable, zero or negative setting falls back to the short form, 12
        // sequences of 15 s.
        int count = int.TryParse(Environment.GetEnvironmentVariable("SAWDUST_FUZZ"), CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 12;
        double seconds = double.TryParse(Environment.GetEnvironmentVariable("SAWDUST_FUZZ_SECONDS"), CultureInfo.InvariantCulture, out double s) && s > 0 ? s : 15;
        var faults = new List<string>();
        var clock = Stopwatch.StartNew();
        for (int seed = 1; seed <= count; seed++)
        {
            if (Sequence(seed, seconds) is string fault)
            {
                faults.Add(fault);
            }
        }
        TestContext.Current.TestOutputHelper?.WriteLine(FormattableString.Invariant(
            $"input fuzz: {count} sequences of {seconds:0} s in {clock.Elapsed.TotalSeconds:0} s, {faults.Count} faults"));
        foreach (var f in faults)
        {
            TestContext.Current.TestOutputHelper?.WriteLine("fault: " + f);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
