using System.Numerics;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Tests.Runtime;

public class WorldLabelTests
{
    private static readonly Vector2 Screen = new(1280, 720);

    [Fact]
    public void Crowded_labels_move_apart_the_nearer_keeping_its_place()
    {
        var near = new ScreenRect(600, 300, 80, 40);
        var far = new ScreenRect(620, 310, 80, 40);
        var farther = new ScreenRect(610, 305, 80, 40);
        var placed = WorldLabels.Place(new WorldLabels.Request[] { new(far, 20), new(near, 10), new(farther, 30) }, Array.Empty<ScreenRect>(), Screen);
        Assert.Equal(near, placed[1]);
        Assert.All(placed, p => Assert.NotNull(p));
        for (int i = 0; i < 3; i++)
        {
            for (int j = i + 1; j < 3; j++)
            {
                Assert.False(WorldLabels.Overlap(placed[i]!.Value, placed[j]!.Value), $"{placed[i]} and {placed[j]}");
            }
        }
        Assert.Equal(far.X, placed[0]!.Value.X); // moved up, not sideways
    }

    [Fact]
    public void A_label_that_would_sit_on_the_hud_is_left_out()
    {
        var coinCounter = new ScreenRect(1000, 620, 260, 70);
        var placed = WorldLabels.Place(new WorldLabels.Request[] { new(new ScreenRect(1100, 640, 60, 30), 5), new(new ScreenRect(300, 300, 60, 30), 5) },
            new[] { coinCounter }, Screen);
        Assert.Null(placed[0]);
        Assert.NotNull(placed[1]);
    }
}
