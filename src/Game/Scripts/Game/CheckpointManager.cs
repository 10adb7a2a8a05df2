using Runtime;

/// <summary>Counts how many different checkpoints the player has crossed in this race.</summary>
public sealed class CheckpointManager : Component
{
    public const string ManagerTag = "CheckManager";

    /// <summary>A count of checkpoints crossed, not the index of the last one.</summary>
    public int lastCheckpoint;
}
