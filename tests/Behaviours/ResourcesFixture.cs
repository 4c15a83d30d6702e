using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Physics;

namespace SawdustSummit.Tests.Behaviours;

/// <summary>
/// Small resource-loop scenes: a player with its stack, machines from the real templates, loose items.
/// Contacts are handed to the handlers the way the physics step delivers them.
/// </summary>
public static class ResourcesFixture
{
    /// <summary>The player at the origin with its stack parent and anchor; machines far enough apart
    /// that nothing overlaps by accident.</summary>
    public const string Level = """
        { "objects": [
          { "name": "PARENT OBJECT" },
          { "name": "Cut" },
          { "name": "Player",
            "components": [
              { "type": "BoxCollider", "size": [0.8, 1.8, 0.8], "center": [0, 0.9, 0] },
              { "type": "Collect", "target": "Player/Collects/Anchor", "Collects": "Player/Collects", "steep": 0.2, "releasespeed": 0.5 },
              { "type": "CutaTree", "Parent": "Cut", "minTree": "Sapling" },
              { "type": "Animator" }
            ],
            "children": [ { "name": "Collects", "position": [0, 1, -0.6], "children": [ { "name": "Anchor", "position": [0, 0.3, 0] } ] } ] },
          { "template": "WoodToStairs", "position": [30, 0, 0], "set": { "Production": { "productionSpeed": 100 } } },
          { "template": "LeafToRope", "position": [-30, 0, 0], "set": { "Production": { "productionSpeed": 100 } } },
          { "template": "RopeAndStairsToLadder", "name": "MixedMachine", "position": [0, 0, 30],
            "set": { "Production": { "productionSpeed": 100, "productionObjectName": ["Wood", "Leaf"] } } }
        ] }
        """;

    /// <summary>The fixture level with more objects (JSON object texts, each followed by a comma) before the others.</summary>
    public static string With(string objects) =>
        Level.Replace("{ \"objects\": [", "{ \"objects\": [\n" + objects, StringComparison.Ordinal);

    /// <summary>A level stage whose build index matches the stored level, so nothing reloads it.</summary>
    public static Stage Stage(string json = Level) => TestKit.StageWithScene(json, "Lvl1", buildIndex: 0);

    public static Collect Player(this Stage stage) => stage.Scene.Find("Player")!.Get<Collect>()!;

    public static Production Machine(this Stage stage, string name) => stage.Scene.Find(name)!.Get<Production>()!;

    /// <summary>A loose item that has settled: a kinematic trigger tagged "Collectable".</summary>
    public static SceneObject Loose(this Stage stage, string kind, Vector3 at)
    {
        var item = stage.Scene.Spawn(stage.Content!.GetTemplate(kind), at, Quaternion.Identity);
        item.Name = kind;
        item.Get<Body>()!.IsKinematic = true;
        item.Get<Collider>()!.IsTrigger = true;
        return item;
    }

    private static Contact ContactWith(Behaviour self, SceneObject other) =>
        new(self.Owner.FindInChildren<Collider>()!, other.FindInChildren<Collider>()!);

    public static void TriggerBegin(this Behaviour self, SceneObject other) => self.OnTriggerBegin(ContactWith(self, other));

    public static void TriggerContinue(this Behaviour self, SceneObject other) => self.OnTriggerContinue(ContactWith(self, other));

    public static void TriggerEnd(this Behaviour self, SceneObject other) => self.OnTriggerEnd(ContactWith(self, other));

    public static void CollisionBegin(this Behaviour self, SceneObject other) => self.OnCollisionBegin(ContactWith(self, other));

    /// <summary>Runs physics-step-sized frames, delivering a continuing contact before each, as a character staying in a zone gets.</summary>
    public static void Stay(this Stage stage, Behaviour self, SceneObject zone, double seconds)
    {
        int steps = (int)Math.Round(seconds / Clock.PhysicsStep);
        for (int i = 0; i < steps; i++)
        {
            self.TriggerContinue(zone);
            stage.Frame(Clock.PhysicsStep);
        }
    }

    public static string[] Names(this IEnumerable<SceneObject> items) => items.Select(o => o.Name).ToArray();
}
