using Runtime;

/// <summary>A checkpoint's volume: the first time the player enters it, it adds one to the count.</summary>
public sealed class Checkpoint : Component
{
    public const string PlayerTag = "Player";

    public CheckpointManager? manager;
    public bool isCrossed;

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Object.CompareTag(PlayerTag) || isCrossed) return;
        if (manager is not null) manager.lastCheckpoint++;
        isCrossed = true;
    }
}
