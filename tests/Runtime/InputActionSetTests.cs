/*
 * Feeds touches, keys and stick values into a stage's input, runs frames, and checks which action
 * callbacks fire and what the actions read. Many tests start from Setup, which binds a set parsed
 * from TouchJson to a new stage and logs its started, performed and canceled callbacks. Touch then
 * queues one event and runs one frame. Setup leaves the set disabled, so a test has to enable the
 * set or one of its actions before touches are reported. Other tests cover parsing: the shape of a
 * good definition and the messages for bad ones.
 */
using System.Numerics;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Input;

namespace SawdustSummit.Tests.Runtime;

public class InputActionSetTests
{
    /// <summary>The game's touch definition, as the wrapper carries it.</summary>
    internal const string TouchJson = """
    {
        "name": "HC_AracadeIdle_ActionMap",
        "maps": [
            {
                "name": "Player",
                "id": "5b1f3c6e-2a7d-4c1e-9f0a-6d2b8e4c1a01",
                "actions": [
                    { "name": "TouchInput", "type": "PassThrough", "id": "0c4e2a91-7b3d-4f6e-8a15-2d9c7e1b3f02",
                      "expectedControlType": "", "processors": "", "interactions": "", "initialStateCheck": false },
                    { "name": "TouchPress", "type": "PassThrough", "id": "8e2d4b17-3c9a-4e5f-b061-7a3e9d2c5b03",
                      "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false },
                    { "name": "TouchPosition", "type": "PassThrough", "id": "3a7c9e25-6d1b-4f8a-9c42-1e5b7d3a9c04",
                      "expectedControlType": "Vector2", "processors": "", "interactions": "", "initialStateCheck": false }
                ],
                "bindings": [
                    { "name": "", "id": "d41f6a83-2e7c-4b9d-a5e0-8c3f1b7d2e05", "path": "<Touchscreen>/primaryTouch",
                      "interactions": "", "processors": "", "groups": "", "action": "TouchInput", "isComposite": false, "isPartOfComposite": false },
                    { "name": "", "id": "6b9e2c47-8a1d-4e3f-b7c5-2f4a9d6e1b06", "path": "<Touchscreen>/touch0/press",
                      "interactions": "Press(behavior=2)", "processors": "", "groups": "", "action": "TouchPress", "isComposite": false, "isPartOfComposite": false },
                    { "name": "", "id": "f27a5d19-4c8e-4b2a-9e63-7d1c5f8b3a07", "path": "<Touchscreen>/primaryTouch/position",
                      "interactions": "", "processors": "", "groups": "", "action": "TouchPosition", "isComposite": false, "isPartOfComposite": false }
                ]
            }
        ],
        "controlSchemes": []
    }
    """;

    /// <summary>
    /// The log holds one string per callback in the order they ran, such as "TouchPress started".
    /// The handlers go on while the set is still disabled, so whatever enabling or disabling
    /// triggers is logged as well.
    /// </summary>
    private static (Stage Stage, InputActionSet Set, List<string> Log) Setup()
    {
        var stage = TestKit.StageBuiltBy(_ => { });
        var set = InputActionSet.FromJson(TouchJson).BindTo(stage.Input);
        var log = new List<string>();
        foreach (var a in set)
        {
            var name = a.Name;
            a.started += c => log.Add($"{name} started");
            a.performed += c => log.Add($"{name} performed");
            a.canceled += c => log.Add($"{name} canceled");
        }
        return (stage, set, log);
    }

    /// <summary>
    /// Runs a frame of a sixtieth of a second after each event, so the callbacks have run by the
    /// time this returns and a test can look at the state between a press and its release.
    /// </summary>
    private static void Touch(Stage stage, int id, TouchPhase phase, float x, float y)
    {
        stage.Input.Queue(new TouchEvent(id, phase, new Vector2(x, y)));
        stage.Frame(1f / 60f);
    }

