using System.Numerics;
using Runtime;

/// <summary>
/// The centre line of a race course, sampled at even steps of distance: where each sample lies, which way the road
/// runs there and how sharply it bends. The bots steer by it; the scene that builds the course fills it in.
/// </summary>
public sealed class CoursePath : Component
{
    private Vector3[] _points = [];
    private Vector3[] _forward = [];
    private float[] _curvature = [];

    /// <summary>Distance between two samples, in metres.</summary>
    public float Step { get; private set; } = 1f;

    /// <summary>Half the width of the road.</summary>
    public float HalfWidth { get; set; } = 6f;

    public int Count => _points.Length;

    public float Length => _points.Length < 2 ? 0f : (_points.Length - 1) * Step;

    /// <summary>Sets the samples: centre points every <paramref name="step"/> metres with the road's direction and
    /// its signed curvature there (positive bending right).</summary>
    public void SetSamples(Vector3[] points, Vector3[] forward, float[] curvature, float step)
    {
        if (points.Length != forward.Length || points.Length != curvature.Length)
            throw new ArgumentException("Every sample needs a point, a direction and a curvature.");
        if (step <= 0f) throw new ArgumentOutOfRangeException(nameof(step));
        _points = points;
        _forward = forward;
        _curvature = curvature;
        Step = step;
    }

    public Vector3 PointAt(float distance) => Sample(_points, distance);

    public Vector3 ForwardAt(float distance) => MathUtil.NormalizeSafe(Sample(_forward, distance));

    /// <summary>The horizontal right-hand direction across the road.</summary>
    public Vector3 RightAt(float distance)
    {
        var f = ForwardAt(distance);
        return MathUtil.NormalizeSafe(new Vector3(f.Z, 0f, -f.X));
    }

    public float CurvatureAt(float distance)
    {
        if (_curvature.Length == 0) return 0f;
        int i = Math.Clamp((int)MathF.Round(distance / Step), 0, _curvature.Length - 1);
        return _curvature[i];
    }

    /// <summary>
    /// The distance along the course of the sample nearest to a point, searched near a hint (the last answer) so
    /// that a road passing close to itself is not mistaken for its other part.
    /// </summary>
    public float Locate(Vector3 position, float hint = -1f, float window = 60f)
    {
        if (_points.Length == 0) return 0f;
        int from = 0, to = _points.Length - 1;
        if (hint >= 0f)
        {
            from = Math.Max(0, (int)((hint - window) / Step));
            to = Math.Min(_points.Length - 1, (int)((hint + window) / Step));
        }
        int best = from;
        float bestDistance = float.MaxValue;
        for (int i = from; i <= to; i++)
        {
            var d = _points[i] - position;
            float flat = d.X * d.X + d.Z * d.Z;
            if (flat < bestDistance)
            {
                bestDistance = flat;
                best = i;
            }
        }
        // Refine between the two neighbouring samples.
        float s = best * Step;
        var f = ForwardAt(s);
        var off = position - _points[best];
        float along = off.X * f.X + off.Z * f.Z;
        return Math.Clamp(s + along, 0f, Length);
    }

    /// <summary>How far right of the centre line a point lies (negative: left).</summary>
    public float LateralOffset(Vector3 position, float distance)
    {
        var off = position - PointAt(distance);
        var r = RightAt(distance);
        return off.X * r.X + off.Z * r.Z;
    }

    private Vector3 Sample(Vector3[] samples, float distance)
    {
        if (samples.Length == 0) return Vector3.Zero;
        float u = Math.Clamp(distance / Step, 0f, samples.Length - 1);
        int i = Math.Min((int)u, samples.Length - 2);
        if (i < 0) return samples[0];
        return Vector3.Lerp(samples[i], samples[i + 1], u - i);
    }
}
