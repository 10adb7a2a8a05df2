using System.Numerics;

namespace Game;

/// <summary>
/// The race course "Throttle Ridge": a point-to-point road of about 940 m along the top of a ridge, 10 m above the
/// valley floor. From the start grid it runs north, bends right, crosses a hump ramp, bends left, turns back on a
/// right hairpin, bends left again and ends at the finish with a run-off before the end wall. Where no rail guards
/// an edge, the ridge drops away to the valley; a rider who goes over comes back at the start of that section.
/// </summary>
public static class CourseLayout
{
    public const float RoadWidth = 12f;
    public const float HalfWidth = RoadWidth / 2f;

    /// <summary>The road's height above the valley floor.</summary>
    public const float RidgeHeight = 10f;

    /// <summary>Distance between two samples of the centre line.</summary>
    public const float Step = 1f;

    /// <summary>Where the centre line begins: 20 m behind the start line at the world origin, heading north (+z).</summary>
    public static readonly Vector3 Origin = new(0f, RidgeHeight, -20f);

    /// <summary>The road as straights and bends (radius, degrees; positive turns right).</summary>
    public static readonly Segment[] Segments =
    [
        Segment.Straight(140f),
        Segment.Bend(75f, 90f),
        Segment.Straight(90f),
        Segment.Bend(60f, -110f),
        Segment.Straight(70f),
        Segment.Bend(45f, 160f),
        Segment.Straight(90f),
        Segment.Bend(85f, -70f),
        Segment.Straight(110f),
    ];

    /// <summary>The hump on the straight after the first bend: its start, its length and its height.</summary>
    public const float RampStart = 285f, RampLength = 40f, RampHeight = 0.9f;

    /// <summary>Checkpoints along the road, each after a bend or the ramp.</summary>
    public static readonly float[] Checkpoints = [110f, 330f, 480f, 690f, 870f];

    /// <summary>Run-off after the finish line before the end wall.</summary>
    public const float RunOff = 45f;

    public static float FinishDistance => Length - RunOff;

    /// <summary>Sections of the road: a rider who falls off one comes back at its start.</summary>
    public static readonly float[] Sections = [0f, 270f, 540f, 770f];

    /// <summary>Where the respawned bike stands in each section, a little after its start.</summary>
    public static float RespawnDistance(int section) => section == 0 ? 30f : Sections[section] + 8f;

    /// <summary>The five grid places: the bike in the middle of the front row, the bots beside and behind it.</summary>
    public static readonly Vector3[] Grid =
    [
        new(0f, RidgeHeight + 0.6f, 0f),
        new(-4f, RidgeHeight + 0.6f, 0f),
        new(4f, RidgeHeight + 0.6f, 0f),
        new(-4f, RidgeHeight + 0.6f, -10f),
        new(4f, RidgeHeight + 0.6f, -10f),
    ];

    /// <summary>Where the server's cars of a network game stand: the paddock on the valley floor beside the start.</summary>
    public static readonly Vector3 Paddock = new(-40f, 0.8f, 10f);

    public static float Length => Segments.Sum(s => s.Length);

    public readonly record struct Segment(float Length, float Radius, float Degrees)
    {
        public static Segment Straight(float length) => new(length, 0f, 0f);

        public static Segment Bend(float radius, float degrees) => new(radius * MathF.Abs(degrees) * MathF.PI / 180f, radius, degrees);

        public bool IsBend => Radius > 0f;

        /// <summary>Signed curvature: positive bending right.</summary>
        public float Curvature => IsBend ? MathF.Sign(Degrees) / Radius : 0f;
    }

    /// <summary>The centre line sampled every <see cref="Step"/>: points, directions and curvatures.</summary>
    public static (Vector3[] Points, Vector3[] Forward, float[] Curvature) Sample()
    {
        int n = (int)MathF.Floor(Length / Step) + 1;
        var points = new Vector3[n];
        var forward = new Vector3[n];
        var curvature = new float[n];
        float heading = 0f;   // radians; positive turns north toward east
        var p = Origin;
        int seg = 0;
        float intoSegment = 0f;
        for (int i = 0; i < n; i++)
        {
            float k = Segments[Math.Min(seg, Segments.Length - 1)].Curvature;
            points[i] = p + new Vector3(0f, RampLift(i * Step), 0f);
            forward[i] = new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading));
            curvature[i] = k;
            // Walk one step in small parts, moving to the next segment where one ends.
            float left = Step;
            while (left > 1e-6f && seg < Segments.Length)
            {
                float room = Segments[seg].Length - intoSegment;
                float d = MathF.Min(left, room);
                float kk = Segments[seg].Curvature;
                heading += kk * d * 0.5f;
                p += new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading)) * d;
                heading += kk * d * 0.5f;
                intoSegment += d;
                left -= d;
                if (intoSegment >= Segments[seg].Length - 1e-5f)
                {
                    seg++;
                    intoSegment = 0f;
                }
            }
        }
        return (points, forward, curvature);
    }

    /// <summary>Height of the hump above the road at a distance: up over the first third, level, then down.</summary>
    public static float RampLift(float s)
    {
        float u = (s - RampStart) / RampLength;
        if (u <= 0f || u >= 1f) return 0f;
        const float rise = 0.4f;   // of the hump's length, up and down
        float t = u < rise ? u / rise : u > 1f - rise ? (1f - u) / rise : 1f;
        return RampHeight * t * t * (3f - 2f * t);
    }

    /// <summary>Which section a distance along the road belongs to.</summary>
    public static int SectionAt(float s)
    {
        int section = 0;
        for (int i = 0; i < Sections.Length; i++)
        {
            if (s >= Sections[i]) section = i;
        }
        return section;
    }
}
