/*
 * Runs small physics scenes in a test host and checks what game code would see: positions,
 * velocities, ray hits, bounds and contact calls. A test builds its objects in the Boot callback,
 * sets velocities or switches afterwards, and steps the host by frames or seconds before it
 * asserts. Balls feel no gravity unless a test raises their scale, so expected positions are plain
 * speed times time. Contacts are read from journals that Recorder components fill, or counted by
 * BounceCounter, which works with SpeedKeeper in the long bouncing run.
 */
using System.Numerics;

namespace Salvo.Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// No friction and full bounce, so a hit turns a body round without costing it speed.
    /// </summary>
    private static readonly PhysicsMaterial2D Bouncy = new("Bouncy", friction: 0, bounciness: 1);

    [Fact]
    public void A_ball_and_a_block_get_one_begin_and_one_end_per_touch()
    {
        var ballJournal = new List<string>();
        var blockJournal = new List<string>();
        Rigidbody2D? ball = null;
        using var host = TestHost.Boot(r =>
        {
            var block = TestHost.Box(r, "Block", new Vector2(0, 2), new Vector2(0.55f, 0.55f), Bouncy);
            block.AddComponent<Recorder>().Journal = blockJournal;
            ball = TestHost.Ball(r, "Ball", Vector2.Zero, 0.1f, Bouncy);
            ball.GameObject.AddComponent<Recorder>().Journal = ballJournal;
        });
        // The recorders log more than contacts and were already attached during boot, so the
        // journals start empty from here.
        ballJournal.Clear();
        blockJournal.Clear();
        ball!.Velocity = new Vector2(0, 10);

        // The block's underside is at 2 - 0.275 = 1.725, which the ball reaches in under 0.2
        // seconds. The rest of the second lets it leave again, and with no gravity nothing brings
        // it back for a second touch.
        host.StepSeconds(1f);

        Assert.Equal(["r.ContactBegin:Block", "r.ContactEnd:Block"], ballJournal.Where(l => l.Contains("Contact")));
        Assert.Equal(["r.ContactBegin:Ball", "r.ContactEnd:Ball"], blockJournal.Where(l => l.Contains("Contact")));
        Assert.True(ball.Velocity.Y < -9.9f, "an elastic bounce keeps the speed");
    }

    /// <summary>
    /// Runs both write-back orders, with a straight and a turned parent, because a child's world
    /// position is derived through its parent: writing one body's result must not drag the other
    /// along, in either order.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 0f)]
    [InlineData(true, 30f)]
    [InlineData(false, 30f)]
    public void A_body_under_a_moving_body_flies_its_own_path_but_follows_a_parent_that_code_moves(bool childFirst, float parentTurn)
    {
        Rigidbody2D? parent = null;
        Rigidbody2D? child = null;
        using var host = TestHost.Boot(r =>
        {
            // Both balls start on the same spot and would otherwise push each other apart.
            r.Physics.IgnoreLayerCollision(8, 8);
            // Whichever body comes first is written back first in every step.
            if (childFirst)
            {
                child = TestHost.Ball(r, "Child", Vector2.Zero, 0.1f);
                parent = TestHost.Ball(r, "Parent", Vector2.Zero, 0.1f);
            }
            else
            {
                parent = TestHost.Ball(r, "Parent", Vector2.Zero, 0.1f);
                child = TestHost.Ball(r, "Child", Vector2.Zero, 0.1f);
            }
            // The turn comes before the parenting, and the child is still expected to have a world
            // rotation of 0 later, so attaching it must not change its pose in the world.
            parent.Transform.Rotation = parentTurn;
            child.Transform.SetParent(parent.Transform);
        });
        parent!.Velocity = new Vector2(6, 0);

        host.StepSeconds(0.5f);
        Assert.True(parent.Transform.Position.X > 1f, $"parent at {parent.Transform.Position}");
        // The parent has flown about 3 units by now. A child with no velocity of its own must
        // still be at the world origin.
        Assert.True(Vector3.Distance(Vector3.Zero, child!.Transform.Position) < 1e-5f, $"child at {child.Transform.Position}");
        Assert.Equal(0f, child.Transform.Rotation, 3);
        child.Velocity = new Vector2(0, 4);
        host.StepSeconds(0.5f);
        Assert.Equal(0f, child.Transform.Position.X, 3);
        Assert.True(child.Transform.Position.Y > 0.5f, $"child at {child.Transform.Position}");

        // Both bodies stop first, so the offset taken next can change only through the move made
        // by code.
        parent.Velocity = Vector2.Zero;
        child.Velocity = Vector2.Zero;
        var offset = child.Transform.Position - parent.Transform.Position;
        // The parent is near (6, 0) and the child near (0, 2), an offset of (-6, 2). Placing the
        // parent at (-1, -1) must therefore carry the child to about (-7, 1).
        parent.Transform.Position = new Vector3(-1, -1, 0);
        host.StepFrames(2);
        Assert.True(Vector3.Distance(new Vector3(-1, -1, 0) + offset, child.Transform.Position) < 1e-3f, $"child at {child.Transform.Position}");

        // Once its body rests, the child rides along with its flying parent again.
        child.BodyType = RigidbodyType2D.Static;
        parent.Velocity = new Vector2(6, 0);
        host.StepSeconds(0.5f);
        // The parent flies from -1 to about 2, and the child must keep the same offset throughout.
        Assert.True(parent.Transform.Position.X > 1f, $"parent at {parent.Transform.Position}");
        Assert.True(Vector3.Distance(parent.Transform.Position + offset, child.Transform.Position) < 1e-3f, $"child at {child.Transform.Position}");
    }

    [Theory]
    [InlineData("enabled", true)]
    [InlineData("behaviour disabled", true)]
    [InlineData("object inactive", false)]
    public void Contacts_reach_every_behaviour_of_an_active_object_enabled_or_not(string state, bool hearsContacts)
    {
        var blockJournal = new List<string>();
        Rigidbody2D? ball = null;
        Recorder? recorder = null;
        using var host = TestHost.Boot(r =>
        {
            var block = TestHost.Box(r, "Block", new Vector2(0, 2), new Vector2(0.55f, 0.55f), Bouncy);
            recorder = block.AddComponent<Recorder>();
            recorder.Journal = blockJournal;
            ball = TestHost.Ball(r, "Ball", Vector2.Zero, 0.1f, Bouncy);
        });
        // The switch is made after boot, so the recorder has been set up normally in all three
        // cases and only its later state differs.
        if (state == "behaviour disabled")
        {
            recorder!.Enabled = false;
        }
        else if (state == "object inactive")
        {
            recorder!.GameObject.SetActive(false);
        }
        // Cleared after the switch, so an Update logged while the recorder was still enabled
        // cannot satisfy or break the last check.
        blockJournal.Clear();
        ball!.Velocity = new Vector2(0, 10);

        host.StepSeconds(1f);

        Assert.Equal(hearsContacts ? ["r.ContactBegin:Ball", "r.ContactEnd:Ball"] : [], blockJournal.Where(l => l.Contains("Contact")));
        // A disabled behaviour stops its per-frame calls only.
        Assert.Equal(state == "enabled", blockJournal.Contains("r.Update"));
    }

    [Fact]
    public void A_ball_at_speed_bouncing_among_small_boxes_never_leaves_the_walled_area()
    {
        Rigidbody2D? ball = null;
        var bounces = new BounceCounter();
        using var host = TestHost.Boot(r =>
        {
            // With walls 0.5 thick, the inner faces lie at 3.25 - 0.25 = 3 to the sides and 5 -
            // 0.25 = 4.75 above and below. The escape check uses these limits.
            TestHost.Box(r, "Left", new Vector2(-3.25f, 0), new Vector2(0.5f, 10.5f), Bouncy, "wall");
            TestHost.Box(r, "Right", new Vector2(3.25f, 0), new Vector2(0.5f, 10.5f), Bouncy, "wall");
            TestHost.Box(r, "Top", new Vector2(0, 5), new Vector2(7, 0.5f), Bouncy, "wall");
            TestHost.Box(r, "Bottom", new Vector2(0, -5), new Vector2(7, 0.5f), Bouncy, "wall");
            for (var row = 0; row < 6; row++)
            {
                for (var col = 0; col < 6; col++)
                {
                    // Leaves irregular holes in the grid, so the ball finds varied paths: row 0
                    // loses columns 0 and 4, row 1 loses column 3.
                    if ((row * 7 + col * 3) % 4 == 0)
                    {
                        continue;
                    }
                    TestHost.Box(r, $"Box{row}{col}", new Vector2(-2.5f + col * 1f, 3.5f - row * 1.2f), new Vector2(0.55f, 0.55f), Bouncy);
                }
            }
            // Starts in the free space under the grid, whose lowest boxes end at -2.5 - 0.275 =
            // -2.775.
            ball = TestHost.Ball(r, "Ball", new Vector2(0.13f, -4f), 0.1f, Bouncy);
            ball.GameObject.AddComponent<SpeedKeeper>();
            ball.GameObject.AddComponent<BounceCounter>();
        });
        var counter = ball!.GetComponent<BounceCounter>()!;
        ball.Velocity = VectorMath.Normalized(new Vector2(0.37f, 1f)) * 10f;

        var escaped = 0;
        var frames = 0;
        // The frame limit ends the run if the ball stops hitting things; the first assertion then
        // reports how many bounces it managed.
        while (counter.Bounces < 10_000 && frames < 1_000_000)
        {
            host.StepFrames(1);
            frames++;
            var p = ball.Transform.Position;
            // Tests the ball's centre, not its edge, so sinking slightly into a wall during a hit
            // does not count as an escape.
            if (MathF.Abs(p.X) > 3f || MathF.Abs(p.Y) > 4.75f)
            {
                escaped++;
            }
        }

        Assert.True(counter.Bounces >= 10_000, $"only {counter.Bounces} bounces in {frames} frames");
        Assert.Equal(0, escaped);
        _ = bounces;
    }

    // The matrix has no sides: whichever way round a pair was set, it reads the same both ways.
    [Theory]
    [InlineData(3, 5)]
    [InlineData(5, 3)]
    [InlineData(8, 8)]
    [InlineData(0, PhysicsWorld.LayerCount - 1)]
    public void A_layer_pair_set_to_ignore_reads_as_ignored_both_ways_until_it_is_set_back(int a, int b)
    {
        using var host = TestHost.Boot(r => { });
        var physics = host.Runtime.Physics;

        physics.IgnoreLayerCollision(a, b);

        Assert.True(physics.GetIgnoreLayerCollision(a, b));
        Assert.True(physics.GetIgnoreLayerCollision(b, a));
        // A pair that was not set must stay as it was. The second layer is 0, or 1 when a is 0, so
        // it always differs from a.
        Assert.False(physics.GetIgnoreLayerCollision(a, a == 0 ? 1 : 0));

        // Set back with the layers swapped, so clearing has to work from either side just as
        // setting does.
        physics.IgnoreLayerCollision(b, a, ignore: false);

        Assert.False(physics.GetIgnoreLayerCollision(a, b));
        Assert.False(physics.GetIgnoreLayerCollision(b, a));
    }

    [Fact]
    public void A_collider_already_in_the_world_takes_a_new_size_radius_or_offset_at_once()
    {
        BoxCollider2D? box = null;
        CircleCollider2D? circle = null;
        using var host = TestHost.Boot(r =>
        {
            box = TestHost.Box(r, "Box", new Vector2(0, 3), Vector2.One).GetComponent<BoxCollider2D>();
            var round = new GameObject(r, "Circle");
            round.Transform.Position = new Vector3(5, 3, 0);
            circle = round.AddComponent<CircleCollider2D>();
        });
        // One step with the old shapes, so the changes below act on colliders already in use.
        host.StepFrames(1);

        // Set after the collider is in the world, as a row built piece by piece would.
        box!.Size = new Vector2(1, 0.2f);
        circle!.Radius = 0.1f;
        circle.Offset = new Vector2(0, 1);
        host.StepFrames(1);

        // The box's lower edge moves from 3 - 0.5 = 2.5 to 3 - 0.1 = 2.9. The circle's centre
        // moves up to 3 + 1 = 4, so its lowest point is 4 - 0.1 = 3.9.
        Assert.Equal(2.9f, host.Runtime.Physics.Raycast(Vector2.Zero, Vector2.UnitY, 10).Distance, 3);
        Assert.Equal(3.9f, host.Runtime.Physics.Raycast(new Vector2(5, 0), Vector2.UnitY, 10).Distance, 3);
    }

    [Fact]
    public void A_ray_cast_hits_the_nearest_collider_on_the_layers_of_its_mask()
    {
        using var host = TestHost.Boot(r =>
        {
            TestHost.Box(r, "Near", new Vector2(0, 2), new Vector2(1, 0.2f)).Layer = 3;
            TestHost.Box(r, "Far", new Vector2(0, 4), new Vector2(1, 0.2f)).Layer = 5;
            var off = TestHost.Box(r, "Off", new Vector2(0, 1), new Vector2(1, 0.2f));
            // This box is the closest to the ray's start, so it would win the unmasked cast if a
            // switched-off collider could still be hit.
            off.GetComponent<BoxCollider2D>()!.Enabled = false;
        });
        host.StepFrames(1);

        var any = host.Runtime.Physics.Raycast(Vector2.Zero, Vector2.UnitY, 10);
        // The mask has one bit per layer: 1 << 5 admits layer 5 only, so the ray passes the nearer
        // box on layer 3.
        var farOnly = host.Runtime.Physics.Raycast(Vector2.Zero, Vector2.UnitY, 10, 1 << 5);
        var none = host.Runtime.Physics.Raycast(Vector2.Zero, Vector2.UnitY, 10, 1 << 7);
        // The nearest face is at 2 - 0.1 = 1.9, beyond this ray's end at 1.5.
        var tooShort = host.Runtime.Physics.Raycast(Vector2.Zero, Vector2.UnitY, 1.5f);

        Assert.Equal("Near", any.GameObject?.Name);
        Assert.Equal(1.9f, any.Point.Y, 3);
        Assert.Equal(1.9f, any.Distance, 3);
        // The normal points out of the face that was hit, against the upward ray.
        Assert.Equal(-1f, any.Normal.Y, 3);
        Assert.Equal("Far", farOnly.GameObject?.Name);
        // A hit converts to bool, and a cast that met nothing reads as false.
        Assert.False(none);
        Assert.False(tooShort);
    }

    /// <summary>
    /// Each box reaches 0.25 from its centre, so at a gap of 0.5 the edges coincide, at 0.49 they
    /// overlap by 0.01 and at 0.51 they are 0.01 apart.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.49f, true)]
    [InlineData(0.51f, false)]
    public void Collider_bounds_that_only_touch_count_as_overlapping(float gap, bool overlaps)
    {
        BoxCollider2D? a = null;
        BoxCollider2D? b = null;
        using var host = TestHost.Boot(r =>
        {
            a = TestHost.Box(r, "A", Vector2.Zero, new Vector2(0.5f, 0.5f)).GetComponent<BoxCollider2D>();
            b = TestHost.Box(r, "B", new Vector2(gap, 0), new Vector2(0.5f, 0.5f)).GetComponent<BoxCollider2D>();
            // Bounds must still answer for a collider that is switched off.
            b!.Enabled = false;
        });

        Assert.Equal(overlaps, a!.Bounds.Intersects(b!.Bounds));
        Assert.Equal(new Vector2(-0.25f, -0.25f), a.Bounds.Min);
    }

    [Fact]
    public void Moving_a_parent_moves_the_colliders_of_its_children()
    {
        GameObject? board = null;
        using var host = TestHost.Boot(r =>
        {
            board = new GameObject(r, "Board");
            var block = TestHost.Box(r, "Block", new Vector2(0, 3), new Vector2(1, 1));
            block.Transform.SetParent(board.Transform);
        });
        host.StepFrames(1);
        // Confirms where the block starts, so the miss after the move can only come from the move.
        Assert.Equal("Block", host.Runtime.Physics.Raycast(Vector2.Zero, Vector2.UnitY, 10).GameObject?.Name);

        // Only the parent's transform is touched. The block hangs at (0, 3) below it, so its
        // collider has to turn up at (5, 3).
        board!.Transform.Position = new Vector3(5, 0, 0);
        host.StepFrames(1);

        Assert.False(host.Runtime.Physics.Raycast(Vector2.Zero, Vector2.UnitY, 10));
        Assert.Equal("Block", host.Runtime.Physics.Raycast(new Vector2(5, 0), Vector2.UnitY, 10).GameObject?.Name);
        Assert.Equal(new Vector2(5, 3), board.Transform.GetChild(0).GetComponent<BoxCollider2D>()!.Bounds.Center);
    }

    [Fact]
    public void A_force_changes_velocity_at_the_next_fixed_step_by_force_over_mass_times_step()
    {
        Rigidbody2D? ball = null;
        using var host = TestHost.Boot(r =>
        {
            ball = TestHost.Ball(r, "Ball", Vector2.Zero, 0.1f);
            ball.Mass = 2;
        });
        ball!.AddForce(new Vector2(0.6f, 0.8f));
        // The force is only stored for now; velocity changes when the world steps.
        Assert.Equal(Vector2.Zero, ball.Velocity);

        host.StepFrames(1);

        var step = 1f / 60f;
        // With a mass of 2 and a step of 1/60, this is 0.6 / 2 / 60 = 0.005, and 0.8 / 2 / 60,
        // about 0.00667, for Y.
        Assert.Equal(0.6f / 2 * step, ball.Velocity.X, 6);
        Assert.Equal(0.8f / 2 * step, ball.Velocity.Y, 6);
    }

    [Fact]
    public void Gravity_scale_and_body_type_switches_take_effect()
    {
        Rigidbody2D? ball = null;
        using var host = TestHost.Boot(r => ball = TestHost.Ball(r, "Ball", Vector2.Zero, 0.1f));
        ball!.GravityScale = 1;
        host.StepSeconds(0.5f);
        // Half a second of free fall covers about 0.5 * 9.81 * 0.25 = 1.23 units, well past this
        // mark.
        Assert.True(ball.Transform.Position.Y < -0.5f);

        ball.BodyType = RigidbodyType2D.Static;
        var parked = ball.Transform.Position;
        host.StepSeconds(0.5f);
        Assert.Equal(parked, ball.Transform.Position);

        // Moved while static, then set flying: the body must start from the new place, not from
        // where it was parked. It ends at 1 + 6 * 0.5 = 4 with its height unchanged, as gravity is
        // off again.
        ball.Transform.Position = new Vector3(1, 1, 0);
        ball.BodyType = RigidbodyType2D.Dynamic;
        ball.GravityScale = 0;
        ball.Velocity = new Vector2(6, 0);
        host.StepSeconds(0.5f);
        Assert.Equal(4f, ball.Transform.Position.X, 1);
        Assert.Equal(1f, ball.Transform.Position.Y, 3);
    }

    // Five balls fly apart, each at its own speed; one of them is taken out of flight in one of
    // several ways (the world's list of bodies closes the gap it leaves) and then, where it can,
    // put back. Every transform must go on following its own body, and only while it moves.
    [Theory]
    [InlineData(0, "destroyed")]
    [InlineData(2, "destroyed")]
    [InlineData(4, "destroyed")]
    [InlineData(1, "static")]
    [InlineData(1, "kinematic")]
    [InlineData(3, "deactivated")]
    [InlineData(3, "deactivated and back")]
    [InlineData(0, "static and back")]
    public void Each_transform_follows_its_own_body_after_another_leaves_flight(int changed, string how)
    {
        var balls = new List<Rigidbody2D>();
        using var host = TestHost.Boot(r =>
        {
            for (var i = 0; i < 5; i++)
            {
                balls.Add(TestHost.Ball(r, $"Ball {i}", new Vector2(i, 0), 0.1f, layer: 8));
            }
        });
        for (var i = 0; i < balls.Count; i++)
        {
            // Different speeds give the balls different heights, so a transform that followed a
            // neighbour's body would show up in the final check.
            balls[i].Velocity = new Vector2(0, i + 1);
        }
        host.StepSeconds(0.5f);

        var ball = balls[changed];
        var parked = ball.Transform.Position;
        switch (how)
        {
            case "destroyed":
                GameObject.Destroy(ball.GameObject);
                break;
            case "static" or "static and back":
                ball.BodyType = RigidbodyType2D.Static;
                break;
            case "kinematic":
                ball.BodyType = RigidbodyType2D.Kinematic;
                break;
            // Covers both deactivated cases; they differ only in whether the ball is switched on
            // again later.
            default:
                ball.GameObject.SetActive(false);
                break;
        }
        host.StepSeconds(0.5f);
        // A destroyed ball has no position worth asking for, and a kinematic one keeps flying at
        // its velocity, so neither is expected to be parked.
        if (how is not ("destroyed" or "kinematic"))
        {
            Assert.Equal(parked, ball.Transform.Position);
        }
        if (how.EndsWith("and back", StringComparison.Ordinal))
        {
            if (how == "static and back")
            {
                ball.BodyType = RigidbodyType2D.Dynamic;
                // A ball that was static is given its velocity again, while a reactivated one must
                // resume with the velocity it had before.
                ball.Velocity = new Vector2(0, changed + 1);
            }
            ball.GameObject.SetActive(true);
        }
        host.StepSeconds(0.5f);

        for (var i = 0; i < balls.Count; i++)
        {
            // Unchanged and kinematic balls fly through all three half seconds. One that was put
            // back misses the middle one: ball 3 at speed 4 ends at 4 * 1 = 4. NaN marks a ball
            // that stays out and is not checked.
            var flownSeconds = i != changed || how == "kinematic" ? 1.5f : how.EndsWith("and back", StringComparison.Ordinal) ? 1f : float.NaN;
            if (float.IsNaN(flownSeconds))
            {
                continue;
            }
            var position = balls[i].Transform.Position;
            Assert.Equal(i, position.X, 3);
            Assert.Equal((i + 1) * flownSeconds, position.Y, 1);
        }
    }

    // Bodies that share one scale are pulled by the library as it integrates, mixed scales by the
    // engine's own pass: either way each body falls by its own scale, to the last bit alike.
    [Fact]
    public void Each_body_falls_by_its_own_gravity_scale_alike_whether_the_scales_are_shared_or_mixed()
    {
        // Throws one ball per scale upwards at 3 in a world of their own and returns the vertical
        // velocities after 30 frames, in the order of the scales.
        float[] Fall(params float[] scales)
        {
            var bodies = new List<Rigidbody2D>();
            using var host = TestHost.Boot(r =>
            {
                r.Physics.IgnoreLayerCollision(8, 8);
                for (var i = 0; i < scales.Length; i++)
                {
                    bodies.Add(TestHost.Ball(r, $"Ball {i}", new Vector2(i, 0), 0.1f));
                }
            });
            for (var i = 0; i < scales.Length; i++)
            {
                bodies[i].GravityScale = scales[i];
                bodies[i].Velocity = new Vector2(0, 3);
            }
            host.StepFrames(30);
            return [.. bodies.Select(b => b.Velocity.Y)];
        }

        var shared = Fall(0.15f, 0.15f, 0);
        var mixed = Fall(0.15f, 1, 0);
        var seconds = 30 / 60f;
        // Half a second at scale 0.15 takes off about 0.74, leaving 2.26. At full scale 4.905 is
        // lost and the ball is falling at about 1.9.
        Assert.Equal(3 - 9.81f * 0.15f * seconds, shared[0], 3);
        Assert.Equal(shared[0], shared[1]);
        Assert.Equal(3f, shared[2]);
        // Compared without a tolerance, unlike the formula checks: the same scale must give the
        // same bits in both runs.
        Assert.Equal(shared[0], mixed[0]);
        Assert.Equal(3 - 9.81f * seconds, mixed[1], 3);
        Assert.Equal(3f, mixed[2]);
    }

    [Fact]
    public void Balls_on_a_layer_that_ignores_itself_pass_through_each_other_but_hit_blocks()
    {
        Rigidbody2D? a = null;
        Rigidbody2D? b = null;
        using var host = TestHost.Boot(r =>
        {
            r.Physics.IgnoreLayerCollision(8, 8);
            a = TestHost.Ball(r, "A", new Vector2(-1, 0), 0.1f, Bouncy);
            b = TestHost.Ball(r, "B", new Vector2(1, 0), 0.1f, Bouncy);
            TestHost.Box(r, "Wall", new Vector2(3, 0), new Vector2(0.2f, 4), Bouncy);
        });
        a!.Velocity = new Vector2(5, 0);
        b!.Velocity = new Vector2(-5, 0);

        host.StepSeconds(0.5f);

        // Each ball covers 5 * 0.5 = 2.5 units, so A goes from -1 to 1.5 and B from 1 to -1.5,
        // which they can reach only by passing through each other.
        Assert.True(a.Transform.Position.X > 1f, "A passed B");
        Assert.True(b.Transform.Position.X < -1f, "B passed A");
        host.StepSeconds(0.5f);
        // Another 2.5 units would take A to 4, beyond the wall's near face at 2.9, so it must have
        // turned round by now.
        Assert.True(a.Velocity.X < 0, "A bounced off the wall");
    }

    [Fact]
    public void Switching_a_collider_off_takes_it_out_of_contacts_until_it_is_on_again()
    {
        Rigidbody2D? ball = null;
        BoxCollider2D? wall = null;
        using var host = TestHost.Boot(r =>
        {
            wall = TestHost.Box(r, "Wall", new Vector2(0, 1), new Vector2(2, 0.2f), Bouncy).GetComponent<BoxCollider2D>();
            ball = TestHost.Ball(r, "Ball", Vector2.Zero, 0.1f, Bouncy);
        });
        wall!.Enabled = false;
        ball!.Velocity = new Vector2(0, 6);
        host.StepSeconds(0.5f);
        // Unhindered, the ball gets to 6 * 0.5 = 3, well above the wall, which spans 0.9 to 1.1.
        Assert.True(ball.Transform.Position.Y > 1.5f, "passed the switched-off wall");

        wall.Enabled = true;
        // Put back at the start with the same speed, so the only difference from the first flight
        // is the wall's switch.
        ball.Transform.Position = Vector3.Zero;
        ball.Velocity = new Vector2(0, 6);
        host.StepSeconds(0.5f);
        Assert.True(ball.Transform.Position.Y < 1f, "stopped by the wall once it is on");
    }

    /// <summary>
    /// Tries the switch on either side, since the block has no body set in motion here and the ball
    /// rests: whichever collider comes on has to find the other one.
    /// </summary>
    [Theory]
    [InlineData("block")]
    [InlineData("ball")]
    public void A_collider_switched_on_in_place_over_another_body_reports_its_contact_begin(string switched)
    {
        var ballJournal = new List<string>();
        var blockJournal = new List<string>();
        Collider2D? blockCollider = null;
        Collider2D? ballCollider = null;
        using var host = TestHost.Boot(r =>
        {
            var block = TestHost.Box(r, "Block", Vector2.Zero, new Vector2(1, 1), Bouncy);
            block.AddComponent<Recorder>().Journal = blockJournal;
            blockCollider = block.GetComponent<BoxCollider2D>();
            var ball = TestHost.Ball(r, "Ball", Vector2.Zero, 0.1f, Bouncy);
            ball.GameObject.AddComponent<Recorder>().Journal = ballJournal;
            ballCollider = ball.GetComponent<CircleCollider2D>();
            (switched == "block" ? blockCollider : ballCollider)!.Enabled = false;
        });
        // The shapes overlap already, so these frames show that a switched-off collider reports
        // nothing.
        host.StepFrames(3);
        Assert.DoesNotContain(blockJournal, l => l.Contains("Contact"));

        // Nothing moves: only the switch can bring the two together.
        (switched == "block" ? blockCollider : ballCollider)!.Enabled = true;
        host.StepFrames(2);

        // The lists must match exactly: one begin on each side, not repeated in the second frame,
        // and no end while the two still overlap.
        Assert.Equal(["r.ContactBegin:Ball"], blockJournal.Where(l => l.Contains("Contact")));
        Assert.Equal(["r.ContactBegin:Block"], ballJournal.Where(l => l.Contains("Contact")));
    }

    /// <summary>
    /// Sets the speed back to 10 each frame and keeps the direction, so small losses or gains
    /// cannot build up over thousands of bounces.
    /// </summary>
    private sealed class SpeedKeeper : Behaviour
    {
        protected override void Update()
        {
            var body = GetComponent<Rigidbody2D>()!;
            body.Velocity = VectorMath.Normalized(body.Velocity) * 10f;
        }
    }

    /// <summary>
    /// Counts the start of a touch only, so resting against something for several frames adds one
    /// bounce, not one per frame.
    /// </summary>
    private sealed class BounceCounter : Behaviour
    {
        public int Bounces;

        protected override void OnContactBegin(Contact2D contact) => Bounces++;
    }
}
