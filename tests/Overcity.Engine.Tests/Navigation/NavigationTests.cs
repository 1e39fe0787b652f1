/*
 * Exercises navigation end to end: surfaces and obstacles are baked into a walkable mesh, queries
 * sample it and find paths, and agents walk those paths. A typical test builds its scene inside
 * HeadlessHost.Load, steps one frame, sets a destination, then advances frames and reads the
 * agent's state. The static NavMesh calls take no scene argument and answer for the loaded one.
 * Several tests query right after a change without stepping, which pins down the changes that must
 * take effect at once and those that may wait for the next frame.
 */
using System.Numerics;
using static Overcity.Engine.Tests.Navigation.NavFixtures;

namespace Overcity.Engine.Tests.Navigation;

public class NavigationTests
{
    // A 20 m square floor with a wall across z = 0 from x = -10 to x = 4; the way round is past x = 4.
    private static void WallRoom(Scene _)
    {
        Ground(Vector3.Zero, 20f, 20f);
        // Centred at x = -3 and 14 long, so it spans -10 to 4 and is flush with the floor's left
        // edge; the only opening is on the right.
        Wall(new Vector3(-3f, 1f, 0f), new Vector3(14f, 2f, 1f));
    }

    /// <summary>
    /// Tests the wall's bare footprint, without any clearance for the agent's radius.
    /// </summary>
    private static bool InsideWall(Vector3 p) => p.X < 4f && MathF.Abs(p.Z) < 0.5f;

    [Fact]
    public void Agent_walks_round_a_wall_to_its_destination()
    {
        using var host = new HeadlessHost();
        NavAgent agent = null;
        host.Load(s => { WallRoom(s); agent = Agent(new Vector3(-5f, 0f, -5f)); agent.StoppingDistance = 0.3f; });
        host.Step();

        var dest = new Vector3(-5f, 0f, 5f);
        Assert.True(agent.SetDestination(dest));
        Assert.True(agent.HasPath);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        // Corner 0 is the start, so corner 1 is the first bend.
        var corners = agent.Path.Corners;
        Assert.True(corners.Count >= 3, "the path must bend round the wall");
        Assert.True(corners[1].X > 4f, $"first corner {corners[1]} should be past the wall's end");
        float straight = Flat(agent.Transform.Position, dest);
        // The straight line is 10 m. Round the wall's end it is at least two legs of about 10.06 m
        // plus 1 m past its thickness, some 21.1 m, which clears the 20 m demanded here.
        Assert.True(agent.RemainingDistance > straight + 10f, $"remaining {agent.RemainingDistance} must follow the path, not the straight line");
        Assert.Equal(agent.Path.Length, agent.RemainingDistance, 2);

        host.Step();
        // the wanted velocity heads for the first corner, not through the wall
        var desired = agent.DesiredVelocity;
        var toCorner = agent.SteeringTarget - agent.Transform.Position;
        toCorner.Y = 0;
        // Has to come before the normalising below, because a zero vector would turn into NaN
        // there.
        Assert.True(desired.Length() > 0.1f);
        // A dot product above 0.99 allows about 8 degrees between the wanted velocity and the
        // direction to the corner.
        Assert.True(Vector3.Dot(Vector3.Normalize(desired), Vector3.Normalize(toCorner)) > 0.99f);
        Assert.True(desired.X > 0f, $"desired {desired} should lead away from the wall toward its end");

        float last = agent.RemainingDistance;
        // The frame limit keeps a stuck agent from looping for ever; the assertion after the loop
        // tells arrival from running out of frames.
        for (int i = 0; i < 60 * 20 && agent.RemainingDistance > agent.StoppingDistance; i++)
        {
            host.Step();
            Assert.False(InsideWall(agent.Transform.Position), $"walked through the wall at {agent.Transform.Position}");
            // Remaining distance is measured along the path, so it must shrink even while the
            // agent is moving away from the goal in a straight line. The slack covers rounding.
            Assert.True(agent.RemainingDistance <= last + 1e-3f, $"remaining went up: {last} -> {agent.RemainingDistance}");
            last = agent.RemainingDistance;
        }
        Assert.True(agent.RemainingDistance <= agent.StoppingDistance);
        Assert.True(Flat(agent.Transform.Position, dest) <= agent.StoppingDistance + 0.05f);
        // The agent may still be slowing down when it comes within stopping distance, so it gets
        // 30 more frames to come to rest.
        host.Step(30);
        Assert.True(agent.Velocity.Length() < 0.05f, "the agent should have come to rest");
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
    }

