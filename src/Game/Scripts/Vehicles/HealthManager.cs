/*
 * Keeps one object's health between hits and heals: Powerup calls TakeDamage and Heal, and both
 * pass the new value on to the bar.
 */
using Runtime;

/// <summary>The health of an arena object, shown on its bar; at zero it blows up and is gone a second later.</summary>
public sealed class HealthManager : Component
{
    public const float BlastDelay = 1f;

    public int maxHealth;
    public int currentHealth;
    /// <summary>
    /// Health this object itself loses per hit, not what it deals to others.
    /// </summary>
    public int damageAmount;
    public int healAmount = 50;
    /// <summary>
    /// When set, its values replace maxHealth, currentHealth and damageAmount at start.
    /// </summary>
    public HealthDef? healthDef;
    public HealthBar? healthBar;
    public Template? explosionParticle;
    public AudioClip? blastSound;
    public float lowVolRange = 0.5f;
    public float highVolRange = 1f;

    private AudioSource? _audio;

    protected override void OnStarted()
    {
        _audio = GetComponent<AudioSource>();
        if (healthDef is not null)
        {
            maxHealth = currentHealth = healthDef.maxHealth;
            damageAmount = healthDef.damageAmount;
        }
        healthBar?.SetMaxHealth(maxHealth);
    }

    public void TakeDamage()
    {
        currentHealth -= damageAmount;
        healthBar?.SetHealth(currentHealth);
        // With 100 health and 20 damage, four hits return here and the fifth sets off the blast.
        if (currentHealth > 0) return;
        if (_audio is not null && blastSound is not null) _audio.PlayOneShot(blastSound, RandomRange.Range(lowVolRange, highVolRange));
        currentHealth = 0;
        explosionParticle?.Instantiate(Transform.Position, explosionParticle.Rotation);
        // The delay keeps the audio source on this object alive for the blast sound.
        SceneObject.Destroy(Object, BlastDelay);
    }

    public void Heal()
    {
        // Capped: 80 of 100 plus 50 gives 100.
        currentHealth = Math.Min(maxHealth, currentHealth + healAmount);
        healthBar?.SetHealth(currentHealth);
    }
}
