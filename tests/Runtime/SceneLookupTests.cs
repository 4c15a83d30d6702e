/*
 * Holds the scene's lookups by name, tag, component type and place to slow answers worked out
 * afresh from the tree or the component list. The random test makes one change per step from a
 * seeded generator, so a failure repeats for the same seed, and it calls Check after about two
 * steps in three. Name and tag answers must come in the order of Walk, which goes through the
 * roots in turn with each parent before its children. Two further tests pin single cases: values
 * changed away and back, and a walk that meets a newly added child.
 */
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Tests.Runtime;

/// <summary>The name and tag index against a plain walk of the whole scene, through the changes a game makes.</summary>
public sealed class SceneLookupTests
{
    /// <summary>
    /// With only three names and three tags, many objects share each one, so the order among equals
    /// is tested as well as membership.
    /// </summary>
    private static readonly string[] Names = { "A", "B", "C" };
    private static readonly string[] Tags = { "Untagged", "Collectable", "Tree" };

    private static IEnumerable<SceneObject> Walk(Scene s) => s.Roots.ToArray().SelectMany(r => Recurse(r));

    /// <summary>
    /// Depth first, the object before its children: a root with children B and C, where B holds D,
    /// gives root, B, D, C.
    /// </summary>
    private static IEnumerable<SceneObject> Recurse(SceneObject o) => new[] { o }.Concat(o.Children.SelectMany(Recurse));

    private class Marker : Behaviour
    {
    }

    /// <summary>
    /// A derived type, to show that a search for Marker finds SubMarker too, while a search for
    /// SubMarker leaves out plain markers.
    /// </summary>
    private sealed class SubMarker : Marker
    {
    }

    private static void Check(Scene s, string when)
    {
        var walked = Walk(s).ToList();
        // Compared as sets, so only membership counts here and the order of LiveObjects is free.
        Assert.True(walked.ToHashSet().SetEquals(s.LiveObjects), $"{when}: the live objects differ from a walk of the scene");
        foreach (var n in Names)
        {
            var named = new List<SceneObject>();
            s.FindAllNamed(n, named);
            // No filter on activity: FindAllNamed has to return inactive objects too, unlike Find
            // further down.
            Assert.True(walked.Where(o => o.Name == n).SequenceEqual(named), $"{when}: FindAllNamed({n}) out of scene order or incomplete");
        }
        // Component searches follow the order of AllComponents, not that of the tree, so the
        // expected list is taken from there.
        var markers = s.AllComponents.Where(c => c is Marker && c.IsActiveAndEnabled).ToList();
        Assert.True(markers.SequenceEqual(s.FindAll<Marker>()), $"{when}: FindAll<Marker> differs from a pass over every component");
        Assert.True(markers.OfType<SubMarker>().SequenceEqual(s.FindAll<SubMarker>()), $"{when}: FindAll<SubMarker> differs");
        Assert.Same(markers.OfType<SubMarker>().FirstOrDefault(), s.FindFirst<SubMarker>());
        foreach (var n in Names)
        {
            // When no active object has the name, both sides are null and the comparison still
            // holds.
            var want = Walk(s).FirstOrDefault(o => o.Name == n && o.ActiveInHierarchy);
            Assert.True(want == s.Find(n), $"{when}: Find({n}) gave {s.Find(n)?.Path ?? "null"}, the walk {want?.Path ?? "null"}");
        }
        foreach (var t in Tags)
        {
            // An object waiting to be destroyed is still in the tree, and so in the walk, but the
            // tag searches must already leave it out.
            var want = Walk(s).Where(o => o.Tag == t && o.ActiveInHierarchy && !o.IsDestroying).ToArray();
            Assert.True(want.SequenceEqual(s.FindAllWithTag(t)), $"{when}: FindAllWithTag({t}) out of scene order or incomplete");
            Assert.Equal(want.FirstOrDefault(), s.FindWithTag(t));
            Assert.True(want.SequenceEqual(s.TagSnapshot(t)), $"{when}: TagSnapshot({t}) differs from FindAllWithTag");
            // The search by place against a scan of the list in order (strictly within the reach, earlier wins ties):
            // objects sit on a half-metre lattice, so many lie at the same distance.
            foreach (var (at, reachSq) in Probes)
            {
                SceneObject? scan = null;
                // The best distance starts at the reach itself, so the one comparison below both
                // enforces the reach and keeps the earlier of two equally near objects.
                float best = reachSq;
                foreach (var o in want)
                {
                    float d = (o.Position - at).LengthSquared();
                    if (d < best)
                    {
                        best = d;
                        scan = o;
                    }
                }
                var found = s.NearestWithTag(t, at, reachSq);
                Assert.True(scan == found, $"{when}: NearestWithTag({t}, {at}, {reachSq}) gave {found?.Path ?? "null"}, the scan {scan?.Path ?? "null"}");
            }
        }
    }

