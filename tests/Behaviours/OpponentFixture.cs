using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Physics;
using SawdustSummit.Runtime.Rendering;

namespace SawdustSummit.Tests.Behaviours;

/// <summary>
/// Opponent scenes: one opponent from its template at the origin, its three machines named as the
/// opponents look them up, its row, and a player far away in a corner. Contacts can be handed to the
/// handlers the way the physics step delivers them (see <see cref="ResourcesFixture"/>).
/// </summary>
public static class OpponentFixture
{
    /// <summary>The machines at ±8 on x and at +8 on z, the row at +14 on z; fast machines.</summary>
    public const string Yard = """
        { "objects": [
          { "name": "Ground", "position": [0, -0.5, 0],
            "components": [ { "type": "BoxCollider", "size": [40, 1, 40] }, { "type": "NavSurface", "size": [40, 1, 40] } ] },
          { "name": "PARENT OBJECT" },
          { "name": "CutParts" },
          { "name": "LosePanel", "active": false },
          { "name": "Player", "tag": "Player", "position": [-17, 0, -17],
            "components": [ { "type": "CapsuleCollider", "center": [0, 0.9, 0], "radius": 0.35, "height": 1.8 } ] },
          { "template": "Opponent", "position": [0, 0, 0],
            "set": { "AiCut": { "Parent": "CutParts" }, "AiCollectable": { "distance": 40 }, "AiCollect": { "losePanel": "LosePanel" } } },
          { "template": "AiLeafToRope", "position": [8, 0, 0], "set": { "Production": { "productionSpeed": 0.5, "ReleaseSpeed": 0.2 } } },
          { "template": "AiWoodToStairs", "position": [-8, 0, 0], "set": { "Production": { "productionSpeed": 0.5, "ReleaseSpeed": 0.2 } } },
          { "template": "AiRopeAndStairsToLadder", "position": [0, 0, 8], "set": { "Production": { "productionSpeed": 0.5, "ReleaseSpeed": 0.2 } } },
          { "template": "AiStairs", "position": [0, 0, 14], "set": { "AiStairs": { "steep": 0.3 } } }
        ] }
        """;

    /// <summary>The yard with a tree 6 units behind the opponent, ten leaves around it and a second tree
    /// farther off: enough for the ten ladders of the row in two rounds of chopping, so a whole race fits
    /// in a couple of minutes of game time.</summary>
    public static readonly string Race = With(Yard, """
          { "template": "Tree", "position": [0, 0, -6] },
          { "template": "Tree", "position": [-6, 0, -12] },
          { "name": "Leaves", "children": [
            { "template": "Leaf", "position": [3, 0.15, -5] },
            { "template": "Leaf", "position": [3.4, 0.15, -6.4] },
            { "template": "Leaf", "position": [3, 0.15, -7.8] },
            { "template": "Leaf", "position": [-3, 0.15, -5] },
            { "template": "Leaf", "position": [-3.4, 0.15, -6.4] },
            { "template": "Leaf", "position": [-3, 0.15, -7.8] },
            { "template": "Leaf", "position": [1.2, 0.15, -9.4] },
            { "template": "Leaf", "position": [-1.2, 0.15, -9.4] },
            { "template": "Leaf", "position": [4.4, 0.15, -4] },
            { "template": "Leaf", "position": [-4.4, 0.15, -4] }
          ] },
        """);

    /// <summary><paramref name="level"/> with more objects (JSON object texts, each followed by a comma) first.</summary>
    public static string With(string level, string objects) =>
        level.Replace("{ \"objects\": [", "{ \"objects\": [\n" + objects, StringComparison.Ordinal);

    /// <summary>A stage on <paramref name="json"/> (the race by default) under the scene name <paramref name="name"/>.</summary>
    public static Stage Stage(string? json = null, string name = "OpponentRace")
    {
        AiStairs.aiclimb = false;
        AiStairs.lastStairs = 0;
        return TestKit.StageWithScene(json ?? Race, name);
    }

    public static SceneObject Opponent(this Stage stage) => stage.Scene.Find("AI")!;

    public static T Part<T>(this Stage stage) where T : class => stage.Opponent().Get<T>()!;

    /// <summary>An item of <paramref name="kind"/> (named so, tagged <paramref name="tag"/>) at <paramref name="at"/>,
    /// a kinematic trigger as items on stacks and piles are.</summary>
    public static SceneObject Item(this Stage stage, string kind, string tag, Vector3 at = default, SceneObject? parent = null, float height = 0.4f)
    {
        var o = stage.Scene.CreateObject(kind, parent);
        o.Tag = tag;
        o.Position = at;
        var r = o.Add<MeshRenderer>();
        r.shape = "box";
        r.size = new Vector3(0.5f, height, 0.5f);
        o.Add<BoxCollider>().IsTrigger = true;
        o.Add<Body>().IsKinematic = true;
        return o;
    }

    /// <summary>Puts an item of <paramref name="kind"/> straight onto the opponent's stack.</summary>
    public static SceneObject Carry(this Stage stage, string kind, float height = 0.4f)
    {
        var item = stage.Item(kind, kind, stage.Opponent().Position, height: height);
        var ac = stage.Part<AiCollect>();
        ac.CollectFixedObject(item);
        return item;
    }
}
