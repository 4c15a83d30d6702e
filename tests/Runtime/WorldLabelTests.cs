/*
 * Pins down how WorldLabels.Place settles labels on a 1280x720 screen whose y runs upwards. It is
 * given the wanted rectangles with their distances, the rectangles to keep clear and the screen
 * size, and answers in the order of the requests, with null for a label left out.
 */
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
        // The nearest label is passed second on purpose: it must be settled first, yet its answer
        // must still come back at index 1.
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
    public void A_label_that_would_sit_on_the_hud_moves_below_it_and_one_with_no_clear_place_is_left_out()
    {
        var coinCounter = new ScreenRect(1000, 620, 260, 70);
        var placed = WorldLabels.Place(new WorldLabels.Request[] { new(new ScreenRect(1100, 640, 60, 30), 5), new(new ScreenRect(300, 300, 60, 30), 5) },
            new[] { coinCounter }, Screen);
        Assert.Equal(1100, placed[0]!.Value.X);
        // The label starts at y 640 to 670, inside the counter's 620 to 690, so its top edge must
        // come down to 620 or lower.
        Assert.True(placed[0]!.Value.Y + 30 <= coinCounter.Y, $"{placed[0]} is not below the counter");
        Assert.Equal(new ScreenRect(300, 300, 60, 30), placed[1]);

        // The wall spans the full width from y 200 to 600. Clear strips remain, but the label
        // would have to go 210 down or 220 up to reach one, and it must be dropped instead of
        // moved that far.
        var wall = new ScreenRect(0, 200, 1280, 400);
        placed = WorldLabels.Place(new WorldLabels.Request[] { new(new ScreenRect(600, 380, 60, 30), 5) }, new[] { wall }, Screen);
        Assert.Null(placed[0]);
    }

    [Theory]
    [InlineData(-120f, 300f)] // its point near the left edge: moved in, not cut off
    [InlineData(1100f, 690f)] // near the top-right corner
    public void A_label_whose_point_is_on_the_screen_stays_wholly_on_it(float x, float y)
    {
        // Both rectangles overhang before placing: the first spans x -120 to 180, the second x
        // 1100 to 1400 and y 690 to 730.
        var placed = WorldLabels.Place(new WorldLabels.Request[] { new(new ScreenRect(x, y, 300, 40), 5) }, Array.Empty<ScreenRect>(), Screen);
        var r = placed[0]!.Value;
        Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= Screen.X && r.Y + r.Height <= Screen.Y, $"{r}");
    }

    [Fact]
    public void A_label_whose_point_is_off_the_screen_is_left_out()
    {
        // Starting at x = 1300, this label lies wholly past the right edge, and must not be pulled
        // back in.
        var placed = WorldLabels.Place(new WorldLabels.Request[] { new(new ScreenRect(1300, 300, 60, 30), 5) }, Array.Empty<ScreenRect>(), Screen);
        Assert.Null(placed[0]);
    }
}
