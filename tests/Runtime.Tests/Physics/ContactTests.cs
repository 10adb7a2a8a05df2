/*
 * Checks which objects hear of trigger and collision contacts, how often, and with what data. Each
 * test builds a falling ball with Listener components on the objects involved, runs the simulation
 * for a set time and then reads what the listeners collected.
 */
using System.Numerics;
using static Runtime.Tests.PhysicsTests.SceneFixtures;

namespace Runtime.Tests.PhysicsTests;

[Collection("Physics")]
public class ContactTests
{
    [Fact]
    public void TriggerNotifiesOncePerEntry()
    {
        using var rt = NewRuntime();
        Ground(mesh: false);
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0f, 3f, 0f);
        var zoneCollider = zone.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(4f, 1f, 4f);
            c.IsTrigger = true;
        });
        var zoneListener = zone.AddComponent<Listener>();
        // The ball's collider sits on a child of the object that carries its rigid body: both hear of it.
        var ball = new SceneObject("Ball") { Tag = "Player" };
        ball.Transform.Position = new Vector3(0f, 6f, 0f);
        var body = ball.AddComponent<RigidBody>();
        var ballListener = ball.AddComponent<Listener>();
        var shell = new SceneObject("Shell");
        // Without keeping its world pose, the shell moves to the ball's position instead of
        // staying where it was made.
        shell.Transform.SetParent(ball.Transform, keepWorldPose: false);
        var shellCollider = shell.AddComponent<SphereCollider>(c => c.Radius = 0.25f);
        var shellListener = shell.AddComponent<Listener>();

        // Falls through the zone without being pushed, and lands on the ground.
        Run(rt, 3f);
        Assert.Equal([shellCollider], zoneListener.Entered);
        Assert.Equal([shellCollider], zoneListener.Left);
        Assert.Equal([zoneCollider], shellListener.Entered);
        Assert.Equal([zoneCollider], ballListener.Entered);
        // The zone is told of the child's collider; the tagged parent is reached through the
        // attached body.
        Assert.Equal("Player", zoneListener.Entered[0].AttachedBody!.Object.Tag);
        Assert.True(zoneListener.Stays > 0);
        // At rest the centre sits one radius, 0.25, above the ground.
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.26f);
        Assert.DoesNotContain(shellListener.Collisions, c => c.Collider == zoneCollider);

        // Thrown back up through it: a second entry, once.
        body.Velocity = new Vector3(0f, 12f, 0f);
        // Long enough to cross the zone, from 2.5 to 3.5, and short enough that the ball is still
        // rising, so it cannot fall back in and add a third entry.
        Run(rt, 0.6f);
        Assert.Equal(2, zoneListener.Entered.Count);
        Assert.Equal(2, ballListener.Entered.Count);
    }

    [Fact]
    public void CollisionReportsItsRelativeVelocityOnce()
    {
        using var rt = NewRuntime();
        var ground = Ground(mesh: true);
        var groundListener = ground.AddComponent<Listener>();
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0f, 5.5f, 0f);
        ball.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
        ball.AddComponent<RigidBody>(b => b.AngularDrag = 0f);
        var ballListener = ball.AddComponent<Listener>();

        // The fall takes about 1 s. The rest of the time the ball lies on the ground, which must
        // not be reported as another collision.
        Run(rt, 2f);

        var hit = Assert.Single(ballListener.Collisions);
        Assert.Same(ground, hit.Object);
        Assert.Null(hit.Body);
        // A 5 m fall: √(2·g·h) = 9.90 m/s, give or take the step the contact is found in.
        Assert.InRange(hit.RelativeVelocity.Length(), 9.6f, 10.3f);
        // Velocity is that of the other object relative to the listener's own: 0 - (-9.9) = +9.9
        // for the ball, and the exact opposite for the ground.
        Assert.True(hit.RelativeVelocity.Y > 9f, "the ground comes up at the ball");
        // Take(1) asks for at least one contact point without fixing their number.
        var point = Assert.Single(hit.Contacts.Take(1));
        Assert.InRange(point.Point.Y, -0.05f, 0.05f);
        Assert.True(point.Normal.Y > 0.99f, $"normal {point.Normal}");

        var seen = Assert.Single(groundListener.Collisions);
        Assert.Same(ball, seen.Object);
        Assert.Equal(-hit.RelativeVelocity, seen.RelativeVelocity);
        Assert.True(seen.Contacts[0].Normal.Y < -0.99f);
    }
}
