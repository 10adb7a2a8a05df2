using System.Numerics;
using Runtime.PhysicsEngine;
using static Runtime.Tests.Physics.EngineFixtures;

namespace Runtime.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void TriggerNotifiesOncePerEntry()
    {
        using var world = new PhysicsWorld();
        BoxGround(world);
        var zoneBody = world.CreateBody(BodyKind.Static);
        var zone = world.AddBox(zoneBody, new Vector3(4f, 1f, 4f));
        zone.IsTrigger = true;
        zoneBody.Position = new Vector3(0f, 3f, 0f);
        var ball = world.CreateBody();
        var ballCollider = world.AddSphere(ball, 0.25f);
        ball.Position = new Vector3(0f, 6f, 0f);

        int enters = 0, exits = 0, stays = 0;
        void Count()
        {
            foreach (var e in world.Triggers)
            {
                Assert.True(e.A == zone && e.B == ballCollider || e.A == ballCollider && e.B == zone);
                if (e.Phase == TriggerPhase.Enter) enters++;
                else if (e.Phase == TriggerPhase.Exit) exits++;
                else stays++;
            }
        }

        // Falls through the zone without being pushed, and lands on the ground.
        for (int i = 0; i < 150; i++)
        {
            world.Step(Dt);
            Count();
        }
        Assert.Equal((1, 1), (enters, exits));
        Assert.True(stays > 0);
        Assert.InRange(ball.Position.Y, 0.2f, 0.26f);
        Assert.DoesNotContain(world.Contacts, c => c.A == zone || c.B == zone);

        // Thrown back up through it: a second entry.
        ball.Velocity = new Vector3(0f, 12f, 0f);
        for (int i = 0; i < 30; i++)
        {
            world.Step(Dt);
            Count();
        }
        Assert.Equal(2, enters);
    }

    [Fact]
    public void CollisionReportsItsRelativeVelocityOnce()
    {
        using var world = new PhysicsWorld();
        var ground = BoxGround(world).Colliders[0];
        var ball = world.CreateBody();
        var ballCollider = world.AddSphere(ball, 0.5f);
        ball.AngularDrag = 0f;
        ball.Position = new Vector3(0f, 5.5f, 0f);

        var events = new List<ContactEvent>();
        for (int i = 0; i < 100; i++)
        {
            world.Step(Dt);
            events.AddRange(world.Contacts);
        }

        var e = Assert.Single(events);
        Assert.True(e.A == ground && e.B == ballCollider || e.A == ballCollider && e.B == ground);
        // A 5 m fall: √(2·g·h) = 9.90 m/s, give or take the step the contact is found in.
        Assert.InRange(e.RelativeVelocity.Length(), 9.6f, 10.3f);
        var groundSide = e.A == ground ? -e.Normal : e.Normal;
        Assert.True(groundSide.Y > 0.99f, $"normal {e.Normal}");
        Assert.True(e.PointCount >= 1);
        Assert.InRange(e.Point0.Y, -0.05f, 0.05f);
    }
}
