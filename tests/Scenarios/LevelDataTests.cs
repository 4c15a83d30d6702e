/*
 * Loads the real levels with build indices 0 to 3 and checks them mostly by inspecting the scene,
 * with no input played. Each test goes through Level, which gives a stage that has run one frame.
 * Carried goods are compared with machine inputs as sets of strings, so object names and tags must
 * agree exactly. The rival's row flag is static and outlives a stage, so one test sets it before
 * loading.
 */
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Physics;

namespace SawdustSummit.Tests.Scenarios;

/// <summary>What the level files promise a player: nothing carried is a dead end, and every level is a race.</summary>
[Collection("Statics")]
public sealed class LevelDataTests
{
    /// <summary>
    /// The stored "scene" value is set to the same index that is loaded, so saved progress does not
    /// point the game at another level.
    /// </summary>
    private static Stage Level(int index)
    {
        var prefs = new Preferences();
        prefs.SetInt("scene", index);
        var stage = TestKit.NewStage(prefs);
        stage.LoadSceneNow(index);
        stage.Frame(1f / 60f);
        return stage;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Everything_that_can_be_carried_has_a_machine_or_the_row_to_go_to_and_every_machine_input_can_be_had(int index)
    {
        var stage = Level(index);
        var scene = stage.Scene;
        var machines = scene.FindAll<Production>();
        // Gathers the names of tagged objects already in the scene and of the wood that spawners
        // hand out; spawners with no wood are skipped.
        var loose = scene.FindAllWithTag("Collectable").Select(o => o.Name)
            .Concat(scene.FindAll<SpawnRadius>().Where(s => s.Wood is not null).Select(s => s.Wood!.Name))
            .ToHashSet();
        var products = machines.Select(m =>
        {
            // The product is spawned only to read its tag, 50 units down and away from the level,
            // and is destroyed at once.
            var probe = scene.Spawn(m.produce!, new System.Numerics.Vector3(0, -50, 0), System.Numerics.Quaternion.Identity);
            scene.Destroy(probe);
            return probe.Tag; // a product taken from a machine is named by its tag
        }).ToHashSet();
        var taken = machines.SelectMany(m => m.productionObjectName).ToHashSet();

        foreach (var kind in loose.Concat(products))
        {
            Assert.True(kind == "Ladder" || taken.Contains(kind), $"{scene.Name}: a carried {kind} has nowhere to go and would fill the stack");
        }
        foreach (var kind in taken)
        {
            Assert.True(loose.Contains(kind) || products.Contains(kind), $"{scene.Name}: a machine waits for {kind}, which the level never gives");
        }
        // The loops above would pass with no ladder at all, since "Ladder" is exempt from needing
        // a machine.
        Assert.Contains("Ladder", products);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_level_is_a_race_with_a_rival_and_its_row(int index)
    {
        var stage = Level(index);
        Assert.NotNull(stage.Scene.Find("AI")?.Get<EnemyAiController>());
        Assert.NotNull(stage.Scene.Find("AiStairs")?.Get<AiStairs>());
        foreach (var name in new[] { "WoodToStairs", "RopeAndStairsToLadder" })
        {
            Assert.NotNull(stage.Scene.Find(name)?.Get<Production>());
        }
    }

    [Fact]
    public void The_first_level_forgets_a_rival_row_finished_on_the_last_level()
    {
        // Must be set before Level runs, because the load and first frame are what have to clear
        // it.
        AiStairs.aiclimb = true; // as a race on Lvl4 leaves it, won or lost
        var stage = Level(0);
        Assert.False(AiStairs.aiclimb, "the arrow would point at the row all level long");
        var arrow = stage.Scene.Find("Player")!.FindInChildren<Arrow>()!;
        Assert.NotSame(stage.Scene.Find("Row"), arrow.target);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_player_walks_through_the_leafy_bushes_that_still_catch_a_falling_log(int index)
    {
        var stage = Level(index);
        var bushes = stage.Scene.FindAll<LeafClear>().Select(l => l.Owner).ToList();
        Assert.NotEmpty(bushes);
        var bush = bushes[0];
        Assert.False(bush.Get<Collider>()!.IsTrigger);

        // A level opens frozen behind its menu; without this nothing would move and the log would
        // never fall.
        stage.Scene.Time.Scale = 1;
        var player = stage.Scene.Find("Player")!;
        var inside = bush.Position + new System.Numerics.Vector3(0.1f, 0, 0);
        player.Position = inside;
        var log = stage.Scene.Spawn(stage.Content!.GetTemplate("Wood"), bush.Position + new System.Numerics.Vector3(0, 3, 0), System.Numerics.Quaternion.Identity);
        stage.Run(1.5);
        // Measured from where the player was put, so sinking or sliding by 0.05 fails as well as
        // being pushed out.
        Assert.True(System.Numerics.Vector3.Distance(inside, player.Position) < 0.05f, $"the bush pushed the player to {player.Position}");
        Assert.True(log.Position.Y > 0.4f, $"the log fell through the bush to {log.Position}");
    }
}
