/*
 * Checks which objects carry the show-through mark once a level is set up: the characters' models
 * do, while the player's root, carried stack and guide, and renderers outside a model, do not.
 * Both tests start a playing level and query ShowThrough on its objects, the second after loading
 * the scene again.
 */
using SawdustSummit.Runtime.Animation;
using SawdustSummit.Runtime.Rendering;

namespace SawdustSummit.Tests.Behaviours;

[Collection("Statics")]
public sealed class ShellShowThroughTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void The_characters_rigs_show_through_but_their_stacks_arrows_and_the_level_do_not(int level)
    {
        var stage = TestKit.PlayingLevel(level);
        stage.Run(20); // playing: a few items carried, the rival at work
        var scene = stage.Scene;
        var player = scene.Find("Player")!;
        Assert.True(ShowThrough.IsMarked(player.FindPath("Model/Body")!));
        Assert.False(ShowThrough.IsMarked(player));
        Assert.False(ShowThrough.IsMarked(player.FindChild("Collects")!));
        Assert.False(ShowThrough.IsMarked(player.FindChild("Guide")!));
        // The Animator narrows the objects tagged "AI" down to the animated ones; NotEmpty matters
        // because Assert.All passes on an empty list.
        var rivals = scene.FindAllWithTag("AI").Where(o => o.Get<Animator>() is not null).ToList();
        Assert.NotEmpty(rivals);
        Assert.All(rivals, r => Assert.True(ShowThrough.IsMarked(r.FindChild("Model")!)));
        var marked = scene.FindAll<MeshRenderer>().Where(r => ShowThrough.IsMarked(r.Owner)).ToList();
        Assert.All(marked, r => Assert.True(r.Owner.Path.Contains("/Model", StringComparison.Ordinal), r.Owner.Path));
    }

    [Fact]
    public void A_retried_level_marks_its_new_characters()
    {
        var stage = TestKit.PlayingLevel(0);
        stage.LoadSceneNow(0);
        // The reload builds a new Player, so it is looked up afresh and must be marked again.
        Assert.True(ShowThrough.IsMarked(stage.Scene.Find("Player")!.FindChild("Model")!));
    }
}
