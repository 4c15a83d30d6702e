/*
 * Supplies the climb tests with a stage, a small level in JSON and direct calls to the carry
 * stack's contact handlers. A test builds the level text, loads it through the stage helper, runs
 * a frame, and then either lets the physics find contacts or hands one over itself. Calling a
 * handler directly makes its effect visible at once, without moving bodies into each other.
 */
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Physics;

namespace SawdustSummit.Tests.Behaviours;

/// <summary>Drives the player character's carry stack the way the physics does: contacts go to its handlers.</summary>
internal static class ClimbKit
{
    /// <summary>A stage on the fixture scene as level <paramref name="buildIndex"/>, with that level stored
    /// unless <paramref name="prefs"/> says otherwise.</summary>
    public static Stage Stage(string json, int buildIndex = 0, Preferences? prefs = null)
    {
        prefs ??= new Preferences();
        // A level moves to the stored level on its first frame, so the stored number must match
        // the one being loaded or the fixture would be replaced. A caller that wants such a move
        // stores its own number first, and it is kept. Preferences passed in without a number are
        // changed here.
        if (!prefs.HasKey("scene"))
        {
            prefs.SetInt("scene", buildIndex);
        }
        var stage = TestKit.NewStage(prefs);
        stage.LoadSceneText(json, "Fixture", buildIndex);
        return stage;
    }

    /// <summary>
    /// The character's own collider comes first and the touched object's second. Both objects need
    /// a collider, so a test must pass the child that carries it, such as the row's foot, rather
    /// than any parent.
    /// </summary>
    private static Contact ContactWith(Collect c, SceneObject other) =>
        new(c.Owner.Get<Collider>()!, other.Get<Collider>()!);

    /// <summary>
    /// The handler is called through the base type and runs before this returns; no frame is
    /// needed.
    /// </summary>
    public static void TriggerBegin(Collect c, SceneObject other) => ((Behaviour)c).OnTriggerBegin(ContactWith(c, other));

    public static void TriggerEnd(Collect c, SceneObject other) => ((Behaviour)c).OnTriggerEnd(ContactWith(c, other));

    /// <summary>
    /// Stands for one frame of lasting contact, so a test that needs another try at mounting calls
    /// it again.
    /// </summary>
    public static void CollisionContinue(Collect c, SceneObject other) => ((Behaviour)c).OnCollisionContinue(ContactWith(c, other));

    /// <summary>The player character of the climb fixtures, standing in front of a row at the origin.</summary>
    public static string Level(string row = """{ "template": "PlayerStairs" }""", string player = "[0, 0, -1.2]", string extra = "") => $$"""
        { "objects": [
          {{row}},
          { "name": "Player", "position": {{player}},
            "components": [
              { "type": "Animator", "controller": "Character", "avatar": "Character" },
              { "type": "Body", "constraints": "FreezePositionY, FreezeRotation" },
              { "type": "CapsuleCollider", "center": [0, 1, 0], "radius": 0.4, "height": 2 },
              { "type": "Collect", "Collects": "Player/Collects", "target": "Player/Collects/Anchor", "particle": "Confetti",
                "levelFailf": "Canvas/Fail", "winPanel": "Canvas/Win", "gamepanel": "Canvas/Game", "prize": 500,
                "climbController": "CharacterClimb", "playerController": "Character", "playerAvatar": "Character" },
              { "type": "HC_ArcadeIdle_PlayerController" },
              { "type": "CutaTree" },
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
