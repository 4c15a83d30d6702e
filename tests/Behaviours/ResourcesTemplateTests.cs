/*
 * Loads resource templates one or two at a time into a small stage and checks what the spawned
 * objects carry: tag, parts, child layout and, for two machines, a whole production cycle. Each
 * test writes its scene as inline JSON, has TestKit build the stage, lets some frames run and then
 * reads the live objects back. A row in Templates extends the general check to another template,
 * while the machine and tree tests look deeper into their own kind.
 */
using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Physics;
using SawdustSummit.Runtime.Rendering;

namespace SawdustSummit.Tests.Behaviours;

public sealed class ResourcesTemplateTests
{
    public static TheoryData<string, string, string> Templates => new()
    {
        // template, tag, the behaviour or part it must carry
        { "Wood", "Collectable", nameof(Collactablerb) },
        { "Leaf", "Collectable", nameof(Collactablerb) },
        { "RopeLast", "Rope", nameof(MeshRenderer) },
        { "StairsLast", "Stairs", nameof(MeshRenderer) },
        { "Ladder", "Ladder", nameof(MeshRenderer) },
        { "Tree", "Tree", nameof(BoxCollider) },
        { "Sapling", "Tree", nameof(BoxCollider) },
        { "LeafToRope", "Release", nameof(Production) },
        { "WoodToStairs", "Release", nameof(Production) },
        { "RopeAndStairsToLadder", "Release", nameof(Production) },
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void Each_resource_template_loads_with_its_tag_and_parts(string template, string tag, string part)
    {
        // With two dollar signs only doubled braces interpolate, so the single braces stay literal
        // JSON.
        var stage = TestKit.StageWithScene($$"""{ "objects": [ { "template": "{{template}}" } ] }""", "Lvl1", buildIndex: 0);
        stage.Run(0.1);
        // Single fails on a missing root as well as on two roots of the same name.
        var o = stage.Scene.Roots.Single(r => r.Name == template);
        Assert.Equal(tag, o.Tag);
        // Compares the exact runtime type name, so a subclass of the named part would not match.
        Assert.Contains(o.Components, c => c.GetType().Name == part);
    }

    [Theory]
    [InlineData("LeafToRope", "Leaf", "RopeLast", "Rope")]
    [InlineData("WoodToStairs", "Wood", "StairsLast", "Stairs")]
    public void A_machine_template_turns_its_kind_into_a_product_that_a_stack_takes_by_its_carried_name(
        string machine, string input, string product, string carried)
    {
        var stage = TestKit.StageWithScene($$"""{ "objects": [ { "template": "{{machine}}" } ] }""", "Lvl1", buildIndex: 0);
        stage.Frame(1f / 60f);
        var m = stage.Scene.Find(machine)!.Get<Production>()!;
        Assert.Equal("0/1", m.counText!.Text);
        Assert.Equal(input, m.productionObjectName[0]);
        Assert.Equal("CollectableProduce", m.produceZone!.Tag);
        Assert.Same(m.Owner, m.produceZone.Parent);
        Assert.Equal("ProduceZone", m.produceZone.Name);

        var item = stage.Scene.Spawn(stage.Content!.GetTemplate(input), Vector3.Zero, Quaternion.Identity);
        // One item fills the order that the counter shows as 0/1, so this single call is enough to
        // start a product.
        m.Release(item, 1, null, null);
        // Waits the machine's own production time plus 0.1 s of slack, so the test follows a
        // retuned machine.
        stage.Run(m.productionSpeed + 0.1);
        var made = Assert.Single(m.produceObjects);
        Assert.Equal(product, made.Name);
        Assert.Equal(carried, made.Tag);
        Assert.True(Items.Height(made) > 0, "a product has a rendered body");
    }

    [Fact]
    public void The_tree_template_has_choppable_sections_before_its_stump()
    {
        var stage = TestKit.StageWithScene("""{ "objects": [ { "template": "Tree" }, { "template": "Sapling" } ] }""", "Lvl1", buildIndex: 0);
        foreach (var name in new[] { "Tree", "Sapling" })
        {
            var tree = stage.Scene.Roots.Single(r => r.Name == name);
            var sections = tree.Children;
            // Two children are the least that leaves one section to check once the last child, the
            // stump, is set aside.
            Assert.True(sections.Count >= 2);
            Assert.All(sections.Take(sections.Count - 1), s => Assert.NotNull(s.Get<SpawnRadius>()));
            Assert.Null(sections[^1].Get<SpawnRadius>());
            Assert.All(sections.Take(sections.Count - 1).SelectMany(s => s.Children), d =>
            {
                Assert.NotNull(d.Get<Collider>());
                Assert.NotNull(d.Get<Body>());
            });
        }
    }
}
