using Runtime;

/// <summary>Small numeric helpers the vehicle components share.</summary>
internal static class VehicleMath
{
    /// <summary>Lower bound first, then the upper one; never throws when the bounds cross (the gain clamps rely on it).</summary>
    public static float Clamp(float value, float min, float max)
    {
        if (value < min) value = min;
        if (value > max) value = max;
        return value;
    }

    /// <summary>An angle in degrees read as -180..180.</summary>
    public static float Signed(float degrees) => MathUtil.WrapSigned(degrees);

    /// <summary>Moves a signed angle toward a target by a fraction (clamped to 0..1) of the difference.</summary>
    public static float EaseAngle(float currentDegrees, float targetDegrees, float fraction) =>
        currentDegrees + (targetDegrees - currentDegrees) * MathUtil.Clamp01(fraction);
}
