/*
 * Checks the action set wrapped by HC_AracadeIdle_ActionMap, both as data and while touches run
 * through it. Each test builds its own wrapper on a new TouchInput, so no state passes between
 * tests. The definition tests read names, bindings and ids. The delivery tests enable the wrapper,
 * push touches through Send and look at what reached a Recorder or a counter. Touches count only
 * after Enable, so a test that expects silence must first make sure that nothing else would cause
 * it.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Input;

namespace SawdustSummit.Tests.Behaviours;

public sealed partial class ControlActionMapTests
{
    /// <summary>
    /// Lowercase hex in groups of 8-4-4-4-12. The anchors reject braces or extra text around an id,
    /// and capitals fail too.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$")]
    private static partial Regex IdForm();

    /// <summary>
    /// Keeps the operation that was called beside the action name taken from the context, so an
    /// action wired to the wrong operation shows up as a mismatch within one entry.
    /// </summary>
    private sealed class Recorder : HC_AracadeIdle_ActionMap.IPlayerActions
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// A press gives "OnTouchPress:TouchPress:Started". Tests split entries at the colons, so
        /// the order of the three parts matters.
        /// </summary>
        private void Note(string op, InputActionContext c) => Calls.Add($"{op}:{c.Action.Name}:{c.Phase}");

        public void OnTouchInput(InputActionContext context) => Note("OnTouchInput", context);
        public void OnTouchPress(InputActionContext context) => Note("OnTouchPress", context);
        public void OnTouchPosition(InputActionContext context) => Note("OnTouchPosition", context);
    }

    /// <summary>
    /// Queues one event for touch 0 and applies it at once, so its callbacks have run by the time
    /// this returns and the caller can assert straight away.
    /// </summary>
    private static void Send(TouchInput input, TouchPhase phase, float x, float y)
    {
        input.Queue(new TouchEvent(0, phase, new Vector2(x, y)));
        input.Apply(_ => false);
    }

    [Fact]
    public void The_definition_has_one_map_Player_with_three_pass_through_actions_and_their_bindings()
    {
        using var map = new HC_AracadeIdle_ActionMap(new TouchInput());
        var set = map.asset;
        Assert.Equal("HC_AracadeIdle_ActionMap", set.Name);
        Assert.Empty(map.controlSchemes);
        var player = Assert.Single(set.Maps);
        Assert.Equal("Player", player.Name);
        Assert.Equal(new[] { "TouchInput", "TouchPress", "TouchPosition" }, player.Actions.Select(a => a.Name));
        Assert.All(player.Actions, a => Assert.Equal(InputActionType.PassThrough, a.Type));
        Assert.Equal(new[] { "", "Button", "Vector2" }, player.Actions.Select(a => a.ExpectedControlType));
        // Each string joins action, path and interactions with spaces, so a binding without
        // interactions ends in a space. The comparison also fixes the order of the bindings.
        Assert.Equal(
            new[] { "TouchInput <Touchscreen>/primaryTouch ", "TouchPress <Touchscreen>/touch0/press Press(behavior=2)", "TouchPosition <Touchscreen>/primaryTouch/position " },
            map.bindings.Select(b => $"{b.Action} {b.Path} {b.Interactions}"));
        Assert.All(map.bindings, b => Assert.True(b.Name == "" && b.Groups == "" && b.Processors == "" && !b.IsComposite && !b.IsPartOfComposite));

        // One map, three actions and three bindings give seven ids, which must differ across the
        // kinds as well as within each.
        var ids = new[] { player.Id }.Concat(player.Actions.Select(a => a.Id)).Concat(map.bindings.Select(b => b.Id)).ToList();
        Assert.All(ids, id => Assert.Matches(IdForm(), id));
        Assert.Equal(ids.Count, ids.Distinct().Count());

        // Reads the raw JSON because GetProperty throws on a missing name: the fields must be
        // written out, not merely left to a default.
        using var doc = JsonDocument.Parse(HC_AracadeIdle_ActionMap.Json);
        foreach (var a in doc.RootElement.GetProperty("maps")[0].GetProperty("actions").EnumerateArray())
        {
            Assert.False(a.GetProperty("initialStateCheck").GetBoolean());
            Assert.Equal("", a.GetProperty("interactions").GetString());
            Assert.Equal("", a.GetProperty("processors").GetString());
        }
    }

    [Fact]
    public void The_wrapper_hands_out_its_actions_and_passes_look_ups_through()
    {
        using var map = new HC_AracadeIdle_ActionMap(new TouchInput());
        var player = map.Player;
        // A bare action name and a "map/action" path both lead to the very instance the wrapper
        // exposes, not to an equal copy.
        Assert.Same(map.FindAction("TouchPress", throwIfNotFound: true), player.TouchPress);
        Assert.Same(map.FindAction("Player/TouchPosition"), player.TouchPosition);
        // An unknown name gives null by default and throws only when asked to.
        Assert.Null(map.FindAction("Jump"));
        Assert.Throws<ArgumentException>(() => map.FindAction("Jump", throwIfNotFound: true));
        Assert.True(map.Contains(player.TouchInput));
        Assert.Equal(3, map.Count());
        InputActionMap asMap = player;
        Assert.Same(player.Get(), asMap);

        // The result is the binding's index in the set: TouchInput's is 0, so TouchPress's is 1. A
        // negative index means no match.
        Assert.Equal(1, map.FindBinding(new InputBinding { Path = "<Touchscreen>/touch0/press" }, out var action));
        Assert.Same(player.TouchPress, action);
        Assert.True(map.FindBinding(new InputBinding { Path = "<Keyboard>/space" }, out _) < 0);
    }

    [Fact]
    public void The_set_starts_disabled_and_delivers_nothing_until_enabled()
    {
        var input = new TouchInput();
        using var map = new HC_AracadeIdle_ActionMap(input);
        var r = new Recorder();
        map.Player.SetCallbacks(r);
        Assert.False(map.Player.enabled);
        Send(input, TouchPhase.Down, 10, 10);
        // The touch is lifted before Enable, so the Down sent afterwards begins a new press.
        Send(input, TouchPhase.Up, 10, 10);
        Assert.Empty(r.Calls);

        map.Enable();
        Assert.True(map.Player.enabled);
        Send(input, TouchPhase.Down, 10, 20);
        Assert.Contains("OnTouchPress:TouchPress:Started", r.Calls);
        Assert.Equal(new Vector2(10, 20), map.Player.TouchPosition.ReadValue<Vector2>());

        map.Player.Disable();
        Assert.False(map.Player.enabled);
    }

    [Fact]
    public void Set_callbacks_sends_each_actions_phases_to_its_operation_and_replaces_the_previous_object()
    {
        var input = new TouchInput();
        using var map = new HC_AracadeIdle_ActionMap(input);
        map.Enable();
        var first = new Recorder();
        var second = new Recorder();

        map.Player.SetCallbacks(first);
        Send(input, TouchPhase.Down, 100, 50);
        Send(input, TouchPhase.Move, 120, 80);
        Send(input, TouchPhase.Up, 120, 80);
        // "OnTouchPress:TouchPress:Started" has "TouchPress" as its middle part and so must start
        // with "OnTouchPress:". An empty list would pass this check, which is why the later ones
        // require an entry from each operation.
        Assert.All(first.Calls, c => Assert.StartsWith("On" + c.Split(':')[1] + ":", c, StringComparison.Ordinal));
        var press = first.Calls.Where(c => c.StartsWith("OnTouchPress", StringComparison.Ordinal)).Select(c => c.Split(':')[2]).ToList();
        // Only the first and last phases are fixed; what the press reports in between is left
        // open.
        Assert.Equal("Started", press[0]);
        Assert.Equal("Canceled", press[^1]);
        Assert.Contains(first.Calls, c => c.StartsWith("OnTouchInput", StringComparison.Ordinal));
        Assert.Contains(first.Calls, c => c.StartsWith("OnTouchPosition", StringComparison.Ordinal));

        // Replacing removes every handler of the first object; registering the same object again does not double it.
        int seen = first.Calls.Count;
        map.Player.SetCallbacks(second);
        map.Player.SetCallbacks(second);
        Send(input, TouchPhase.Down, 100, 50);
        Send(input, TouchPhase.Up, 100, 50);
        Assert.Equal(seen, first.Calls.Count);
        // A handler registered twice would leave two Started entries for this one press.
        Assert.Single(second.Calls, "OnTouchPress:TouchPress:Started");

        // Null removes the handlers without adding new ones, so another Down leaves the count at
        // one.
        map.Player.SetCallbacks(null);
        Send(input, TouchPhase.Down, 100, 50);
        Assert.Single(second.Calls, "OnTouchPress:TouchPress:Started");
    }

    [Fact]
    public void Two_wrappers_on_one_input_have_their_own_action_sets()
    {
        var input = new TouchInput();
        using var ground = new HC_AracadeIdle_ActionMap(input);
        using var climb = new HC_AracadeIdle_ActionMap(input);
        int groundStarts = 0, climbStarts = 0;
        ground.Player.TouchPress.started += _ => groundStarts++;
        climb.Player.TouchPress.started += _ => climbStarts++;
        // Only one wrapper is enabled. If the two shared an action set, this would wake both and
        // the counts would be (1, 1).
        ground.Enable();
        Send(input, TouchPhase.Down, 1, 1);
        Assert.Equal((1, 0), (groundStarts, climbStarts));
    }

    [Fact]
    public void A_disposed_wrapper_stops_listening()
    {
        var input = new TouchInput();
        // No using here, because disposal is the step under test and must come before the touch.
        var map = new HC_AracadeIdle_ActionMap(input);
        int starts = 0;
        map.Player.TouchPress.started += _ => starts++;
        // Enabled first, so that the silence afterwards comes from Dispose and not from a set that
        // was never on.
        map.Enable();
        map.Dispose();
        Send(input, TouchPhase.Down, 1, 1);
        Assert.Equal(0, starts);
    }
}
