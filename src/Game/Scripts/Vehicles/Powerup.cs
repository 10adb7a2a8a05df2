using System.Collections;
using Runtime;

/// <summary>
/// The arena car's pick-ups and hits: a power-up pick-up powers the car for 10 s, a health pick-up heals it, and a
/// collision with an enemy knocks the enemy away: powered, hard and for good; unpowered, softer, and both lose health.
/// </summary>
public sealed class Powerup : Component
{
    public const string PowerupTag = "Powerup";
    public const string HealthTag = "Health";
    public const float Duration = 10f;

    public bool hasPowerup;
    public float powerStrength = 600f;
    public Template? explosionParticle;
    public Template? dustexplosionParticle;
    public AudioClip? soundVariant1, soundVariant2, soundVariant3, soundVariant4;
    public float lowPitchRange = 0.75f;
    public float highPitchRange = 1.25f;
    public float influenceOfMagnitude = 0.01f;
    public float velocityLimit = 15f;

    private AudioSource? _audio;

    protected override void OnStarted() => _audio = GetComponent<AudioSource>();

    protected override void OnTriggerEntered(Collider other)
    {
        var o = other.Object;
        if (o.CompareTag(PowerupTag))
        {
            hasPowerup = true;
            SceneObject.Destroy(o);
            StartRoutine(PowerupCountdown());
        }
        if (o.CompareTag(HealthTag)) GetComponent<HealthManager>()?.Heal();
    }

    private IEnumerator PowerupCountdown()
    {
        yield return new WaitSeconds(Duration);
        hasPowerup = false;
    }

    protected override void OnCollisionBegan(Collision collision)
    {
        var enemy = collision.Object;
        if (!enemy.CompareTag(Enemy.EnemyTag)) return;
        var enemyBody = enemy.GetComponent<RigidBody>() ?? collision.Body;
        var away = enemy.Transform.Position - Transform.Position;
        var explosionTurn = explosionParticle?.Rotation ?? System.Numerics.Quaternion.Identity;
        if (hasPowerup)
        {
            Log.Info(enemy.Name + "True");
            enemyBody?.AddForce(away * powerStrength, ForceMode.Impulse);
            explosionParticle?.Instantiate(enemy.Transform.Position, explosionTurn);
            SceneObject.Destroy(enemy, 1f);
            PlayHit(soundVariant1, soundVariant2, collision);
        }
        else
        {
            enemyBody?.AddForce(powerStrength * away / 3f, ForceMode.Impulse);
            dustexplosionParticle?.Instantiate(Transform.Position, explosionTurn);
            var mine = GetComponent<HealthManager>();
            var theirs = enemy.GetComponent<HealthManager>();
            if (mine is not null && theirs is not null)
            {
                mine.TakeDamage();
                theirs.TakeDamage();
            }
            PlayHit(soundVariant3, soundVariant4, collision);
        }
    }

    /// <summary>The hit sound: a random pitch, the slow or the fast clip by the relative speed, louder the harder the hit.</summary>
    private void PlayHit(AudioClip? slow, AudioClip? fast, Collision collision)
    {
        if (_audio is null) return;
        _audio.Pitch = RandomRange.Range(lowPitchRange, highPitchRange);
        var (clip, volume) = HitSound(collision.RelativeVelocity.Length(), slow, fast, velocityLimit, influenceOfMagnitude);
        if (clip is not null) _audio.PlayOneShot(clip, volume);
    }

    /// <summary>Which clip a hit plays and how loud: the fast one from the limit up.</summary>
    public static (AudioClip? Clip, float Volume) HitSound(float relativeSpeed, AudioClip? slow, AudioClip? fast, float limit, float influence) =>
        (relativeSpeed < limit ? slow : fast, relativeSpeed * influence);
}
