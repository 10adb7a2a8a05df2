using System.Numerics;

namespace Runtime;

/// <summary>How a burst looks: how many particles, how fast and how long they fly, and their colour and size over life.</summary>
public sealed record ParticleBurstSettings
{
    public int Count { get; init; } = 40;
    public float MinLifetime { get; init; } = 0.5f;
    public float MaxLifetime { get; init; } = 1f;
    public float MinSpeed { get; init; } = 2f;
    public float MaxSpeed { get; init; } = 6f;

    /// <summary>Acceleration along world y (negative falls).</summary>
    public float Gravity { get; init; } = -9.81f;

    /// <summary>Share of the speed lost per second.</summary>
    public float Drag { get; init; }

    /// <summary>Only upward directions (dust kicked off the ground) instead of all round.</summary>
    public bool Upward { get; init; }

    public float StartSize { get; init; } = 0.3f;
    public float EndSize { get; init; } = 0.1f;
    public Colour StartColour { get; init; } = Colour.White;
    public Colour EndColour { get; init; } = Colour.Clear;

    public static ParticleBurstSettings Explosion { get; } = new()
    {
        Count = 60, MinLifetime = 0.5f, MaxLifetime = 1.2f, MinSpeed = 4f, MaxSpeed = 11f, Gravity = -4f, Drag = 1.5f,
        StartSize = 0.6f, EndSize = 1.4f, StartColour = new Colour(1f, 0.78f, 0.25f), EndColour = new Colour(0.25f, 0.22f, 0.2f, 0f),
    };

    public static ParticleBurstSettings Dust { get; } = new()
    {
        Count = 30, MinLifetime = 0.8f, MaxLifetime = 1.6f, MinSpeed = 0.8f, MaxSpeed = 2.5f, Gravity = 0.4f, Drag = 2f, Upward = true,
        StartSize = 0.4f, EndSize = 1.2f, StartColour = new Colour(0.62f, 0.55f, 0.45f, 0.9f), EndColour = new Colour(0.62f, 0.55f, 0.45f, 0f),
    };
}

/// <summary>
/// A one-off burst of particles that starts when its object is switched on, flies in scaled game time and, when the
/// last particle has died, ends by itself (removing its object unless told to keep it).
/// </summary>
public sealed class ParticleBurst : Component
{
    internal struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Lifetime;
    }

    private Particle[] _particles = [];
    private int _alive;

    public ParticleBurstSettings Settings { get; set; } = ParticleBurstSettings.Explosion;

    public bool RemoveObjectWhenDone { get; set; } = true;

    public bool IsPlaying => _alive > 0;

    public int AliveCount => _alive;

    internal ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _alive);

    protected internal override void OnEnabled() => Emit();

    /// <summary>Starts the burst again from the object's position.</summary>
    public void Emit()
    {
        var s = Settings;
        var rnd = Object.Runtime.Random;
        if (_particles.Length < s.Count) _particles = new Particle[s.Count];
        var origin = Transform.Position;
        for (int i = 0; i < s.Count; i++)
        {
            var dir = RandomDirection(rnd, s.Upward);
            _particles[i] = new Particle
            {
                Position = origin,
                Velocity = dir * rnd.Range(s.MinSpeed, s.MaxSpeed),
                Lifetime = MathF.Max(0.01f, rnd.Range(s.MinLifetime, s.MaxLifetime)),
            };
        }
        _alive = s.Count;
    }

    private static Vector3 RandomDirection(RandomSource rnd, bool upward)
    {
        for (int tries = 0; tries < 16; tries++)
        {
            var v = new Vector3(rnd.Range(-1f, 1f), rnd.Range(upward ? 0.2f : -1f, 1f), rnd.Range(-1f, 1f));
            float l = v.Length();
            if (l > 0.05f && l <= 1f) return v / l;
        }
        return Vector3.UnitY;
    }

    protected internal override void OnFrame()
    {
        if (_alive == 0) return;
        float dt = GameTime.DeltaTime;
        var s = Settings;
        float keep = MathF.Max(0f, 1f - s.Drag * dt);
        for (int i = 0; i < _alive;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_alive];
                continue;
            }
            p.Velocity = p.Velocity * keep + new Vector3(0f, s.Gravity * dt, 0f);
            p.Position += p.Velocity * dt;
            i++;
        }
        if (_alive == 0 && RemoveObjectWhenDone) SceneObject.Destroy(Object);
    }

    internal (float Size, Colour Colour) Look(in Particle p)
    {
        float t = MathUtil.Clamp01(p.Age / p.Lifetime);
        var s = Settings;
        return (s.StartSize + (s.EndSize - s.StartSize) * t, Colour.Lerp(s.StartColour, s.EndColour, t));
    }
}