    [Fact]
    public void The_touch_definition_parses_into_one_disabled_map_with_three_actions_in_order()
    {
        var set = InputActionSet.FromJson(TouchJson);
        Assert.Equal("HC_AracadeIdle_ActionMap", set.Name);
        var map = Assert.Single(set.Maps);
        Assert.Equal("Player", map.Name);
        Assert.Equal(new[] { "TouchInput", "TouchPress", "TouchPosition" }, map.Actions.Select(a => a.Name));
        Assert.All(map.Actions, a => Assert.Equal(InputActionType.PassThrough, a.Type));
        Assert.Equal(new[] { "TouchInput", "TouchPress", "TouchPosition" }, set.Bindings.Select(b => b.Action));
        Assert.Empty(set.ControlSchemes);
        Assert.False(set.Enabled);
        // FindAction takes a "map/action" path or an id. The id below is in upper case while the
        // definition has it in lower case, so the match must ignore case.
        Assert.Same(map.Actions[1], set.FindAction("Player/TouchPress"));
        Assert.Same(map.Actions[2], set.FindAction("3A7C9E25-6D1B-4F8A-9C42-1E5B7D3A9C04"));
        Assert.Null(set.FindAction("Jump"));
        Assert.Throws<ArgumentException>(() => set.FindAction("Jump", throwIfNotFound: true));
        Assert.Throws<ArgumentException>(() => set.FindMap("UI", throwIfNotFound: true));
    }

    [Fact]
    public void A_press_on_touch_zero_starts_and_its_release_cancels_with_the_position_in_pixels()
    {
        var (stage, set, log) = Setup();
        set.Enable();
        var press = set.FindAction("TouchPress")!;
        var position = set.FindAction("TouchPosition")!;
        Vector2 atStart = default;
        // TouchPress is bound before TouchPosition in the definition, yet its started handler must
        // already read the new position. If actions were updated strictly one after the other,
        // atStart would stay at zero.
        press.started += _ => atStart = position.ReadValue<Vector2>();

        Touch(stage, 0, TouchPhase.Down, 100, 50);
        Assert.Contains("TouchPress started", log);
        Assert.Equal(new Vector2(100, 50), atStart);
        Assert.Equal(1f, press.ReadValue<float>());

        Touch(stage, 0, TouchPhase.Move, 160, 250);
        Assert.Equal(new Vector2(160, 250), position.ReadValue<Vector2>());
        Assert.DoesNotContain("TouchPress canceled", log);

        Touch(stage, 0, TouchPhase.Up, 160, 250);
        // Counted over the whole gesture: Down, Move and Up together give one start and one
        // cancel, so the move in between must not restart the press.
        Assert.Equal(1, log.Count(l => l == "TouchPress started"));
        Assert.Equal(1, log.Count(l => l == "TouchPress canceled"));
        Assert.Equal(0f, press.ReadValue<float>());
    }

    [Fact]
    public void A_second_finger_neither_presses_touch_zero_nor_moves_the_primary_position()
    {
        var (stage, set, log) = Setup();
        set.Enable();
        Touch(stage, 0, TouchPhase.Down, 10, 10);
        // Finger 0 went down first and keeps the primary position, so finger 1 going down, moving
        // and lifting must leave it at (10, 10) and add no TouchPress entry.
        Touch(stage, 1, TouchPhase.Down, 500, 500);
        Touch(stage, 1, TouchPhase.Move, 600, 600);
        Assert.Equal(1, log.Count(l => l == "TouchPress started"));
        Assert.Equal(new Vector2(10, 10), set.FindAction("TouchPosition")!.ReadValue<Vector2>());
        Touch(stage, 1, TouchPhase.Up, 600, 600);
        Assert.DoesNotContain("TouchPress canceled", log);
    }

    [Fact]
    public void A_disabled_set_reports_nothing_and_reads_zero()
    {
        var (stage, set, log) = Setup();
        Touch(stage, 0, TouchPhase.Down, 100, 50);
        Assert.Empty(log);
        // The finger is down at (100, 50), but a disabled action reads zero and not the last known
        // position.
        Assert.Equal(Vector2.Zero, set.FindAction("TouchPosition")!.ReadValue<Vector2>());

        // Enabling while the finger is already down does not invent a press.
        set.Enable();
        Touch(stage, 0, TouchPhase.Move, 120, 50);
        Assert.DoesNotContain("TouchPress started", log);
    }

