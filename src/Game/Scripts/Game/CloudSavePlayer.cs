using Runtime;

/// <summary>Marks the sign-in scene; it has no behaviour of its own.</summary>
public sealed class CloudSavePlayer : Component
{
}
