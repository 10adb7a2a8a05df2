/*
 * Holds key points sorted by time and interpolates between the two that enclose the asked time.
 */
using System.Numerics;

/// <summary>A curve of values by time through key points, straight between them and flat beyond the ends.</summary>
public sealed class ValueCurve
{
    private readonly Vector2[] _keys;

    public ValueCurve(params Vector2[] keys)
    {
        // Evaluate relies on this order; sorting into a new array also leaves the caller's array
        // as it was.
        _keys = keys.OrderBy(k => k.X).ToArray();
    }

    public static ValueCurve Constant(float value) => new(new Vector2(0f, value));

    public static ValueCurve Linear(float fromTime, float fromValue, float toTime, float toValue) =>
        new(new Vector2(fromTime, fromValue), new Vector2(toTime, toValue));

    public float Evaluate(float t)
    {
        // A curve without keys is zero everywhere.
        if (_keys.Length == 0) return 0f;
        if (t <= _keys[0].X) return _keys[0].Y;
        for (int i = 1; i < _keys.Length; i++)
        {
            var b = _keys[i];
            // Stops at the first key not before t. With keys (0, 0) and (2, 10), t = 0.5 gives 10
            // * 0.5 / 2 = 2.5.
            if (t > b.X) continue;
            var a = _keys[i - 1];
            return b.X == a.X ? b.Y : a.Y + (b.Y - a.Y) * (t - a.X) / (b.X - a.X);
        }
        return _keys[^1].Y;
    }
}
