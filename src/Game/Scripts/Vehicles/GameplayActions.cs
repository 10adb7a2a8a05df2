/// <summary>The vehicles' input map and its actions, by the names the input asset and every holder use.</summary>
public static class GameplayActions
{
    public const string Map = "Gameplay";
    public const string SteeringAngle = "SteeringAngle";
    public const string Acceleration = "Acceleration";
    public const string HandBrake = "HandBrake";
    public const string ResetVehicle = "Reset Vehicle";
    public const string Aim = "Aim";
}