    /// <summary>How touch 0 is held when a set is enabled: by a key, by the stick, by the mouse.</summary>
    public enum Holder
    {
        Key,
        Stick,
        /// <summary>
        /// The mouse case arrives as queued touch events, while keys and stick are set as state on
        /// the input.
        /// </summary>
        Mouse,
    }

    [Theory]
    [InlineData(Holder.Key, true)]
    [InlineData(Holder.Stick, true)]
    [InlineData(Holder.Mouse, false)]
    public void A_set_enabled_while_touch_zero_is_held_gets_a_fresh_press_from_keys_and_stick_only(Holder holder, bool pressed)
    {
        var (stage, set, log) = Setup();
        // Drags made by keys or stick start at the middle of the screen, so the expected positions
        // below are offsets from it.
        var centre = stage.Input.ScreenSize / 2;
        switch (holder)
        {
            case Holder.Key:
                stage.Input.SetKeys([GameKey.Up]);
                break;
            case Holder.Stick:
                stage.Input.Stick = new Vector2(0, 1);
                break;
            default:
                stage.Input.Queue(new TouchEvent(0, TouchPhase.Down, centre));
                stage.Input.Queue(new TouchEvent(0, TouchPhase.Move, centre + new Vector2(0, 120)));
                break;
        }
        // This frame runs with the set still disabled, so touch 0 is already held when Enable is
        // called further down.
        stage.Frame(1f / 60f);
        Assert.True(stage.Input.IsDown(0));
        // HeldByKeys is true for the stick as well as for keys. The cases where it is true are the
        // ones that get a fresh press below.
        Assert.Equal(holder != Holder.Mouse, stage.Input.HeldByKeys);

        var press = set.FindAction("TouchPress")!;
        var position = set.FindAction("TouchPosition")!;
        // Nullable, so a handler that never ran can be told from a press at (0, 0).
        Vector2? atStart = null;
        press.started += _ => atStart = position.ReadValue<Vector2>();
        set.Enable(); // as the climb's set is, from a contact in the middle of a frame
        stage.Frame(1f / 60f);
        // The mouse went down before the set was enabled and that press is not replayed, so the
        // position checks below do not apply to it.
        if (!pressed)
        {
            Assert.DoesNotContain("TouchPress started", log);
            return;
        }
        // The press starts at the centre and the drag is already out again, so a drag measured from the
        // touch-down point sees the full push in the same frame.
        Assert.Equal(1, log.Count(l => l == "TouchPress started"));
        Assert.Equal(centre, atStart);
        Assert.Equal(centre + new Vector2(0, TouchInput.DragPixels), position.ReadValue<Vector2>());
        // The touch is still held in this second frame; the fresh press must come once and not
        // again each frame.
        stage.Frame(1f / 60f);
        Assert.Equal(1, log.Count(l => l == "TouchPress started"));
    }

    [Fact]
    public void Keys_drag_touch_zero_in_their_own_frame_and_rebound_keys_drag_instead_of_the_defaults()
    {
        var stage = TestKit.StageBuiltBy(_ => { });
        var centre = stage.Input.ScreenSize / 2;
        stage.Input.SetKeys([GameKey.D, GameKey.S]);
        stage.Frame(1f / 60f);
        // D and S together point to (1, -1). Normalizing makes the diagonal drag as long as a
        // straight one: about 0.71 of DragPixels on each axis.
        Assert.Equal(centre + Vector2.Normalize(new Vector2(1, -1)) * TouchInput.DragPixels, stage.Input.Position(0));

        stage.Input.KeyMap = KeyMap.Default with { Up = [GameKey.Space] };
        // SetKeys takes the whole set of held keys, not a change to it. D and S count as released
        // here, otherwise the position would still have a sideways part.
        stage.Input.SetKeys([GameKey.Space]);
        stage.Frame(1f / 60f);
        Assert.Equal(centre + new Vector2(0, TouchInput.DragPixels), stage.Input.Position(0));
        // Rebinding replaces the list of keys for a direction and does not add to it, so with only
        // the old key held touch 0 is released.
        stage.Input.SetKeys([GameKey.Up]);
        stage.Frame(1f / 60f);
        Assert.False(stage.Input.IsDown(0), "Up no longer drags once rebound");
    }

