/*
 * Checks how Money, UIManager, GameManager and a persistent singleton resolve their Instance:
 * found in the scene, made on demand, or kept from an earlier scene. A test builds a stage through
 * TestKit, reads Instance, then looks at the owning object or the stage's log. Instance is static,
 * so which stage was set up or stepped last decides the answer, and the order of the stage calls
 * matters. The class is in the Statics collection, and xunit does not run tests of one collection
 * in parallel.
 */
using SawdustSummit.Game;

namespace SawdustSummit.Tests.Behaviours;

/// <summary>The singleton bases: one instance per playing scene, found or made on demand.</summary>
[Collection("Statics")]
public sealed class ShellSingletonTests
{
    private const string TwoWallets = """
    { "objects": [
      { "name": "First", "components": [ { "type": "Money" } ] },
      { "name": "Second", "components": [ { "type": "Money" } ] }
    ] }
    """;

    [Fact]
    public void Two_wallets_log_the_error_once_per_lookup_and_the_first_is_used()
    {
        var stage = TestKit.StageWithScene(TwoWallets);
        var first = Money.Instance;
        // The second read returns the cached wallet without searching again, so both reads
        // together leave one log line.
        var again = Money.Instance;

        Assert.Equal("First", first!.Owner.Name);
        Assert.Same(first, again);
        Assert.Equal(new[] { "There is more than one Money in the scene." }, stage.Log.Lines);

        // Once the cached one is gone, the next lookup finds the other and no longer complains.
        stage.Scene.Destroy(first.Owner);
        stage.Frame(1f / 60f);
        Assert.Equal("Second", Money.Instance!.Owner.Name);
        Assert.Single(stage.Log.Lines);
    }

    [Fact]
    public void No_wallet_makes_one_hidden_instance_that_later_reads_and_later_scenes_return()
    {
        var stage = TestKit.StageBuiltBy(_ => { });
        var made = Money.Instance!;

        Assert.True(made.Owner.HiddenAndUnsaved);
        Assert.True(made.Owner.KeepAcrossLoads);
        Assert.Same(made, Money.Instance);

        // The next scene is built empty, so a later read can only return the same instance if it
        // outlived the load.
        stage.LoadSceneBuiltBy("Next", _ => { });
        stage.Frame(1f / 60f);
        Assert.True(made.Owner.IsAlive, "the hidden instance survives the load");
        Assert.Same(made, Money.Instance);
        Assert.Empty(stage.Log.Lines);
    }

    [Fact]
    public void A_wallet_of_another_stage_is_never_returned()
    {
        var a = TestKit.StageWithScene("""{ "objects": [ { "name": "A", "components": [ { "type": "Money" } ] } ] }""");
        var b = TestKit.StageWithScene("""{ "objects": [ { "name": "B", "components": [ { "type": "Money" } ] } ] }""");
        // Stage b was set up last, so its wallet answers; after that, each Frame makes its own
        // stage the one Instance looks in.
        Assert.Equal("B", Money.Instance!.Owner.Name);
        a.Frame(1f / 60f);
        Assert.Equal("A", Money.Instance!.Owner.Name);
        b.Frame(1f / 60f);
        Assert.Equal("B", Money.Instance!.Owner.Name);
    }

    [Fact]
    public void UIManager_set_up_makes_sure_a_game_manager_exists()
    {
        var stage = TestKit.StageWithScene("""{ "objects": [ { "name": "UI", "components": [ { "type": "UIManager" } ] } ] }""");
        stage.Frame(1f / 60f);
        var ui = UIManager.Instance!;
        // The scene holds only a UIManager, so the hidden flag below shows that gm was made on
        // demand, not found.
        Assert.NotNull(ui.gm);
        Assert.Same(ui.gm, GameManager.Instance);
        Assert.True(ui.gm!.Owner.HiddenAndUnsaved);

        // Cleared first because the flag is static: a true left by other code would let the next
        // assert pass without StarGame.
        GameManager.gameRunning = false;
        ui.gm.StarGame();
        Assert.True(GameManager.gameRunning);
        ui.gm.GameOver();
        Assert.False(GameManager.gameRunning);
    }

    private sealed class Keeper : SingletonPersistent<Keeper>
    {
    }

    [Fact]
    public void A_second_persistent_instance_removes_its_own_object_and_the_first_survives_loads()
    {
        Keeper first = null!;
        var stage = TestKit.StageBuiltBy(s => first = s.CreateObject("Keeper").Add<Keeper>());
        Assert.Same(first, Keeper.Instance);
        Assert.True(first.Owner.KeepAcrossLoads);

        Keeper second = null!;
        stage.LoadSceneBuiltBy("Next", s => second = s.CreateObject("Keeper2").Add<Keeper>());
        stage.Frame(1f / 60f);

        Assert.True(first.Owner.IsAlive);
        Assert.False(second.Owner.IsAlive, "the later instance destroys its own object");
        Assert.Same(first, Keeper.Instance);
    }
}
