/*
 * Checks that the physics engine repeats itself bit for bit. Simulate builds one fixed scene in a
 * new world, steps it under scripted inputs and folds the state of the bodies and wheels into a
 * running hash; the test calls it twice and compares the results. Each run has its own world, and
 * the script depends only on the step number. Travel and event counts guard against a scene in
 * which nothing happens, whose hashes would agree trivially.
 */
using System.Numerics;
using Runtime.PhysicsEngine;
using static Runtime.Tests.PhysicsTests.EngineFixtures;

namespace Runtime.Tests.PhysicsTests;

[Collection("Physics")]
public class DeterminismTests
{
    /// <summary>Cars driving a script, a pile of boxes, a driven chain and a trigger: 1,000 steps, hashed each step.</summary>
    private static (ulong Hash, float CarTravel, int Events) Simulate()
    {
        using var world = new PhysicsWorld();
        MeshGround(world, 400f, 16);
        var cars = Enumerable.Range(0, 3).Select(i => Car(world, new Vector3(i * 6f - 6f, 0f, 0f), sidewaysStiffness: 1f + i)).ToArray();
        var boxes = new List<PhysicsBody>();
        // Five across, two deep and three high, with gaps of 5 cm: box 17 is column 2, row 1,
        // layer 1, at (-0.9, 1.55, 31.05).
        for (int i = 0; i < 30; i++) boxes.Add(Box(world, new Vector3(-3f + (i % 5) * 1.05f, 0.5f + (i / 10) * 1.05f, 30f + (i / 5 % 2) * 1.05f), Vector3.One, 20f));
        var anchor = world.CreateBody(BodyKind.Static);
        world.AddBox(anchor, new Vector3(0.2f, 0.2f, 0.2f));
        anchor.Position = new Vector3(10f, 4f, 10f);
        var links = new List<PhysicsJoint>();
        var parent = anchor;
        for (int i = 0; i < 5; i++)
        {
            var link = Box(world, new Vector3(10f, 3.7f - i * 0.5f, 10f), new Vector3(0.1f, 0.45f, 0.1f), 1f);
            var j = world.CreateJoint(link, parent);
            j.Anchor = new Vector3(0f, 0.25f, 0f);
            j.LinearX = j.LinearY = j.LinearZ = JointMotion.Locked;
            j.Drive = new SlerpDrive(200f, 5f, 500f);
            j.SwapBodies = true;
            links.Add(j);
            parent = link;
        }
        var zone = world.CreateBody(BodyKind.Static);
        world.AddBox(zone, new Vector3(30f, 4f, 3f)).IsTrigger = true;
        zone.Position = new Vector3(0f, 1f, 25f);

        // FNV-1a constants, applied to whole 32-bit floats instead of bytes. Xor before multiply
        // makes the result depend on order, so the bodies must also be listed in the same order in
        // both runs. Raw bits are mixed, so a difference in the last digit, or 0 against -0,
        // changes the hash.
        ulong hash = 14695981039346656037UL;
        void Mix(float f)
        {
            hash ^= BitConverter.SingleToUInt32Bits(f);
            hash *= 1099511628211UL;
        }
        int events = 0;
        for (int step = 0; step < 1000; step++)
        {
            float t = step * Dt;
            // Motor for about 8 s, coasting until about 15 s, then brakes to the end at 20 s,
            // steering from side to side throughout.
            foreach (var c in cars) c.Drive(t < 8f ? 350f : 0f, t > 15f ? 800f : 0f, 15f * MathF.Sin(t * 0.7f));
            foreach (var j in links) j.TargetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f * MathF.Sin(t * 2f));
            world.Step(Dt);
            events += world.Contacts.Count + world.Triggers.Count;
            foreach (var b in world.Bodies)
            {
                var p = b.Position;
                var q = b.Rotation;
                var v = b.Velocity;
                var w = b.AngularVelocity;
                Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
                Mix(v.X); Mix(v.Y); Mix(v.Z); Mix(w.X); Mix(w.Y); Mix(w.Z);
            }
            foreach (var c in cars)
            {
                foreach (var wheel in c.Wheels)
                {
                    Mix(wheel.AngularVelocity); Mix(wheel.Compression); Mix(wheel.HitForce); Mix(wheel.SidewaysSlip);
                }
            }
        }
        // The smallest straight-line distance from the origin at the end, not the length of the
        // path driven.
        return (hash, cars.Min(c => c.Body.Position.Length()), events);
    }

    [Fact]
    public void ThousandStepsGiveTheSameHash()
    {
        var first = Simulate();
        var second = Simulate();

        Assert.Equal(first.Hash, second.Hash);
        Assert.Equal(first.Events, second.Events);
        // The scene did something worth hashing.
        Assert.True(first.CarTravel > 20f, $"the cars went only {first.CarTravel} m");
        Assert.True(first.Events > 10, $"only {first.Events} contact and trigger events");
    }
}