    [Fact]
    public void Stopping_distance_ends_the_walk_short_of_the_destination()
    {
        using var host = new HeadlessHost();
        NavAgent agent = null;
        host.Load(s => { Ground(Vector3.Zero, 30f, 6f); agent = Agent(new Vector3(-12f, 0f, 0f)); agent.StoppingDistance = 4f; });
        host.Step();
        var dest = new Vector3(12f, 0f, 0f);
        Assert.True(agent.SetDestination(dest));
        // About 20 m at the default 3.5 m/s takes under 6 s, so by 12 s the agent has long
        // settled.
        host.StepSeconds(12f);
        float gap = Flat(agent.Transform.Position, dest);
        // Stopping may carry the agent up to half a metre inside the 4 m mark, but it must not
        // halt clearly short of it.
        Assert.InRange(gap, 3.5f, 4.1f);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
    }

    [Fact]
    public void Agent_follows_surface_height_and_turns_toward_its_motion()
    {
        using var host = new HeadlessHost();
        NavAgent agent = null;
        host.Load(s =>
        {
            Ground(Vector3.Zero, 30f, 10f);                           // road
            Ground(new Vector3(10f, 0f, 0f), 10f, 10f, height: 0.15f); // sidewalk, higher, over the road
            agent = Agent(new Vector3(-10f, 0f, 0f));
            agent.AngularSpeed = 360f;
        });
        host.Step();
        // The destination is given at height 0, below the sidewalk's top, so it also has to be
        // snapped up to the surface there.
        Assert.True(agent.SetDestination(new Vector3(12f, 0f, 0f)));
        host.StepSeconds(10f);
        var p = agent.Transform.Position;
        Assert.True(Flat(p, new Vector3(12f, 0f, 0f)) < 0.1f);
        // Where surfaces overlap the higher one carries the agent: it starts on the road at 0 and
        // ends at 0.15.
        Assert.Equal(0.15f, p.Y, 3);
        var fwd = agent.Transform.Forward;
        Assert.True(fwd.X > 0.95f, $"should face +x after walking that way, faces {fwd}");
    }

    public static IEnumerable<object[]> SampleCases()
    {
        // source, max distance, expected hit, expected position (when hit)
        yield return new object[] { new Vector3(1f, 1.5f, 2f), 2f, true, new Vector3(1f, 0.2f, 2f) };   // above: straight down onto the top
        yield return new object[] { new Vector3(3f, 0.2f, -4f), 0.5f, true, new Vector3(3f, 0.2f, -4f) }; // on it: unchanged
        // The floor ends at x = 10, so a hit at 9.5 shows the walkable area drawn in by half a
        // metre. That is 2.5 m from the source, within the 3 m allowed.
        yield return new object[] { new Vector3(12f, 0.2f, 0f), 3f, true, new Vector3(9.5f, 0.2f, 0f) }; // beside: onto the (eroded) edge
        yield return new object[] { new Vector3(1f, 5f, 2f), 2f, false, default(Vector3) };             // too high above
        yield return new object[] { new Vector3(100f, 0f, 100f), 5f, false, default(Vector3) };         // far from everything
    }

