/*
 * Checks how a row of steps, the player's Stairs or the opponent's AiStairs, works out its step
 * positions and height, takes placed steps, and lays out the top of its template. Most tests load
 * a small scene from JSON, run one frame so that the row's set-up happens, and then read the
 * result from the row and from static fields such as Stairs.lastStairs and AiStairs.aiclimb.
 * Because those statics outlive a stage, several tests first write a stale value into them, to
 * prove that set-up replaced it. Expected heights are measured from the content's templates, and
 * the climb scenarios use the same helpers.
 */
using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;
using SawdustSummit.Runtime.Physics;
using SawdustSummit.Runtime.Rendering;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Tests.Behaviours;

/// <summary>
/// Classes in one xunit collection don't run in parallel with each other. These tests write and
/// read static fields of the rows, so a test running at the same time on another stage could change
/// the values between set-up and assertion.
/// </summary>
[Collection("Statics")]
public sealed class ClimbRowTests
{
    private const float Eps = 1e-4f;

    /// <summary>The ladder item's height (the rows built in these tests' own scenes step by it).</summary>
    internal static float LadderHeight() => TemplateHeight("Ladder");

    /// <summary>The step height of the row templates: a storey of the tower.</summary>
    internal static float StepHeight() => TemplateHeight("TowerStep");

    /// <summary>The row templates' first step position: half a storey up, so the first storey stands on the ground.</summary>
    internal const float StartY = 0.4f;

    /// <summary>
    /// Measures a template by spawning it into an empty scene and asking Items.Height, so the
    /// expected values follow the content's data when a template is resized. Each call builds a new
    /// stage, which is why the tests keep the result in a local when they need it often.
    /// </summary>
    private static float TemplateHeight(string template)
    {
        var stage = TestKit.NewStage();
        // The empty scene is there to give Spawn a place to put the object; nothing else in it
        // could affect the measurement.
        stage.LoadSceneBuiltBy("Probe", _ => { });
        return Items.Height(stage.Scene.Spawn(stage.Content!.GetTemplate(template), Vector3.Zero, Quaternion.Identity));
    }

    /// <summary>
    /// Builds a loose item to hand to Place, without using the template of the same name. It starts
    /// with the tag "Ladder", so the tags read after placing show what Place itself wrote.
    /// </summary>
    private static SceneObject Ladder(Scene s, Vector3 at)
    {
        var o = s.CreateObject("Ladder");
        o.Tag = "Ladder";
        o.Position = at;
        var r = o.Add<MeshRenderer>();
        r.size = new Vector3(1.2f, 0.5f, 0.3f);
        o.Add<BoxCollider>();
        return o;
    }

    /// <summary>
    /// The list holds stairsCount + 2 entries, entry i lying i step heights above the start marker.
    /// With steps of 0.5 from y 0, the last of ten steps is entry 9 at 4.5, the last entry is 11 at
    /// 5.5, and the row's height is 12 * 0.5 = 6.
    /// </summary>
    [Fact]
    public void A_row_of_ten_gets_twelve_step_positions_and_a_height_three_steps_above_its_last_step()
    {
        // A content folder of its own, with a step template half a unit high.
        using var content = TestKit.TempFolder();
        Directory.CreateDirectory(Path.Combine(content.Path, "templates"));
        File.WriteAllText(Path.Combine(content.Path, "build.json"), """{ "scenes": [] }""");
        File.WriteAllText(Path.Combine(content.Path, "templates", "Step.json"),
            """{ "components": [ { "type": "MeshRenderer", "shape": "box", "size": [1, 0.5, 0.4] } ] }""");
        var stage = GameSetup.CreateStage(content.Path, new Preferences(), seed: 1);
        stage.LoadSceneText("""
            { "objects": [ { "name": "Row", "components": [
                { "type": "Stairs", "stairsCount": 10, "stairsObject": "Step", "stairsStartTransform": "Row/Start" } ],
              "children": [ { "name": "Start", "position": [1, 0, 2] } ] } ] }
            """);
        // A height no row here can have, so the 6 asserted below must come from this row's set-up.
        Stairs.lastStairs = -1;
        stage.Frame(1f / 60f);
        var row = stage.Scene.FindFirst<Stairs>()!;

        Assert.Equal(12, row.stairsTransform.Count);
        for (int i = 0; i < 12; i++)
        {
            Assert.True(Vector3.Distance(new Vector3(1, 0.5f * i, 2), row.stairsTransform[i]) < Eps, $"entry {i} is {row.stairsTransform[i]}");
        }
        Assert.Equal(6f, Stairs.lastStairs, 4);
        // After one more frame no object named StepGauge or Step may be left: whatever set-up
        // spawns to learn the step height must not stay in the level.
        stage.Frame(1f / 60f);
        Assert.DoesNotContain(stage.Scene.AllObjects(), o => o.Name is "StepGauge" or "Step");
    }

