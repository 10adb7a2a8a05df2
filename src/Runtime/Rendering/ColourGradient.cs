namespace Runtime;

/// <summary>Colours along 0..1: keys at points of the range, blended straight between neighbours and held beyond the ends.</summary>
public sealed class ColourGradient
{
    private readonly (float Time, Colour Colour)[] _keys;

    public ColourGradient(params (float Time, Colour Colour)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A gradient needs at least one colour.", nameof(keys));
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public Colour Evaluate(float t)
    {
        if (t <= _keys[0].Time) return _keys[0].Colour;
        for (int i = 1; i < _keys.Length; i++)
        {
            var (t1, c1) = _keys[i];
            if (t > t1) continue;
            var (t0, c0) = _keys[i - 1];
            return t1 <= t0 ? c1 : Colour.Lerp(c0, c1, (t - t0) / (t1 - t0));
        }
        return _keys[^1].Colour;
    }
}
