/*
 * Compares TrailRenderer, which may skip frames while idle, with a plain model that looks at the
 * trail after each frame. The randomised test changes poses, parents, activity and emission, runs
 * one frame, samples the model at the same time and demands identical points. The last test walks
 * one trail through fading, sleeping and waking by hand. The model is the reference for the rules,
 * so a deliberate change to how points are added or dropped has to be made in both places.
 */
using System.Numerics;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Rendering;

namespace SawdustSummit.Tests.Runtime;

/// <summary>Idle trails sleep out of the frame's calls; whatever wakes them, their points must be the ones a trail
/// sampled every frame would have.</summary>
public sealed class TrailTests
{
    /// <summary>A trail sampled every frame, as the frame loop did before idle trails slept.</summary>
    private sealed class Model
    {
        public readonly List<(Vector3 Point, double Born)> Points = new();
        private Vector3 _at;
        /// <summary>
        /// False until the first active sample. Without it, a trail that starts at the origin would
        /// look unmoved against the default _at and get no first point.
        /// </summary>
        private bool _sampled;

        /// <summary>
        /// Call once after each frame with that frame's time, since a point's birth time is the
        /// time passed in.
        /// </summary>
        public void Sample(TrailRenderer t, double now)
        {
            if (t.Emitting && t.Owner.ActiveInHierarchy)
            {
                var p = t.Owner.Position;
                bool moved = !_sampled || _at != p;
                // With points present, the distance counts from the last kept point and must
                // exceed 0.05 (0.0025 squared), so small steps add up: moves of 0.01 give a point
                // at about the sixth. With none left, any movement since the last sample is
                // enough, even a single 0.01.
                if (Points.Count == 0 ? moved : Vector3.DistanceSquared(Points[^1].Point, p) > 0.0025f)
                {
                    Points.Add((p, now));
                }
                // Updated even when no point was added, but not while emission or the object is
                // off. A move made meanwhile thus still counts as movement on return.
                _at = p;
                _sampled = true;
            }
            // Runs for inactive and non-emitting trails too, so they go on fading. A point exactly
            // t.time old is kept.
            Points.RemoveAll(q => now - q.Born > t.time);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Trails_woken_by_moves_parents_activity_emission_and_fading_keep_the_points_of_every_frame(int seed)
    {
        // A fixed seed replays the same changes, so a failing frame number can be reproduced.
        var rng = new Random(seed);
        var stage = TestKit.StageBuiltBy(_ => { });
        var s = stage.Scene;
        var holders = new List<SceneObject> { s.CreateObject("holder"), s.CreateObject("holder") };
        // Nested under the first holder, so that a move can reach a trail through two levels of
        // parents.
        holders.Add(s.CreateObject("holder", holders[0]));
        var trails = new List<(TrailRenderer Trail, Model Model)>();
        for (int i = 0; i < 6; i++)
        {
            // Pieces 0 and 3 start without a parent, 1 and 4 under the second holder, 2 and 5
            // under the nested one.
            var piece = s.CreateObject("piece", i % 3 == 0 ? null : holders[i % holders.Count]);
            piece.LocalPosition = new Vector3(i, 0, 0);
            var t = piece.Add<TrailRenderer>();
            t.time = i % 2 == 0 ? 0.4f : 0.25f;
            trails.Add((t, new Model()));
        }
        var movable = holders.Concat(trails.Select(t => t.Trail.Owner)).ToList();
        for (int frame = 0; frame < 3000; frame++)
        {
            // Mostly nothing changes for a while: the trails fall idle and sleep.
            if (rng.Next(6) == 0)
            {
                var o = movable[rng.Next(movable.Count)];
                var (trail, _) = trails[rng.Next(trails.Count)];
                switch (rng.Next(7))
                {
                    case 0:
                        o.LocalPosition += new Vector3((float)rng.NextDouble() * 0.3f, 0, 0);
                        break;
                    case 1:
                        o.LocalPosition += new Vector3(0.01f, 0, 0); // too little for a new point
                        break;
                    case 2:
                        o.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * 3);
                        break;
                    case 3:
                        var to = holders[rng.Next(holders.Count)];
                        // A holder below the moved object cannot become its parent, as that would
                        // close a loop in the hierarchy.
                        if (!to.IsUnder(o))
                        {
                            o.SetParent(rng.Next(3) == 0 ? null : to);
                        }
                        break;
                    case 4:
                        o.SetActive(!o.ActiveSelf);
                        break;
                    case 5:
                        trail.Emitting = !trail.Emitting;
                        break;
                    default:
                        // Model.Sample does not look at Enabled, so the trail must keep the same
                        // points while it is switched off.
                        trail.Enabled = !trail.Enabled; // switched off only from drawing
                        break;
                }
            }
            // Mixing two frame lengths keeps fading tied to time and not to a number of frames.
            stage.Frame(rng.Next(4) == 0 ? 1f / 30f : 1f / 60f);
            foreach (var (trail, model) in trails)
            {
                model.Sample(trail, s.Time.Now);
                // Compares positions and birth times exactly and in order, so a trail that wakes a
                // frame late fails even if its points look right.
                Assert.True(model.Points.SequenceEqual(trail.Points),
                    $"frame {frame}: {trail.Owner.Path} has {trail.Points.Count} points, sampled every frame it has {model.Points.Count}");
            }
        }
    }

    [Fact]
    public void A_still_emitting_trail_fades_out_and_sleeps_empty_until_its_object_moves()
    {
        TrailRenderer trail = null!;
        var stage = TestKit.StageBuiltBy(s => trail = s.CreateObject("piece").Add<TrailRenderer>());
        stage.Run(0.1);
        // The object has not moved; this one point comes from the first sample.
        Assert.Single(trail.Points);
        stage.Run(trail.time + 0.1);
        Assert.Empty(trail.Points);
        stage.Run(2);
        Assert.Empty(trail.Points);
        Assert.True(trail.TimedAsleep, "a still, empty trail has nothing to do");

        trail.Owner.Position = new Vector3(0, 0, 1);
        stage.Frame(1f / 60f);
        trail.Owner.Position = new Vector3(0, 0, 1.2f);
        stage.Frame(1f / 60f);
        // The first point is where the object was found after the move, with none at the old
        // resting place. The second is 0.2 further on, past the 0.05 spacing.
        Assert.Equal(new[] { new Vector3(0, 0, 1), new Vector3(0, 0, 1.2f) }, trail.Points.Select(p => p.Point));
    }
}