    /// <summary>
    /// The two extra entries remain even with a count of zero. Without a step template the step
    /// height is 0, so both entries fall on the start marker and the height is the marker's own y:
    /// 1 + 2 * 0 = 1.
    /// </summary>
    [Fact]
    public void A_row_without_steps_to_place_has_two_positions_and_a_row_without_a_step_template_has_no_height()
    {
        Stairs.lastStairs = 5;
        var stage = TestKit.StageWithScene("""
            { "objects": [ { "name": "Row", "components": [ { "type": "Stairs", "stairsCount": 0, "stairsStartTransform": "Row/Start" } ],
              "children": [ { "name": "Start", "position": [0, 1, 0] } ] } ] }
            """);
        stage.Frame(1f / 60f);
        var row = stage.Scene.FindFirst<Stairs>()!;
        Assert.Equal(new[] { new Vector3(0, 1, 0), new Vector3(0, 1, 0) }, row.stairsTransform);
        Assert.Equal(1f, Stairs.lastStairs);
    }

    /// <summary>
    /// The PlayerStairs template brings five children, so placed steps become children 5, 6 and 7
    /// in the order they were placed. Each placement has to take the tag away from the step before
    /// it, yet leave the tags of the fixed children alone.
    /// </summary>
    [Fact]
    public void Only_the_newest_step_of_a_player_row_carries_the_tag_LastStairs()
    {
        var stage = TestKit.StageWithScene("""{ "objects": [ { "template": "PlayerStairs" } ] }""");
        stage.Frame(1f / 60f);
        var row = stage.Scene.FindFirst<Stairs>()!;
        var steps = Enumerable.Range(0, 3).Select(i => Ladder(stage.Scene, new Vector3(3, 1, -2))).ToArray();

        foreach (var step in steps)
        {
            row.Place(step);
        }

        Assert.Equal(8, row.Owner.ChildCount);
        Assert.Same(steps[2], row.Owner.GetChild(7));
        Assert.Equal(new[] { "Untagged", "Untagged", "LastStairs" }, Enumerable.Range(5, 3).Select(i => row.Owner.GetChild(i).Tag));
        Assert.Equal(3, row.placedStairsCount);
        Assert.Same(steps[2], row.LastStairs);
        Assert.Equal(new[] { "ClimbStart", "LevelUp" }, new[] { row.Owner.GetChild(1).Tag, row.Owner.GetChild(2).Tag });
    }

    [Fact]
    public void A_placed_step_glides_and_turns_into_its_place_over_steep_seconds_while_already_counted()
    {
        // Start and A to D give this row five children, as many as the PlayerStairs template has.
        // The row is moved and turned so that a mix-up of local and world space would show.
        var stage = TestKit.StageWithScene("""
            { "objects": [ { "name": "Row", "position": [0, 0, 5], "rotation": [0, 90, 0],
              "components": [ { "type": "Stairs", "stairsCount": 4, "stairsObject": "Ladder", "stairsStartTransform": "Row/Start", "steep": 1 } ],
              "children": [ { "name": "Start", "position": [0, 0.25, 0] }, { "name": "A" }, { "name": "B" }, { "name": "C" }, { "name": "D" } ] } ] }
            """);
        stage.Frame(1f / 60f);
        var row = stage.Scene.FindFirst<Stairs>()!;
        row.Place(Ladder(stage.Scene, new Vector3(2, 1, 0)));
        var second = Ladder(stage.Scene, new Vector3(-3, 2, 1));
        row.Place(second);
        Assert.Equal(2, row.placedStairsCount);

        // The second step belongs at entry 1, one step height above the marker, in the row's local
        // space. The spacing comes from the Ladder template named in stairsObject, not from the
        // size of the item that was placed.
        var place = new Vector3(0, 0.25f + LadderHeight(), 0);
        stage.Run(0.5);
        Assert.True(Vector3.Distance(second.LocalPosition, place) > 0.05f, "still on its way at half time");
        // 0.5 + 0.55 is 1.05 seconds, just past the one second that steep allows for the glide.
        stage.Run(0.55);
        Assert.True(Vector3.Distance(second.LocalPosition, place) < Eps, $"in place: {second.LocalPosition}");
        // The step turns to the start marker's world orientation, whatever the row's own turn.
        Assert.True(MathUtil.Angle(second.Rotation, row.stairsStartTransform!.Rotation) < 0.1f);
    }

