namespace SawdustSummit.Tests.Scenarios;

/// <summary>
/// A tap in the very first frame of a level reached from the shop (found by seeded random play: the settings
/// opened, their set-up then closed them again, and the level sat frozen with no panel).
/// </summary>
[Collection("Statics")]
public sealed class FirstFrameTapTests
{
    private static Hands LevelJustLoadedFromTheShop()
    {
        var hands = new Hands(TestKit.NewStage());
        hands.Stage.LoadSceneNow(hands.Stage.Content!.BuildList.ToList().IndexOf("Shop"));
        hands.Run(0.5);
        Assert.True(hands.Tap("BackButton"), "the shop's PLAY button shows");
        hands.Frames(1); // the tap asks for the level; it loads at the end of this frame
        Assert.Equal("Lvl1", hands.Stage.Scene.Name);
        return hands;
    }

    [Theory]
    [InlineData("SettingsButton", "Canvas/SettingsPanel")]
    [InlineData("StartButton", "Canvas/GamePanel")]
    public void A_tap_in_a_new_levels_first_frame_opens_what_it_asks_for_and_the_game_goes_on(string button, string opens)
    {
        var hands = LevelJustLoadedFromTheShop();
        Assert.True(hands.Tap(button), $"{button} shows in the level's first frame");
        hands.Run(1.0);
        Assert.True(hands.Showing(opens), $"{button} opened {opens}");
        if (button == "SettingsButton")
        {
            Assert.True(hands.Tap("BackButton"), "BACK shows on the settings");
            hands.Run(0.5);
            Assert.True(hands.Showing("Canvas/MenuPanel"), "BACK brings the menu back");
            Assert.True(hands.Tap("StartButton"));
            hands.Run(1.0);
        }
        Assert.True(hands.Showing("Canvas/GamePanel"));
        Assert.Equal(1f, hands.Stage.Scene.Time.Scale);
    }
}
