using Runtime;

// Components and a data asset that scenes may carry and that do nothing.

public sealed class Setup_mainScene : Component
{
}

public sealed class ParkingManager : Component
{
}

public sealed class PlayerManager : Component
{
}

/// <summary>A settings asset with nothing in it.</summary>
public sealed class VtM_Settings
{
}