    [Fact]
    public void An_opponent_row_raises_aiclimb_on_its_last_step_and_keeps_it_into_the_next_scene()
    {
        // The flag starts raised, so finding it lowered after the first frame shows that set-up
        // cleared it.
        AiStairs.aiclimb = true;
        var stage = TestKit.StageWithScene("""{ "objects": [ { "template": "AiStairs", "set": { "AiStairs": { "stairsCount": 3 } } } ] }""");
        stage.Frame(1f / 60f);
        Assert.False(AiStairs.aiclimb, "a row's set-up clears the flag");
        // Start marker half a storey up, steps of a storey's height: five entries above it.
        Assert.Equal(StartY + 5 * StepHeight(), AiStairs.lastStairs, 4);
        var row = stage.Scene.FindFirst<AiStairs>()!;

        // The flag must still be down after the first and second placements and go up with the
        // third, which fills stairsCount. AiStairs has four fixed children, so the three steps are
        // children 4 to 6.
        for (int i = 1; i <= 3; i++)
        {
            Assert.False(AiStairs.aiclimb, $"before placement {i}");
            row.Place(Ladder(stage.Scene, Vector3.Zero));
        }
        Assert.True(AiStairs.aiclimb);
        Assert.Equal("LastStairs", row.Owner.GetChild(6).Tag);
        Assert.Equal("Untagged", row.Owner.GetChild(4).Tag);

        // The flag is static, so loading a scene does not reset it; a row's set-up does. Code that
        // reads it in a scene without an opponent row sees the value from the scene before.
        stage.LoadSceneBuiltBy("Next", _ => { });
        stage.Run(0.1);
        Assert.True(AiStairs.aiclimb, "no opponent row in the next scene: the flag stays");
    }

    /// <summary>
    /// Runs with the row before the bar and after it in the scene's object list, because the bar
    /// needs a height that the row computes during the same first frame. Both orders must give the
    /// same result.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_height_bar_shows_the_character_height_against_the_row_height(bool rowAfterBar)
    {
        // A bar that read the height before the row's set-up would show this 42 as its maximum.
        Stairs.lastStairs = 42;
        string row = """{ "template": "PlayerStairs", "set": { "Stairs": { "stairsCount": 10 } } }""";
        // The component's type name contains a dotless ı and has to be written exactly so to
        // match.
        string who = """{ "name": "Who", "position": [3, 2, 0], "components": [ { "type": "UıBar", "bar": "Bar" } ] }""";
        string bar = """{ "name": "Bar", "components": [ { "type": "UiSlider" } ] }""";
        var stage = TestKit.StageWithScene($$"""{ "objects": [ {{(rowAfterBar ? who + "," + row : row + "," + who)}}, {{bar}} ] }""");
        stage.Frame(1f / 60f);
        var slider = stage.Scene.FindPath("Bar")!.Get<UiSlider>()!;

        // Start marker half a storey up, ten ladders: twelve entries above it.
        float height = StartY + 12 * StepHeight();
        Assert.Equal(height, slider.maxValue, 4);
        Assert.Equal(2f / height, slider.value / slider.maxValue, 4);
    }

    /// <summary>
    /// No frame is run, so this checks what loading alone gives. The child counts, 5 and 4, are the
    /// offsets at which other tests look for placed steps.
    /// </summary>
    [Theory]
    [InlineData("PlayerStairs", "Stairs", "ClimbStairs", 5)]
    [InlineData("AiStairs", "AiStairs", "AiClimbStairs", 4)]
    public void The_row_templates_load_with_their_fixed_children_and_zone(string template, string name, string tag, int children)
    {
        var stage = TestKit.StageWithScene($$"""{ "objects": [ { "template": "{{template}}" } ] }""");
        var row = stage.Scene.Roots[0];
        Assert.Equal((name, tag, children), (row.Name, row.Tag, row.ChildCount));
        Assert.True(row.Get<Collider>()!.isTrigger, "the row object is its own zone");
        Assert.Equal("LevelUp", row.FindChild("LevelUp")!.Tag);
    }

