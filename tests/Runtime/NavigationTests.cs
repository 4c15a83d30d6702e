/*
 * Checks path finding and walking on flat ground: NavSurface gives the walkable area, NavObstacle
 * blocks it, and NavAgent follows a path to its Destination. WalledField and Agent build the
 * shared scene, and the tests then set a destination and let frames pass, or ask the scene's
 * Navigation for a path directly. Distances follow from the scene's sizes: the ground reaches 10
 * from the centre and the wall covers z from -0.5 to 0.5.
 */
using System.Numerics;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Navigation;
using SawdustSummit.Runtime.Physics;

namespace SawdustSummit.Tests.Runtime;

public sealed class NavigationTests
{
    /// <summary>A 20 x 20 ground with a wall across the middle (x from -6 to 6 at z = 0).</summary>
    private static Stage WalledField(Action<Scene> more)
    {
        // The caller's additions run in the same callback as the ground and the wall, so agents
        // exist as soon as the stage is returned.
        return TestKit.StageBuiltBy(s =>
        {
            var ground = s.CreateObject("Ground");
            ground.Add<NavSurface>().size = new Vector3(20, 1, 20);
            var wall = s.CreateObject("Wall");
            wall.Add<NavObstacle>().size = new Vector3(12, 2, 1);
            more(s);
        });
    }

    private static NavAgent Agent(Scene s, string name, Vector3 at)
    {
        var o = s.CreateObject(name);
        o.Position = at;
        return o.Add<NavAgent>();
    }