    /// <summary>
    /// Reaches are squared distances. From the origin with 15, an object at (3.5, 0, 1.5) counts,
    /// as 12.25 + 2.25 = 14.5, but one at (4, 0, 0) doesn't, as 16 is too far. With 0.25 a lattice
    /// neighbour half a metre away lies exactly on the limit and is left out, so only an object on
    /// the spot counts. 1e9 in effect covers the whole scene, and 0 finds nothing, not even an
    /// object at the probe itself.
    /// </summary>
    private static readonly (System.Numerics.Vector3 At, float ReachSq)[] Probes =
    {
        (new(0, 0, 0), 15), (new(3.5f, 0, -2), 15), (new(-6, 1, 6), 4), (new(8, 0, 8), 0.25f), (new(1, 0, 1), 1e9f), (new(0, 0, 0), 0),
    };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Finds_match_a_walk_of_the_scene_through_creates_moves_renames_retags_components_and_destroys(int seed)
    {
        var rng = new Random(seed);
        var stage = new Stage();
        var scene = stage.LoadSceneBuiltBy("Lookups", _ => { });
        var all = new List<SceneObject>();
        for (int step = 0; step < 600; step++)
        {
            // Worked out again at each step, so changes are made only to objects that are alive
            // and not waiting to be destroyed. Pick gives null while there are none, and the cases
            // below then do nothing or create a root.
            var live = all.Where(o => o.IsAlive && !o.IsDestroying).ToList();
            SceneObject? Pick() => live.Count == 0 ? null : live[rng.Next(live.Count)];
            string what;
            switch (rng.Next(13))
            {
                case 11:
                case 12:
                    // Moves of an object, or of one above others: what lies below moves with it.
                    if (Pick() is { } mover)
                    {
                        // Gives x and z from -10 to 10 and y of 0, 0.5 or 1. Halves are exact in
                        // floats, so equal distances compare as truly equal and the rule for ties
                        // is put to the test.
                        mover.LocalPosition = new System.Numerics.Vector3(rng.Next(-20, 21) * 0.5f, rng.Next(3) * 0.5f, rng.Next(-20, 21) * 0.5f);
                    }
                    what = "move";
                    break;
                case 9:
                    if (Pick() is { } holder)
                    {
                        var added = rng.Next(2) == 0 ? holder.Add<Marker>() : holder.Add<SubMarker>();
                        // One component in four starts switched off, so it must be missing from
                        // finds from the start and appear once it is enabled.
                        added.Enabled = rng.Next(4) != 0;
                    }
                    what = "add a component";
                    break;
                case 10:
                    if (Pick() is { } bearer && bearer.Components.Count > 0)
                    {
                        var c = bearer.Components[rng.Next(bearer.Components.Count)];
                        if (rng.Next(2) == 0)
                        {
                            bearer.Remove(c);
                        }
                        else
                        {
                            c.Enabled = !c.Enabled;
                        }
                    }
                    what = "remove or switch a component";
                    break;
                case 0:
                case 1:
                    // Null makes a root, either by the one chance in three or because there is
                    // nothing to pick yet.
                    var parent = rng.Next(3) == 0 ? null : Pick();
                    var o = scene.CreateObject(Names[rng.Next(Names.Length)], parent);
                    o.Tag = Tags[rng.Next(Tags.Length)];
                    all.Add(o);
                    what = "create";
                    break;
                case 2:
                    if (Pick() is { } m)
                    {
                        var to = rng.Next(3) == 0 ? null : Pick();
                        // The pick may lie below the moved object, and such a move would make a
                        // loop, so it is skipped.
                        if (to is null || !to.IsUnder(m))
                        {
                            m.SetParent(to);
                        }
                    }
                    what = "reparent";
                    break;
                case 3:
                    if (Pick() is { } r)
                    {
                        // The new name may equal the old one, which must neither drop the object
                        // from the index nor list it twice.
                        r.Name = Names[rng.Next(Names.Length)];
                    }
                    what = "rename";
                    break;
                case 4:
                    if (Pick() is { } t)
                    {
                        t.Tag = Tags[rng.Next(Tags.Length)];
                    }
                    what = "retag";
                    break;
                case 5:
                    // Switching an object also hides or shows what lies below it, so lookups have
                    // to change for objects that weren't touched themselves.
                    Pick()?.SetActive(rng.Next(2) == 0);
                    what = "activate";
                    break;
                case 6:
                    if (Pick() is { } sib)
                    {
                        // Asks for a place from 0 to 3 whatever the number of siblings, so the
                        // setter also meets places past the end.
                        sib.SiblingIndex = rng.Next(4);
                    }
                    what = "move among siblings";
                    break;
                case 7:
                    scene.Destroy(Pick());
                    what = "destroy asked";
                    break;
                // Only 8 gets here, about one step in 13. Destroyed objects therefore often stay
                // in the tree for several steps, and the checks in between see them in that state.
                default:
                    stage.Frame(1f / 60f); // destroys run at the end of the frame
                    what = "frame";
                    break;
            }
            // Mostly checked after each change (every list kept in order), sometimes after a few.
            if (rng.Next(3) != 0)
            {
                Check(scene, $"step {step} ({what})");
            }
        }
    }

