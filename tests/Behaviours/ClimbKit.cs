using System.Reflection;
using SawdustSummit.Game;
using SawdustSummit.Runtime;

namespace SawdustSummit.Tests.Behaviours;

/// <summary>
/// Drives the player character's carry stack the way the physics and the frame loop do: contacts go to
/// its contact handlers. While the carrying half has no handlers of its own yet, the climbing hooks are
/// called directly at the places those handlers will call them.
/// </summary>
internal static class ClimbKit
{
    private const BindingFlags Any = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    private static bool Overrides(string method) =>
        typeof(Collect).GetMethod(method, Any)?.DeclaringType == typeof(Collect);

    private static void Hook(Collect c, string name, params object[] args) =>
        typeof(Collect).GetMethod(name, Any)!.Invoke(c, args);

    /// <summary>A stage on the fixture scene, the character's creation step done.</summary>
    public static Stage Stage(string json, int buildIndex = 0, Preferences? prefs = null)
    {
        prefs ??= new Preferences();
        if (!prefs.HasKey("scene"))
        {
            prefs.SetInt("scene", buildIndex);
        }
        var stage = TestKit.NewStage(prefs);
        stage.LoadSceneText(json, "Fixture", buildIndex);
        if (!Overrides("OnCreate"))
        {
            foreach (var c in stage.Scene.AllComponents.OfType<Collect>())
            {
                typeof(Collect).GetField("AIobject", Any)!.SetValue(c, stage.Scene.FindAllWithTag("AI"));
                Hook(c, "SetUpClimb");
            }
        }
        return stage;
    }

    /// <summary>Runs frames; the per-frame rule runs as the frame loop would run it.</summary>
    public static void Run(Stage stage, double seconds, float frame = 1f / 60f)
    {
        int frames = (int)Math.Round(seconds / frame);
        for (int i = 0; i < frames; i++)
        {
            var collect = stage.Scene.AllComponents.OfType<Collect>().FirstOrDefault();
            stage.Frame(frame);
            if (!Overrides("OnFrame") && collect is not null && collect.IsActiveAndEnabled && !collect.IsRemoved)
            {
                Hook(collect, "FrameClimb");
            }
        }
    }

    private static Contact ContactWith(Collect c, SceneObject other) =>
        new(c.Owner.Get<Collider>()!, other.Get<Collider>()!);

    public static void TriggerBegin(Collect c, SceneObject other)
    {
        var contact = ContactWith(c, other);
        if (Overrides("OnTriggerBegin"))
        {
            ((Behaviour)c).OnTriggerBegin(contact);
            return;
        }
        switch (other.Tag)
        {
            case "fail": Hook(c, "FailBegin", contact); break;
            case "ClimbStairs": Hook(c, "ClimbStairsBegin", contact); break;
            case "LevelUp": Hook(c, "LevelUpBegin", contact); break;
        }
    }

    public static void TriggerEnd(Collect c, SceneObject other)
    {
        var contact = ContactWith(c, other);
        if (Overrides("OnTriggerEnd"))
        {
            ((Behaviour)c).OnTriggerEnd(contact);
        }
        else if (other.Tag == "ClimbStairs")
        {
            Hook(c, "ClimbStairsEnd", contact);
        }
    }

    public static void CollisionContinue(Collect c, SceneObject other)
    {
        var contact = ContactWith(c, other);
        if (Overrides("OnCollisionContinue"))
        {
            ((Behaviour)c).OnCollisionContinue(contact);
        }
        else if (other.Tag == "ClimbStart")
        {
            Hook(c, "ClimbStartContinue", contact);
        }
    }

    /// <summary>The player character of the climb fixtures, standing in front of a row at the origin.</summary>
    public static string Level(string row = """{ "template": "PlayerStairs" }""", string player = "[0, 0, -1.2]", string extra = "") => $$"""
        { "objects": [
          {{row}},
          { "name": "Player", "position": {{player}},
            "components": [
              { "type": "Animator", "controller": "Character", "avatar": "CharacterAvatar" },
              { "type": "Body", "useGravity": false, "constraints": "FreezeRotation" },
              { "type": "CapsuleCollider", "center": [0, 1, 0], "radius": 0.4, "height": 2 },
              { "type": "Collect", "Collects": "Player/Collects", "target": "Player/Collects/Anchor", "particle": "Confetti",
                "levelFailf": "Canvas/Fail", "winPanel": "Canvas/Win", "gamepanel": "Canvas/Game", "prize": 500,
                "climbController": "CharacterClimb", "playerController": "Character", "playerAvatar": "CharacterAvatar" },
              { "type": "HC_ArcadeIdle_PlayerController" },
              { "type": "StairsController", "enabled": false, "_playerSpeed": 2 },
              { "type": "LevelUp", "enabled": false, "playerController": "Character", "finelTarget": "Final", "winPanel": "Canvas/Win" },
              { "type": "UıBar", "bar": "Canvas/Game/Bar" }
            ],
            "children": [ { "name": "Collects", "children": [ { "name": "Anchor", "position": [0, 1, -0.4] } ] } ] },
          { "name": "Final", "position": [4, 0, 6] },
          { "template": "Celebration", "name": "Confetti" },
          { "template": "FailZone" },
          { "name": "Canvas", "children": [
            { "name": "Game", "children": [ { "name": "Bar", "components": [ { "type": "UiSlider" } ] } ] },
            { "name": "Fail", "active": false },
            { "name": "Win", "active": false, "children": [ { "name": "Buttons" } ] }
          ] }
          {{extra}}
        ] }
        """;
}