    [Fact]
    public void Disabling_while_the_finger_is_down_cancels_the_press_so_no_drag_is_left_open()
    {
        var (stage, set, log) = Setup();
        set.Enable();
        Touch(stage, 0, TouchPhase.Down, 100, 50);
        set.Maps[0].Disable();
        // The other actions may log on disabling too, so only the last TouchPress entry is looked
        // at.
        Assert.Equal("TouchPress canceled", log.Last(l => l.StartsWith("TouchPress", StringComparison.Ordinal)));
        Assert.False(set.Maps[0].Enabled);
        // The real release comes after the cancel that disabling caused, and must not add a second
        // one.
        Touch(stage, 0, TouchPhase.Up, 100, 50);
        Assert.Equal(1, log.Count(l => l == "TouchPress canceled"));
    }

    [Fact]
    public void A_touch_taken_by_an_overlay_button_never_reaches_the_actions()
    {
        // The test relies on (640, 360) falling on the 200 by 100 button and on (10, 10) falling
        // outside it.
        var stage = TestKit.StageWithScene("""
        { "objects": [ { "name": "Canvas", "components": [ { "type": "UiCanvas" } ], "children": [
            { "name": "Button", "components": [ { "type": "UiRect", "size": [200, 100] }, { "type": "UiButton" } ] } ] } ] }
        """);
        var set = InputActionSet.FromJson(TouchJson).BindTo(stage.Input);
        set.Enable();
        int started = 0;
        set.FindAction("TouchPress")!.started += _ => started++;
        Touch(stage, 0, TouchPhase.Down, 640, 360);
        Touch(stage, 0, TouchPhase.Up, 640, 360);
        Assert.Equal(0, started);
        // The same finger id presses normally again: the button took one touch, not the id for
        // good.
        Touch(stage, 0, TouchPhase.Down, 10, 10);
        Assert.Equal(1, started);
    }

    [Fact]
    public void A_set_listens_to_the_stage_input_only_while_an_action_is_enabled()
    {
        // Sets left behind by unloaded scenes are disabled; the stage's input must not keep them alive.
        var (stage, set, log) = Setup();
        Assert.False(set.IsListening);
        // One enabled action is enough for the set to listen, and disabling the set's only map
        // below ends it again.
        set.FindAction("TouchPress")!.Enable();
        Assert.True(set.IsListening);
        set.Enable();
        set.Maps[0].Disable();
        Assert.False(set.IsListening);

        // A finger that went down while nobody listened never becomes the primary touch.
        Touch(stage, 0, TouchPhase.Down, 30, 30);
        set.Enable();
        Touch(stage, 0, TouchPhase.Move, 40, 40);
        Touch(stage, 0, TouchPhase.Up, 40, 40);
        Assert.DoesNotContain("TouchPress started", log);
        // A new Down with the same id counts, because this time the set was listening when it
        // arrived.
        Touch(stage, 0, TouchPhase.Down, 50, 50);
        Assert.Contains("TouchPress started", log);
        Assert.Equal(new Vector2(50, 50), set.FindAction("TouchPosition")!.ReadValue<Vector2>());
    }