    [Fact]
    public void A_name_or_tag_changed_away_and_back_is_found_once()
    {
        var stage = new Stage();
        var scene = stage.LoadSceneBuiltBy("Lookups", _ => { });
        var o = scene.CreateObject("Player");
        o.Tag = "AI";
        o.Tag = "Untagged";
        // The object enters the AI list for the second time here. An index that adds on each
        // change without clearing the old entry would return it twice.
        o.Tag = "AI";
        o.Name = "Other";
        o.Name = "Player";
        Assert.Single(scene.FindAllWithTag("AI"));
        Assert.Same(o, scene.Find("Player"));
        // The name held in between must leave nothing behind in the index.
        Assert.Null(scene.Find("Other"));
    }

    [Fact]
    public void The_walk_of_a_deep_tree_visits_every_object_once_parents_first_and_sees_children_added_on_the_way()
    {
        var stage = new Stage();
        var scene = stage.LoadSceneBuiltBy("Deep", _ => { });
        var root = scene.CreateObject("0");
        var cur = root;
        for (int i = 1; i < 40; i++)
        {
            cur = scene.CreateObject(i.ToString(System.Globalization.CultureInfo.InvariantCulture), cur);
            // cur has already moved on, so cur.Parent is the previous object and the leaf becomes
            // a sibling of the new one: for i = 1, both "1" and "leaf1" lie under "0". Each level
            // thus has a side branch for the walk to come back to.
            scene.CreateObject("leaf" + i, cur.Parent);
        }
        var seen = new List<SceneObject>();
        foreach (var o in root.SelfAndDescendants())
        {
            seen.Add(o);
            if (o.Name == "20")
            {
                scene.CreateObject("late", o); // a child added while the walk is at its parent is visited
            }
        }
        // Recurse runs after the walk, when "late" is already in the tree, so equal lists mean
        // that the new child was visited and in its proper place.
        Assert.Equal(Recurse(root).ToList(), seen);
        Assert.Contains(seen, o => o.Name == "late");
        Assert.Equal(seen.Count, seen.Distinct().Count());
    }
}