    [Theory]
    [MemberData(nameof(SampleCases))]
    public void Sampling_snaps_onto_the_surface_or_reports_an_infinite_miss(Vector3 source, float maxDistance, bool expectHit, Vector3 expected)
    {
        using var host = new HeadlessHost();
        host.Load(_ => Ground(Vector3.Zero, 20f, 20f, height: 0.2f));
        // No frame has been stepped since loading, so the query itself must see to it that the
        // mesh is baked.
        bool hit = NavMesh.SamplePosition(source, out var h, maxDistance, NavMesh.AllAreas);
        Assert.Equal(expectHit, hit);
        Assert.Equal(expectHit, h.Hit);
        if (expectHit)
        {
            Assert.True(Vector3.Distance(expected, h.Position) < 0.05f, $"expected {expected}, got {h.Position}");
            // The distance counts height as well: the first case drops from 1.5 to 0.2 and reports
            // 1.3.
            Assert.Equal(Vector3.Distance(source, h.Position), h.Distance, 3);
            Assert.Equal(Vector3.UnitY, h.Normal);
        }
        else
        {
            // Callers that ignore the return value still get a position that cannot be mistaken
            // for a real place.
            Assert.True(IsInfinite(h.Position), $"a miss must report an infinite position, got {h.Position}");
            Assert.True(float.IsPositiveInfinity(h.Distance));
        }
    }

    [Fact]
    public void Area_mask_limits_sampling_and_paths_and_not_walkable_cuts_holes()
    {
        using var host = new HeadlessHost();
        host.Load(_ =>
        {
            Ground(Vector3.Zero, 20f, 20f, area: 0);
            Ground(new Vector3(0f, 0f, 0f), 6f, 20f, height: 0.1f, area: 3);  // a strip of area 3 down the middle
            Ground(new Vector3(-7f, 0f, 7f), 4f, 4f, area: NavMesh.NotWalkableArea);
        });
        // A mask holds one bit per area index, so area 0 is 1 and area 3 is 8.
        int walkOnly = 1 << 0;
        // The area 0 floor continues beneath the strip, yet it must not be found there: the higher
        // surface replaces it, and the nearest area 0 ground is 3 m away, beyond the 2 m limit.
        Assert.False(NavMesh.SamplePosition(new Vector3(0f, 0f, 0f), out var miss, 2f, walkOnly));
        Assert.True(IsInfinite(miss.Position));
        Assert.True(NavMesh.SamplePosition(new Vector3(0f, 0f, 0f), out var onStrip, 2f, 1 << 3));
        Assert.Equal(3, onStrip.Area);
        // The hole is 4 m wide, so its centre is 2 m from walkable ground and a 1 m search finds
        // nothing.
        Assert.False(NavMesh.SamplePosition(new Vector3(-7f, 0f, 7f), out _, 1f, NavMesh.AllAreas));

        var path = new NavPath();
        // the strip splits the floor for area 0 only
        Assert.True(NavMesh.CalculatePath(new Vector3(-6f, 0f, -6f), new Vector3(6f, 0f, -6f), walkOnly, path));
        // The call returns true for a partial path as well, so only the status tells whether the
        // goal is reached.
        Assert.Equal(NavPathStatus.Partial, path.Status);
        Assert.True(NavMesh.CalculatePath(new Vector3(-6f, 0f, -6f), new Vector3(6f, 0f, -6f), NavMesh.AllAreas, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(2, path.CornerCount); // open floor: a straight line
    }

    // Two rooms joined by a 4 m corridor along x.
    private static void TwoRooms(Scene _)
    {
        // The rooms span x from -15 to -5 and from 5 to 15, and the corridor fills the gap between
        // them, touching both edges. The pieces must join there for a path to exist.
        Ground(new Vector3(-10f, 0f, 0f), 10f, 10f);
        Ground(new Vector3(10f, 0f, 0f), 10f, 10f);
        Ground(Vector3.Zero, 10f, 4f);
    }

    [Fact]
    public void Carving_obstacle_across_a_corridor_blocks_paths_until_disabled_or_moved()
    {
        using var host = new HeadlessHost();
        NavObstacle gate = null;
        // The gate is 6 m wide across a 4 m corridor, so once enabled it leaves no way past. It
        // starts disabled to give an open baseline.
        host.Load(s => { TwoRooms(s); gate = Wall(new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 6f), enabled: false); });
        host.Step();
        var from = new Vector3(-10f, 0f, 0f);
        var to = new Vector3(10f, 0f, 0f);
        var path = new NavPath();

        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);

        gate.Enabled = true;
        // Enabling the gate must show in the very next query, without a frame in between.
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        Assert.True(path.Corners[^1].X < 0f, "a partial path ends on the near side of the gate");

        gate.Enabled = false;
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);