    /// <summary>
    /// The ground check below holds only if a storey is twice StartY, so h is 0.8. For a count of 3
    /// the row's height is 0.4 + 5 * 0.8 = 4.4 and the top storey ends at 0.4 + 2 * 0.8 + 0.4 =
    /// 2.4, which is 3 * 0.8.
    /// </summary>
    [Theory]
    [InlineData("PlayerStairs", 3)]
    [InlineData("PlayerStairs", 14)]
    [InlineData("PlayerStairs", 40)]
    [InlineData("AiStairs", 3)]
    [InlineData("AiStairs", 14)]
    public void A_row_template_lays_out_its_top_from_its_length_alone(string template, int count)
    {
        bool player = template == "PlayerStairs";
        string type = player ? "Stairs" : "AiStairs";
        var stage = TestKit.StageWithScene($$"""
            { "objects": [ { "template": "{{template}}", "position": [5, 0, 7], "rotation": [0, 30, 0], "set": { "{{type}}": { "stairsCount": {{count}} } } } ] }
            """);
        stage.Frame(1f / 60f);
        var row = stage.Scene.Roots[0];
        float h = StepHeight();
        float height = player ? Stairs.lastStairs : AiStairs.lastStairs;
        Assert.Equal(StartY + (count + 2) * h, height, 3);
        // Step positions are the middles of the storeys, so the upper edge is half a storey above
        // the last one.
        float stepTop = StartY + (count - 1) * h + h / 2;
        Assert.Equal(count * h, stepTop, 3); // the first storey stands on the ground

        // The finish: a character's head (1.8 up) at the row's height touches it; an opponent climbs a unit more.
        var finish = row.FindChild("LevelUp")!;
        float finishFoot = finish.Position.Y - finish.Get<BoxCollider>()!.size.Y / 2;
        Assert.Equal(height + (player ? 1.81f : 1.43f), finishFoot, 2);
        // The lookout stands on the top storey, the poles reach from the ground up under its deck, and the flag
        // flies above it.
        var lookout = row.FindPath("Posts/Cap")!.Get<MeshRenderer>()!.WorldBounds;
        var post = row.FindPath("Posts/Left")!.Get<MeshRenderer>()!.WorldBounds;
        Assert.Equal(stepTop, lookout.Min.Y, 1);
        Assert.Equal(0f, post.Min.Y, 3);
        Assert.InRange(post.Max.Y, lookout.Max.Y - 0.3f, lookout.Max.Y);
        Assert.True(row.FindChild("Flag")!.Position.Y > lookout.Max.Y, "the flag flies above the lookout");
        if (player)
        {
            // The row's zone holds the climber up to the finish, and the level ends standing on the lookout's deck.
            var zone = row.Get<BoxCollider>()!;
            // The zone's centre is local to the row. It can be compared with world heights because
            // the row stands at y 0 and is turned about the vertical axis only.
            Assert.True(zone.center.Y + zone.size.Y / 2 > finishFoot + 0.5f, $"the zone ends at {zone.center.Y + zone.size.Y / 2}");
            Assert.Equal(-0.25f, zone.center.Y - zone.size.Y / 2, 3);
            Assert.Equal(lookout.Max.Y, row.FindPath("Posts/FinalSpot")!.Position.Y, 1);
        }
        // Laid out once, at set-up.
        Assert.All(row.SelfAndDescendants().SelectMany(o => o.Components).OfType<StairsTop>(), t => Assert.False(t.Enabled));
    }

    [Fact]
    public void The_fail_zone_and_celebration_templates_load()
    {
        var stage = TestKit.StageWithScene("""{ "objects": [ { "template": "FailZone" }, { "template": "Celebration" } ] }""");
        Assert.Equal("fail", stage.Scene.Roots[0].Tag);
        Assert.True(stage.Scene.Roots[0].Get<BoxCollider>()!.isTrigger);
        Assert.False(stage.Scene.Roots[1].ActiveSelf, "the celebration waits for the level end");
        Assert.NotNull(stage.Scene.Roots[1].Get<ParticleBurst>());
    }

    /// <summary>
    /// The exception must come from loading, before any frame runs, and its message must name the
    /// field so that the faulty line in the scene data can be found.
    /// </summary>
    [Theory]
    [InlineData("Stairs", "steep", "-1")]
    [InlineData("AiStairs", "steep", "-0.5")]
    [InlineData("StairsController", "_playerSpeed", "-2")]
    public void Negative_durations_and_speeds_fail_at_load_naming_the_field(string type, string field, string value)
    {
        var e = Assert.Throws<SceneDataException>(() => TestKit.StageWithScene(
            $$"""{ "objects": [ { "name": "X", "components": [ { "type": "{{type}}", "{{field}}": {{value}} } ] } ] }"""));
        Assert.Contains(field, e.Message, StringComparison.Ordinal);
    }
}
