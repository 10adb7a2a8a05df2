using System.Globalization;

/// <summary>The text of a whole km/h readout, made once per value so that the readouts do not allocate each step.</summary>
internal static class SpeedText
{
    private static readonly string?[] Cache = new string?[1000];

    public static string Of(int kmh)
    {
        if (kmh < 0 || kmh >= Cache.Length) return kmh.ToString(CultureInfo.InvariantCulture);
        return Cache[kmh] ??= kmh.ToString(CultureInfo.InvariantCulture);
    }
}