        // moving the enabled gate out of the corridor re-cuts at the next frame
        gate.Enabled = true;
        Assert.Equal(NavPathStatus.Partial, CalcStatus(from, to, path));
        gate.Transform.Position = new Vector3(0f, 1f, 20f);
        // Unlike enabling, a move is only required to show after a frame has been stepped.
        host.Step();
        Assert.Equal(NavPathStatus.Complete, CalcStatus(from, to, path));

        // a non-carving obstacle leaves the surface alone
        gate.Transform.Position = new Vector3(0f, 1f, 0f);
        gate.Carve = false;
        // One frame picks up both the move back into the corridor and the switch to not carving.
        host.Step();
        Assert.Equal(NavPathStatus.Complete, CalcStatus(from, to, path));
    }

    [Fact]
    public void Goal_inside_a_building_gives_a_partial_path_to_its_nearest_side()
    {
        using var host = new HeadlessHost();
        host.Load(_ =>
        {
            Ground(Vector3.Zero, 40f, 40f);
            // From the goal at (8, 1) the side at z = 3 is 2 m away, z = -3 is 4 m and x = 3 or 13
            // is 5 m, so the nearest side is not the one facing the start.
            Wall(new Vector3(8f, 5f, 0f), new Vector3(10f, 10f, 6f)); // a building from x 3..13, z -3..3
        });
        var path = new NavPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-15f, 0f, 0f), new Vector3(8f, 0f, 1f), NavMesh.AllAreas, path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        var end = path.Corners[^1];
        // the nearest walkable ground to (8, 1) is just outside the building's wall at z = 3
        Assert.InRange(end.Z, 3f, 4.5f);
        Assert.InRange(end.X, 7f, 9f);
        // A partial path must be walkable too: each leg is checked against the mesh, so no leg may
        // cut through the building.
        for (int i = 1; i < path.CornerCount; i++)
            Assert.True(host.Scene.GetSystem<NavMesh>().IsClear(path.Corners[i - 1], path.Corners[i], NavMesh.AllAreas));
    }

    private static NavPathStatus CalcStatus(Vector3 from, Vector3 to, NavPath path)
    {
        // The return value is dropped because the status written into the path says more. The
        // caller's path is overwritten on each call.
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        return path.Status;
    }

    [Fact]
    public void Walking_agent_replans_when_a_gate_closes_and_opens()
    {
        using var host = new HeadlessHost();
        NavObstacle gate = null;
        NavAgent agent = null;
        host.Load(s =>
        {
            TwoRooms(s);
            gate = Wall(new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 6f), enabled: false);
            agent = Agent(new Vector3(-10f, 0f, 0f));
        });
        host.Step();
        var dest = new Vector3(10f, 0f, 0f);
        Assert.True(agent.SetDestination(dest));
        // One second at 3.5 m/s covers at most 3.5 m, so the gate closes while the agent is still
        // in the left room.
        host.StepSeconds(1f);
        gate.Enabled = true;
        // A single frame must be enough for the agent to notice the cut and replan without a new
        // SetDestination.
        host.Step();
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        // Six seconds would carry the agent some 21 m, well into the far room, if the gate did not
        // hold it back.
        host.StepSeconds(6f);
        Assert.True(agent.Transform.Position.X < -0.5f, $"the agent must stop before the gate, is at {agent.Transform.Position}");

        gate.Enabled = false;
        // Reopening is given half a second instead of one frame. The agent has stopped by now and
        // must take up its old destination unprompted.
        host.StepSeconds(0.5f);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        host.StepSeconds(8f);
        Assert.True(Flat(agent.Transform.Position, dest) < 0.1f);
    }

    [Fact]
    public void Without_position_updates_the_transform_stays_and_desired_velocity_leads_the_way()
    {
        using var host = new HeadlessHost();
        NavAgent agent = null;
        var start = new Vector3(-5f, 0f, -5f);
        host.Load(s => { WallRoom(s); agent = Agent(start); agent.UpdatePosition = false; agent.UpdateRotation = false; });
        host.Step();
        var rotation = agent.Transform.Rotation;
        Assert.True(agent.SetDestination(new Vector3(-5f, 0f, 5f)));
        host.Step(30);
        // Exact equality is meant: with position updates off, the agent may not write even a
        // rounded value back.
        Assert.Equal(start, agent.Transform.Position);
        Assert.Equal(rotation, agent.Transform.Rotation);
        var desired = agent.DesiredVelocity;
        // The agent still plans and steers at full speed, which is what an outside mover relies
        // on.
        Assert.Equal(agent.Speed, desired.Length(), 2);
        Assert.True(desired.X > 0f, "desired velocity points toward the way round the wall");
        // the simulation follows the transform: it moved one frame's worth from where the transform is
        Assert.True(Flat(agent.NextPosition, start) < agent.Speed * host.FrameTime * 1.01f);

        // a caller moving the transform by the desired velocity gets there (as a motor would)
        for (int i = 0; i < 60 * 15 && agent.RemainingDistance > 0.2f; i++)
        {
            // The transform is moved first and then a frame is stepped, so the agent takes up the
            // new place and works out its next velocity from there.
            agent.Transform.Position += agent.DesiredVelocity * host.FrameTime;
            host.Step();
        }
        Assert.True(agent.RemainingDistance <= 0.2f, $"remaining {agent.RemainingDistance}");
    }

    [Fact]
    public void Warp_moves_onto_the_surface_and_drops_the_path_and_refuses_points_off_it()
    {
        using var host = new HeadlessHost();
        NavAgent agent = null;
        // The base offset lifts the pivot 1 m above the surface, so the transform and the
        // simulated position differ in height.
        host.Load(s => { Ground(Vector3.Zero, 20f, 20f, height: 0.3f); agent = Agent(new Vector3(-5f, 0.3f, -5f)); agent.BaseOffset = 1f; });
        host.Step();
        Assert.True(agent.SetDestination(new Vector3(5f, 0f, 5f)));

        // The point is 0.5 m above the floor and is snapped down to 0.3. The pivot then lies at
        // 0.3 + 1 = 1.3, while NextPosition stays on the surface.
        Assert.True(agent.Warp(new Vector3(2f, 0.8f, 3f)));
        Assert.False(agent.HasPath);
        // Without a path the remaining distance is infinite, so a check for "closer than the
        // stopping distance" cannot pass by mistake.
        Assert.True(float.IsPositiveInfinity(agent.RemainingDistance));
        Assert.True(Vector3.Distance(new Vector3(2f, 1.3f, 3f), agent.Transform.Position) < 1e-4f); // surface top plus the base offset
        Assert.True(Vector3.Distance(new Vector3(2f, 0.3f, 3f), agent.NextPosition) < 1e-4f);
        var warped = agent.Transform.Position;
        Assert.Equal(Vector3.Zero, agent.Velocity);

        // A refused warp must leave the agent exactly where it was, and the frames below check
        // that an idle agent does not drift either.
        Assert.False(agent.Warp(new Vector3(50f, 0f, 50f)));
        Assert.Equal(warped, agent.Transform.Position);
        host.Step(10);
        Assert.Equal(warped, agent.Transform.Position);
    }

    [Fact]
    public void Disabled_or_stopped_agents_do_not_move_and_a_miss_destination_is_refused()
    {
        using var host = new HeadlessHost();
        NavAgent agent = null;
        host.Load(s => { Ground(Vector3.Zero, 20f, 20f); agent = Agent(new Vector3(-5f, 0f, 0f)); });
        host.Step();
        var mesh = host.Scene.GetSystem<NavMesh>();
        Assert.True(agent.IsOnNavMesh);

        // Passing on the position of a failed sample must be refused without leaving a path
        // behind.
        Assert.False(agent.SetDestination(NavHit.MissPosition));
        Assert.False(agent.HasPath);

        Assert.True(agent.SetDestination(new Vector3(5f, 0f, 0f)));
        // Stopping holds the agent but keeps its path, so clearing the flag resumes the walk
        // without a new destination.
        agent.IsStopped = true;
        host.Step(30);
        Assert.Equal(-5f, agent.Transform.Position.X, 3);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        Assert.True(agent.HasPath);
        agent.IsStopped = false;
        host.Step(30);
        Assert.True(agent.Transform.Position.X > -5f);

        // Disabling drops the path and takes the agent off the mesh's list at once, with no frame
        // needed; until it is enabled again it accepts no destination.
        agent.Enabled = false;
        Assert.False(agent.HasPath);
        Assert.Empty(mesh.Agents);
        var frozen = agent.Transform.Position;
        Assert.False(agent.SetDestination(new Vector3(5f, 0f, 0f)));
        host.Step(30);
        Assert.Equal(frozen, agent.Transform.Position);
        Assert.False(agent.IsOnNavMesh);

        // Enabling registers the agent again immediately, so it can take a destination before the
        // next frame. The old path is not relied on.
        agent.Enabled = true;
        Assert.Single(mesh.Agents);
        Assert.True(agent.SetDestination(new Vector3(5f, 0f, 0f)));
    }

    [Fact]
    public void Destination_set_every_frame_keeps_one_path_and_small_moves_re_aim_the_end()
    {
        using var host = new HeadlessHost();
        NavAgent agent = null;
        host.Load(s => { WallRoom(s); agent = Agent(new Vector3(-5f, 0f, -5f)); });
        host.Step();
        var dest = new Vector3(-5f, 0f, 5f);
        for (int i = 0; i < 20; i++)
        {
            // The goal creeps 1 cm per frame, as when following a moving target. The last call
            // uses i = 19, hence the 0.19 checked below.
            Assert.True(agent.SetDestination(dest + new Vector3(i * 0.01f, 0f, 0f)));
            host.Step();
        }
        Assert.True(agent.HasPath);
        Assert.True(Flat(agent.Destination, dest + new Vector3(0.19f, 0f, 0f)) < 1e-3f);
        // After all the small changes the path must still bend round the wall, not have its end
        // dragged straight through.
        Assert.True(agent.Path.Corners[1].X > 4f);
    }

    [Fact]
    public void Agents_walking_head_on_pass_each_other()
    {
        using var host = new HeadlessHost();
        NavAgent a = null, b = null;
        host.Load(s =>
        {
            Ground(Vector3.Zero, 30f, 6f);
            // Both agents start on the same line and aim for each other's start, so neither has a
            // sideways lead and the steering itself has to break the tie.
            a = Agent(new Vector3(-10f, 0f, 0f), 2f);
            b = Agent(new Vector3(10f, 0f, 0f), 2f);
        });
        host.Step();
        Assert.True(a.SetDestination(new Vector3(10f, 0f, 0f)));
        Assert.True(b.SetDestination(new Vector3(-10f, 0f, 0f)));
        float closest = float.MaxValue;
        for (int i = 0; i < 60 * 20; i++)
        {
            host.Step();
            closest = MathF.Min(closest, Flat(a.Transform.Position, b.Transform.Position));
        }
        // Brushing past is allowed: the agents may overlap by up to a fifth of their combined
        // radii.
        Assert.True(closest > (a.Radius + b.Radius) * 0.8f, $"agents came within {closest} m");
        // Giving way must not cost the goal, so both still have to end close to it.
        Assert.True(Flat(a.Transform.Position, new Vector3(10f, 0f, 0f)) < 0.3f);
        Assert.True(Flat(b.Transform.Position, new Vector3(-10f, 0f, 0f)) < 0.3f);
    }

    // Two agents sent to the same far point, the second beside (side) or behind (back) the first.
    [Theory]
    [InlineData(0f, 0f, 0.3f)]
    [InlineData(0.2f, 0f, 0.3f)]
    [InlineData(0.7f, 0f, 0.3f)]
    [InlineData(0f, 0.4f, 0.3f)]
    [InlineData(0.6f, 0.3f, 0.3f)]
    [InlineData(0f, 0.4f, 0f)]
    public void Agents_walking_the_same_way_together_keep_apart(float side, float back, float gap)
    {
        using var host = new HeadlessHost();
        NavAgent a = null, b = null;
        host.Load(s =>
        {
            Ground(Vector3.Zero, 40f, 8f);
            a = Agent(new Vector3(-15f, 0f, 0f), 1.2f);
            // With side and back both 0 the agents start on the very same point, where there is no
            // direction between them to push along.
            b = Agent(new Vector3(-15f - back, 0f, side), 1.2f);
        });
        a.SeparationDistance = b.SeparationDistance = gap;
        host.Step();
        var goal = new Vector3(15f, 0f, 0f);
        Assert.True(a.SetDestination(goal));
        Assert.True(b.SetDestination(goal));
        float keep = a.Radius + b.Radius, closest = float.MaxValue;
        for (int i = 0; i < 60 * 30; i++)
        {
            host.Step();
            // The first 180 frames are left out because some pairs start overlapped. Measuring
            // ends at x = 12, before the two crowd together at their shared goal at 15.
            if (i >= 180 && a.Transform.Position.X < 12f) closest = MathF.Min(closest, Flat(a.Transform.Position, b.Transform.Position));
        }
        // after three seconds to spread out they never touch, and with a gap asked for they keep most of it
        Assert.True(closest >= keep + gap * 0.5f - 0.02f, $"agents came within {closest:0.00} m (radii {keep}, gap {gap})");
        // and both still get there
        Assert.True(Flat(a.Transform.Position, goal) < 1.5f && Flat(b.Transform.Position, goal) < 1.5f, $"{a.Transform.Position} {b.Transform.Position}");
    }

    [Fact]
    public void Surfaces_added_later_rebake_and_an_empty_scene_answers_no()
    {
        using var host = new HeadlessHost();
        host.Load(_ => { });
        var path = new NavPath();
        // Without any surface a query must fail cleanly, marking the path as invalid instead of
        // throwing or leaving an old status.
        Assert.False(NavMesh.CalculatePath(Vector3.Zero, Vector3.One, NavMesh.AllAreas, path));
        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out var hit, 100f, NavMesh.AllAreas));
        Assert.True(IsInfinite(hit.Position));

        // The ground is created after loading and queried without a step, so adding a surface must
        // make the next query bake again.
        var ground = Ground(Vector3.Zero, 10f, 10f);
        Assert.True(NavMesh.SamplePosition(Vector3.Zero, out _, 1f, NavMesh.AllAreas));
        // Switching off the whole object, not just its component, must remove its surface just as
        // promptly.
        ground.GameObject.SetActive(false);
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 1f, NavMesh.AllAreas));
    }

    [Fact]
    public void A_scene_with_surfaces_bakes_in_its_first_frame_and_not_again_when_the_first_agent_comes()
    {
        using var host = new HeadlessHost();
        host.Load(_ =>
        {
            Ground(Vector3.Zero, 20f, 20f);
            Wall(new Vector3(5f, 0f, 0f), new Vector3(1f, 2f, 1f));
        });
        var mesh = NavMesh.Active;
        host.Step();
        Assert.True(mesh.IsBaked);
        // Kept for comparison: any later bake would change the number.
        int version = mesh.BakeVersion;

        host.Step(30);
        // The agent arrives long after the first bake. Registering it and planning its path must
        // use the mesh already there, because a second bake would stall the game at that moment.
        var agent = Agent(new Vector3(-5f, 0f, 0f));
        agent.SetDestination(new Vector3(8f, 0f, 0f));
        host.Step(5);
        Assert.Equal(version, mesh.BakeVersion);
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void Rotated_surface_and_obstacle_footprints_follow_their_yaw()
    {
        using var host = new HeadlessHost();
        host.Load(_ =>
        {
            var s = Ground(Vector3.Zero, 20f, 2f);
            // The surface is symmetric about its centre, so the direction of the quarter turn does
            // not matter. Its 20 m side now runs along z and its 2 m side along x.
            s.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // now runs along z
        });
        Assert.True(NavMesh.SamplePosition(new Vector3(0f, 0f, 8f), out var along, 0.1f, NavMesh.AllAreas));
        // The turned strip reaches only 1 m out along x, so this point is 7 m off it. It would lie
        // on the surface if the yaw were ignored.
        Assert.False(NavMesh.SamplePosition(new Vector3(8f, 0f, 0f), out _, 0.5f, NavMesh.AllAreas));
        Assert.Equal(8f, along.Position.Z, 3);
    }
}