    [Fact]
    public void Handlers_removed_from_an_action_are_no_longer_called()
    {
        var (stage, set, _) = Setup();
        set.Enable();
        int calls = 0;
        // A named local function is needed here, because -= removes a delegate only when it equals
        // the one added. Two separately written lambdas would not match.
        void Handler(InputActionContext c) => calls++;
        var press = set.FindAction("TouchPress")!;
        press.started += Handler;
        press.started -= Handler;
        Touch(stage, 0, TouchPhase.Down, 1, 1);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_binding_mask_and_the_device_list_filter_bindings()
    {
        var (stage, set, log) = Setup();
        set.Enable();
        // Only Path is set, and the fields left out do not restrict the match. The index counts
        // bindings from zero in the order of the definition: TouchInput 0, TouchPress 1,
        // TouchPosition 2.
        set.BindingMask = new InputBinding { Path = "<Touchscreen>/primaryTouch/position" };
        Assert.Equal(2, set.FindBinding(set.BindingMask, out var action));
        Assert.Equal("TouchPosition", action!.Name);
        // The mask also filters live input while the set is enabled: the same Down performs
        // TouchPosition but does not start TouchPress.
        Touch(stage, 0, TouchPhase.Down, 5, 5);
        Assert.DoesNotContain("TouchPress started", log);
        Assert.Contains("TouchPosition performed", log);

        // The mask is cleared first, so the silence that follows comes from the device list alone,
        // which no longer includes the touchscreen.
        set.BindingMask = null;
        set.Devices = new[] { "Mouse" };
        log.Clear();
        Touch(stage, 0, TouchPhase.Move, 6, 6);
        Assert.Empty(log);
        // No match gives -1 and does not throw.
        Assert.Equal(-1, set.FindBinding(new InputBinding { Path = "<Mouse>/leftButton" }, out _));
    }

    /// <summary>
    /// Each case breaks one rule and gives a fragment that the message must contain, so the wording
    /// around it is free to change. The last definition is cut short: broken JSON must also surface
    /// as FormatException, and Assert.Throws accepts that exact type only, not a derived one.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"X","maps":[{"name":"P","actions":[{"name":"A","type":"Trigger"}]}]}""", "Value, Button or PassThrough")]
    [InlineData("""{"name":"X","maps":[{"name":"P","actions":[{"name":"A","type":"Button"}],"bindings":[{"path":"<Touchscreen>/touch0/press","action":"B"}]}]}""", "no action 'B'")]
    [InlineData("""{"name":"X","maps":[{"name":"P","actions":[{"name":"A","type":"Button"}],"bindings":[{"path":"<Keyboard>/space","action":"A"}]}]}""", "unknown control")]
    [InlineData("""{"name":"X","maps":[{"name":"P","actions":[{"name":"A","type":"Button"}],"bindings":[{"path":"<Touchscreen>/touch0/press","action":"A","interactions":"Hold"}]}]}""", "unknown interaction")]
    [InlineData("""{"name":"X","maps":[{"name":"P","actions":[{"name":"A","type":"Button"}],"bindings":[{"path":"<Touchscreen>/touch0/press","action":"A","interactions":"Press(behavior=7)"}]}]}""", "behavior=0, 1 or 2")]
    [InlineData("""{"maps":[]}""", "missing \"name\"")]
    [InlineData("""{"name": """, "not valid JSON")]
    public void Bad_definitions_fail_with_a_message_naming_the_fault(string json, string expected)
    {
        var e = Assert.Throws<FormatException>(() => InputActionSet.FromJson(json));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_button_action_with_a_press_only_interaction_performs_on_press_and_cancels_on_release()
    {
        var stage = TestKit.StageBuiltBy(_ => { });
        var set = InputActionSet.FromJson("""
            {"name":"X","maps":[{"name":"P","actions":[{"name":"Tap","type":"Button"}],
             "bindings":[{"path":"<Touchscreen>/primaryTouch/press","action":"Tap","interactions":"Press(behavior=0)"}]}]}
            """).BindTo(stage.Input);
        set.Enable();
        // The three handlers share one list, so the final check covers the order of the phases and
        // not just their number: Started and Performed on Down, Canceled on Up.
        var phases = new List<InputActionPhase>();
        var a = set.FindAction("Tap")!;
        a.started += c => phases.Add(c.Phase);
        a.performed += c => phases.Add(c.Phase);
        a.canceled += c => phases.Add(c.Phase);
        // Finger 3 is used because primaryTouch follows the finger that went down first, whatever
        // its id, unlike a touch0 path.
        Touch(stage, 3, TouchPhase.Down, 1, 1);
        Touch(stage, 3, TouchPhase.Up, 1, 1);
        Assert.Equal(new[] { InputActionPhase.Started, InputActionPhase.Performed, InputActionPhase.Canceled }, phases);
    }
}
