/*
 * Fills a walled arena with bouncing balls and compares two byte counts over the same 60 frames:
 * what the test thread allocated in total and what the physics system counted inside its own
 * steps. The difference must be zero, so an allocation anywhere else in the frame, including the
 * reads and the sound in Steady.Update, fails the test.
 */
using System.Numerics;

namespace Salvo.Engine.Tests;

public class AllocationTests
{
    [Fact]
    public void A_steady_frame_with_200_flying_balls_and_their_sounds_allocates_nothing_outside_the_physics_step()
    {
        var bouncy = new PhysicsMaterial2D("Bouncy", 0, 1);
        using var host = TestHost.Boot(r =>
        {
            TestHost.Camera(r);
            TestHost.Box(r, "Left", new Vector2(-4.75f, 0), new Vector2(0.5f, 17), bouncy, "wall");
            TestHost.Box(r, "Right", new Vector2(4.75f, 0), new Vector2(0.5f, 17), bouncy, "wall");
            TestHost.Box(r, "Top", new Vector2(0, 7.75f), new Vector2(10, 0.5f), bouncy, "wall");
            TestHost.Box(r, "Floor", new Vector2(0, -7.75f), new Vector2(10, 0.5f), bouncy, "wall");
            for (var i = 0; i < 24; i++)
            {
                TestHost.Box(r, $"Box{i}", new Vector2(-3f + i % 6 * 1.2f, 4.5f - i / 6 * 1.1f), new Vector2(0.55f, 0.55f), bouncy);
            }
            r.Physics.IgnoreLayerCollision(8, 8);
            for (var i = 0; i < 200; i++)
            {
                var ball = TestHost.Ball(r, $"Ball{i}", new Vector2(0, -6), 0.1f, bouncy);
                // The Y part is 1 before scaling, so each ball starts upwards and at most 45
                // degrees from vertical; i = 0 gives about (7.07, 7.07).
                ball.Velocity = VectorMath.Normalized(new Vector2(MathF.Cos(i * 0.3f), 1)) * 10;
                ball.GameObject.AddComponent<SpriteRenderer>();
                ball.GameObject.AddComponent<Steady>();
            }
        });
        // These frames run before the baseline is read, so one-time costs such as first calls are
        // not counted against the steady frame.
        host.StepFrames(120);

        var physics = host.Runtime.Physics;
        // Must be on before the baselines are read, or step allocations would be missing from the
        // part subtracted.
        physics.CountStepAllocations = true;
        var totalBefore = GC.GetAllocatedBytesForCurrentThread();
        var physicsBefore = physics.BytesAllocatedInSteps;
        host.StepFrames(60);
        var total = GC.GetAllocatedBytesForCurrentThread() - totalBefore;
        var insideSteps = physics.BytesAllocatedInSteps - physicsBefore;

        Assert.Equal(0, total - insideSteps);
    }

    private sealed class Steady : Behaviour
    {
        // Every ball sounds every frame: with no host draining them, old sound events are let go every frame.
        private static readonly AudioClip Click = new("click", [0, 0.5f, 0]);

        private Rigidbody2D body = null!;

        protected override void Start() => body = GetComponent<Rigidbody2D>()!;

        protected override void Update()
        {
            // Bounces may change the speed, so it is set back to 10 while the direction is kept.
            body.Velocity = VectorMath.Normalized(body.Velocity) * 10;
            _ = Scenes.MainCamera;
            _ = Input.MousePosition;
            Audio.PlayOneShot(Click, 0.5f, Transform.Position);
        }
    }
}
