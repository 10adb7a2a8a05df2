/*
 * Checks ParticleBurst in a seeded headless runtime, stepped by hand so that every frame lasts
 * 0.02 s. One test follows a burst from a template until its object is destroyed, the other
 * compares the vertical motion of two presets.
 */
using System.Numerics;

namespace Runtime.Tests.Effects;

public sealed class ParticleBurstTests
{
    public static TheoryData<string> Presets => new() { "Explosion", "Dust" };

    [Theory]
    [MemberData(nameof(Presets))]
    public void A_burst_made_from_a_template_plays_at_once_and_removes_itself_after_its_longest_life(string preset)
    {
        using var rt = RuntimeSetup.Create(new RuntimeOptions { RandomSeed = 3 });
        var settings = preset == "Explosion" ? ParticleBurstSettings.Explosion : ParticleBurstSettings.Dust;
        var template = new Template("explosionParticle", o => o.AddComponent<ParticleBurst>(p => p.Settings = settings));
        ParticleBurst burst = null!;
        rt.Invoke(() => burst = template.Instantiate<ParticleBurst>(new Vector3(1, 2, 3), Quaternion.Identity));

        Assert.True(burst.IsPlaying);
        Assert.Equal(settings.Count, burst.AliveCount);
        rt.Step(0.02f);
        Assert.All(burst.Particles.ToArray(), p => Assert.NotEqual(new Vector3(1, 2, 3), p.Position));

        // Nothing lives past the longest lifetime; the object goes with the last particle.
        int frames = 0;
        // The cap of 500 frames, 10 s, turns a burst that never ends into a failed assertion
        // instead of a hang.
        while (!burst.Object.IsDestroyed && frames < 500)
        {
            rt.Step(0.02f);
            frames++;
        }
        Assert.True(burst.Object.IsDestroyed);
        // The step taken before the loop is not in the count, so the lower bound allows one frame
        // less.
        Assert.InRange(frames * 0.02f, settings.MinLifetime - 0.02f, settings.MaxLifetime + 0.02f);
    }

    [Fact]
    public void Dust_rises_and_the_explosion_falls()
    {
        using var rt = RuntimeSetup.Create(new RuntimeOptions { RandomSeed = 5 });
        ParticleBurst dust = null!, boom = null!;
        rt.Invoke(() =>
        {
            dust = new SceneObject("Dust").AddComponent<ParticleBurst>(p => p.Settings = ParticleBurstSettings.Dust);
            boom = new SceneObject("Boom").AddComponent<ParticleBurst>(p => p.Settings = ParticleBurstSettings.Explosion with { Gravity = -30f, Drag = 0f });
        });
        rt.Run(20, 0.02f);
        Assert.All(dust.Particles.ToArray(), p => Assert.True(p.Position.Y > 0f));
        // Gravity alone adds -30 × 0.4 s = -12 to each vertical velocity. The average is tested
        // because single particles may still be rising.
        Assert.True(boom.Particles.ToArray().Average(p => p.Velocity.Y) < 0f);
    }
}