    [Fact]
    public void An_agent_walks_around_an_obstacle_to_its_destination_and_stops()
    {
        NavAgent agent = null!;
        var stage = WalledField(s => agent = Agent(s, "AI", new Vector3(0, 0, -5)));
        agent.Destination = new Vector3(0, 0, 5);
        // Corners is filled as soon as Destination is set, before any frame. A straight way has
        // the destination as its one corner, so two or more mean a turn.
        Assert.True(agent.Corners.Count >= 2, "the straight line is blocked, so the path has corners");
        bool crossedWall = false;
        for (int i = 0; i < 60 * 10; i++)
        {
            stage.Frame(1f / 60f);
            var p = agent.Owner.Position;
            // Tested after each frame, because the end position alone would not show a walk
            // through the wall. The box is the wall's own footprint, without room for the agent's
            // width.
            crossedWall |= MathF.Abs(p.Z) < 0.5f && MathF.Abs(p.X) < 6f;
        }
        Assert.False(crossedWall, "the agent walked through the wall");
        Assert.True(agent.HasArrived);
        Assert.True(Vector3.Distance(agent.Owner.Position, new Vector3(0, 0, 5)) < 0.1f, $"ended at {agent.Owner.Position}");
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void Speed_velocity_stopping_and_disabling_behave_as_set_and_a_disabled_agent_takes_no_destination()
    {
        NavAgent agent = null!;
        var stage = WalledField(s => agent = Agent(s, "AI", new Vector3(-8, 0, -5)));
        agent.Speed = 2;
        agent.stoppingDistance = 1;
        agent.Destination = new Vector3(8, 0, -5);
        stage.Run(1);
        // At speed 2 the agent has covered about 2 of the 16 units after a second, so it is still
        // at full speed here.
        Assert.Equal(2f, agent.Velocity.Length(), 2);
        Assert.True(agent.Owner.Forward.X > 0.99f, "the agent faces where it walks");
        agent.Enabled = false;
        var held = agent.Owner.Position;
        agent.Destination = new Vector3(-8, 0, 8); // a request while disabled has no effect
        stage.Run(0.5);
        Assert.Equal(held, agent.Owner.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(new Vector3(8, 0, -5), agent.Destination);
        agent.Enabled = true;
        // Enabled again, the agent takes up the destination it kept. About 13 units remain at
        // speed 2, some 6.5 s, so 10 s are enough.
        stage.Run(10);
        // The destination is x = 8 and the stopping distance 1, so it halts at 7.
        Assert.Equal(7f, agent.Owner.Position.X, 1);
        Assert.True(agent.HasArrived);
    }

    [Fact]
    public void Agents_do_not_walk_through_each_other()
    {
        NavAgent a = null!, b = null!;
        var stage = WalledField(s =>
        {
            a = Agent(s, "A", new Vector3(-6, 0, -5));
            b = Agent(s, "B", new Vector3(6, 0, -5));
        });
        // Both walk the same line z = -5 towards each other, so they meet head-on unless they give
        // way. The distance is measured between their centres.
        a.Destination = new Vector3(6, 0, -5);
        b.Destination = new Vector3(-6, 0, -5);
        float closest = float.MaxValue;
        for (int i = 0; i < 60 * 8; i++)
        {
            stage.Frame(1f / 60f);
            closest = MathF.Min(closest, Vector3.Distance(a.Owner.Position, b.Owner.Position));
        }
        Assert.True(closest > 0.7f, $"agents came within {closest}");
    }

    [Fact]
    public void A_blocked_destination_leads_to_the_nearest_walkable_point_and_the_area_edge_holds()
    {
        NavAgent agent = null!;
        var stage = WalledField(s => agent = Agent(s, "AI", new Vector3(0, 0, -5)));
        agent.Destination = new Vector3(0, 0, -0.2f); // inside the wall, nearer its south side
        stage.Run(5);
        // The wall's south face is at z = -0.5, so the agent must stop on that side with its
        // centre at least 0.3 away from it.
        Assert.True(agent.Owner.Position.Z < -0.8f, $"stopped at {agent.Owner.Position}");
        agent.Destination = new Vector3(0, 0, -30); // off the ground
        stage.Run(10);
        // The ground ends at z = -10. The agent must come within 1 of the edge, and the extra 0.01
        // allows for rounding.
        Assert.InRange(agent.Owner.Position.Z, -10.01f, -9f);
    }

    [Fact]
    public void An_agent_moves_its_kinematic_body_with_it()
    {
        NavAgent agent = null!;
        var stage = WalledField(s =>
        {
            agent = Agent(s, "AI", new Vector3(-8, 0, -5));
            agent.Owner.Add<BoxCollider>();
            agent.Owner.Add<Body>().isKinematic = true;
        });
        agent.Destination = new Vector3(8, 0, -5);
        stage.Run(2);
        // Nothing else in this stage has a collider, so the downward ray can hit only the agent's
        // body, and only if that has come along to where the object now stands.
        Assert.True(stage.Scene.Physics.Raycast(new Vector3(agent.Owner.Position.X, 5, -5), -Vector3.UnitY, 10, ~0, out var hit));
        Assert.Equal("AI", hit.Object.Name);
    }

    [Fact]
    public void A_request_asked_again_gets_the_same_path_and_a_wall_taken_away_opens_the_straight_way()
    {
        var stage = WalledField(_ => { });
        var nav = stage.Scene.Navigation;
        var from = new Vector3(0.1f, 0, -5);
        var to = new Vector3(0, 0, 5);
        var first = nav.FindPath(from, to);
        Assert.True(first.Count >= 2, "the wall makes the path turn");
        Assert.Equal(first, nav.FindPath(from, to));
        // A step within the same cell: the same way round, straightened from where the walker stands.
        var near = nav.FindPath(from + new Vector3(0.05f, 0, 0), to);
        // Only the last corner is compared, since the start differs and the earlier corners may
        // differ with it.
        Assert.Equal(first[^1], near[^1]);
        stage.Scene.Find("Wall")!.SetActive(false);
        // No frame runs after the wall is switched off, so the next request itself has to notice
        // the change and not return the earlier path.
        Assert.Equal(new[] { to }, nav.FindPath(from, to));
    }

    /// <summary>
    /// The surfaces cover x from -2 to 2 and from 18 to 22. The destination is walkable in itself,
    /// but no ground joins the two, so the agent must stay exactly where it is.
    /// </summary>
    [Fact]
    public void An_unreachable_destination_gives_no_path_and_no_arrival()
    {
        NavAgent agent = null!;
        var stage = TestKit.StageBuiltBy(s =>
        {
            s.CreateObject("West").Add<NavSurface>().size = new Vector3(4, 1, 4);
            var east = s.CreateObject("East");
            east.Position = new Vector3(20, 0, 0);
            east.Add<NavSurface>().size = new Vector3(4, 1, 4);
            agent = Agent(s, "AI", Vector3.Zero);
        });
        agent.Destination = new Vector3(20, 0, 0);
        stage.Run(1);
        Assert.False(agent.HasPath);
        Assert.False(agent.HasArrived);
        Assert.Equal(Vector3.Zero, agent.Owner.Position);
    }

    [Fact]
    public void Two_runs_of_crossing_agents_end_in_the_same_places()
    {
        string Run()
        {
            var agents = new List<NavAgent>();
            var stage = WalledField(s =>
            {
                for (int i = 0; i < 6; i++)
                {
                    agents.Add(Agent(s, "A" + i, new Vector3(i * 1.5f - 4, 0, i % 2 == 0 ? -6 : 6)));
                }
            });
            for (int i = 0; i < agents.Count; i++)
            {
                // Even agents start at z = -6 and odd ones at 6, and each goes to the other side
                // with its x mirrored: agent 0 walks from (-4, -6) to (4, 6). They meet on the way
                // round the wall.
                agents[i].Destination = new Vector3(4 - i * 1.5f, 0, i % 2 == 0 ? 6 : -6);
            }
            stage.Run(6);
            // The R format writes floats so that they read back unchanged, so a difference in the
            // last bit makes the strings differ.
            return string.Join(";", agents.Select(a => $"{a.Owner.Position.X:R},{a.Owner.Position.Z:R}"));
        }
        Assert.Equal(Run(), Run());
    }
}
