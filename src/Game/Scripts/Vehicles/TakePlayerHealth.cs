using Runtime;

/// <summary>A hazard: each time the player drives into it, the player's car loses health.</summary>
public sealed class TakePlayerHealth : Component
{
    public const string PlayerTag = "Player";

    public HealthManager? _healthBar;

    protected override void OnStarted() => _healthBar = SceneObject.FindWithTag(PlayerTag)?.GetComponent<HealthManager>();

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Object.CompareTag(PlayerTag)) _healthBar?.TakeDamage();
    }
}
