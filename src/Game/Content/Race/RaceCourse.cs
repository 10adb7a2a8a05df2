/*
 * Turns the sampled centre line into the race map's static meshes, colliders and marker objects.
 * Build stores the samples in a CoursePath first, then hands that path to the helpers, which place
 * road parts by distance along it through PointAt, RightAt and ForwardAt. Each helper gathers
 * geometry in pens and makes the meshes at its end. Road, ridge and barriers are gathered twice,
 * once as a whole mesh for the collider and once through MeshChunks for drawing, so a change of
 * shape must go into both. Scenery is scattered with fixed random seeds, so the map comes out the
 * same on each run.
 */
using System.Numerics;
using Runtime;

namespace Game;

/// <summary>
/// Builds the course of <see cref="CourseLayout"/> into the scene being built: the road on its ridge with kerbs,
/// rails and the ramp, the valley with trees, rocks and a ring of mountains, clouds, the start area with its stand and
/// pits, the gantries over the start, the checkpoints and the finish, and the paddock.
/// </summary>
public static class RaceCourse
{
    /// <summary>Horizontal reach of each side of the ridge, from the road's edge to the valley floor.</summary>
    public const float SlopeWidth = 8f;

    /// <summary>
    /// Shared by the pieces along the road, the wall after the run-off and the wall behind the
    /// grid, so a change here alters both what is seen and what is hit.
    /// </summary>
    public const float BarrierHeight = 0.9f, BarrierThickness = 0.5f;

    /// <summary>
    /// Side of the squares the shadow casters spread over the map are drawn in (see <see cref="MeshChunks"/>): the sun's
    /// shadow pass then draws only the squares near the camera. What casts no shadow stays one mesh, one draw.
    /// </summary>
    public const float Chunk = 250f;

    /// <summary>
    /// Used as the square side for parts built with shadows: false, while parts that cast shadows
    /// use Chunk. When a part's shadow setting changes, its square side should change with it.
    /// </summary>
    private const float Whole = float.PositiveInfinity;

    /// <summary>Stretches of road (from, to, side: -1 left, +1 right, 0 both) guarded by a concrete barrier.</summary>
    public static readonly (float From, float To, int Side)[] Barriers =
    [
        (0f, 60f, 0),          // the start area
        (130f, 260f, -1),      // outside of the first bend (it turns right)
        (320f, 460f, 1),       // outside of the left bend
        (495f, 680f, 0),       // the hairpin, both sides
        (750f, 870f, 1),       // outside of the last bend
        (895f, 0f, 0),         // the run-off to the end (0: to the end)
    ];

    /// <summary>
    /// What the scene needs after building. SpawnPoints follow the order of CourseLayout.Grid and
    /// Checkpoints that of CourseLayout.Checkpoints, so an index means the same thing in the layout
    /// and here.
    /// </summary>
    public sealed record Built(CoursePath Path, Transform[] SpawnPoints, SceneObject[] Checkpoints, SceneObject Finish);

    public static Built Build()
    {
        var (points, forward, curvature) = CourseLayout.Sample();
        var course = new SceneObject("Course");
        var path = course.AddComponent<CoursePath>(p => p.HalfWidth = CourseLayout.HalfWidth);
        // Must come before the helpers below: they read Count, Length and positions from the path,
        // which have nothing to work from until the samples are set.
        path.SetSamples(points, forward, curvature, CourseLayout.Step);

        Sky();
        Road(path);
        Ridge(path);
        BarriersAndPosts(path);
        Valley(path);
        StartArea(path);
        var spawns = SpawnPoints();
        var checkpoints = new SceneObject[CourseLayout.Checkpoints.Length];
        // Names count from 1 while the array counts from 0, so checkpoints[0] is the object
        // "Checkpoint1". The invariant culture keeps the digits the same on each machine.
        for (int i = 0; i < checkpoints.Length; i++)
            checkpoints[i] = Gantry(path, "Checkpoint" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), CourseLayout.Checkpoints[i], CourseArt.CheckpointBanner);
        var finish = Gantry(path, "Finish", CourseLayout.FinishDistance, CourseArt.FinishBanner);
        // Built like the other gantries, but its object is dropped: it is scenery and plays no
        // part in the returned course.
        Gantry(path, "StartGantry", 26f, CourseArt.StartBanner);
        return new Built(path, spawns, checkpoints, finish);
    }

    /// <summary>
    /// The one light also carries the ambient and fog settings of the scene. The clouds are a ring
    /// of ball clusters merged into a single mesh.
    /// </summary>
    private static void Sky()
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(42f, 35f, 0f);
        sun.AddComponent<DirectionalLight>(l =>
        {
            l.Colour = new Colour(1f, 0.95f, 0.84f);
            l.Intensity = 1.05f;
            l.Ambient = new Colour(0.42f, 0.47f, 0.56f);
            l.FogColour = new Colour(0.72f, 0.8f, 0.9f);
            l.FogDensity = 0.0021f;
        });

        var clouds = new MeshPen("Clouds");
        // The fixed seed ties each cloud to the order of the calls below. Adding or removing one
        // random call changes every cloud after it.
        var random = new Random(17);
        for (int i = 0; i < 26; i++)
        {
            // Spreads 26 clouds around a full turn, about 0.24 radians apart. The random part
            // stays under 0.2, so a cloud never overtakes its neighbour and the ring has no large
            // hole.
            float a = i / 26f * MathF.Tau + (float)random.NextDouble() * 0.2f;
            float r = 250f + (float)random.NextDouble() * 280f;
            var c = new Vector3(260f + MathF.Sin(a) * r, 150f + (float)random.NextDouble() * 70f, 180f + MathF.Cos(a) * r);
            // Next(3) gives 0, 1 or 2, so a cloud has 3 to 5 puffs.
            int puffs = 3 + random.Next(3);
            for (int k = 0; k < puffs; k++)
            {
                // Puffs sit 22 apart in a row along X: with 3 puffs the offsets are -33, -11 and
                // 11. Small random shifts in Y and Z break up the line.
                var off = new Vector3((k - puffs / 2f) * 22f, (float)random.NextDouble() * 6f, (float)random.NextDouble() * 14f - 7f);
                float size = 16f + (float)random.NextDouble() * 14f;
                clouds.Ball(c + off, new Vector3(size * 1.4f, size * 0.45f, size), 8, 4, (float)random.NextDouble());
            }
        }
        Static("Clouds", clouds.ToMesh(), CourseArt.Cloud, shadows: false);
    }

    /// <summary>
    /// Lays one quad between each pair of neighbouring samples. Kerbs and ramp markings are thin
    /// layers on top of it, for show only.
    /// </summary>
    private static void Road(CoursePath path)
    {
        var road = new MeshPen("Road");
        var roadView = new MeshChunks("RoadView", Whole);
        var kerbs = new MeshChunks("Kerbs", Whole);
        var ramp = new MeshPen("RampMarkings");
        float h = CourseLayout.HalfWidth;
        int n = path.Count;
        // n samples make n - 1 pieces, so the last sample only closes the piece before it.
        for (int i = 0; i < n - 1; i++)
        {
            float s0 = i * path.Step, s1 = (i + 1) * path.Step;
            var (l0, r0) = Edges(path, s0, h);
            var (l1, r1) = Edges(path, s1, h);
            // The texture runs by distance, not by piece: v1 of one piece equals v0 of the next,
            // so no seam shows where they meet.
            float v0 = s0 / CourseArt.RoadRepeat, v1 = s1 / CourseArt.RoadRepeat;
            road.Quad(l0, r0, r1, l1, Vector3.UnitY, new(0f, v0), new(1f, v0), new(1f, v1), new(0f, v1));
            roadView.At(l0).Quad(l0, r0, r1, l1, Vector3.UnitY, new(0f, v0), new(1f, v0), new(1f, v1), new(0f, v1));
            // Any curvature other than exactly zero counts as a bend, so straights must be sampled
            // as a true 0. Only the start of the piece is tested.
            if (MathF.Abs(path.CurvatureAt(s0)) > 0f)
            {
                // Kerbs on both edges of a bend, a hand's breadth above the road.
                var lift = new Vector3(0f, 0.02f, 0f);
                // The kerb's inner edge lies 1 unit inside the road's edge, so it covers road
                // rather than widening it. Its pattern repeats every 2 units of length.
                var (li0, ri0) = Edges(path, s0, h - 1f);
                var (li1, ri1) = Edges(path, s1, h - 1f);
                float k0 = s0 / 2f, k1 = s1 / 2f;
                kerbs.At(l0).Quad(l0 + lift, li0 + lift, li1 + lift, l1 + lift, Vector3.UnitY, new(0, k0), new(1, k0), new(1, k1), new(0, k1));
                kerbs.At(l0).Quad(ri0 + lift, r0 + lift, r1 + lift, ri1 + lift, Vector3.UnitY, new(0, k0), new(1, k0), new(1, k1), new(0, k1));
            }
            // Only pieces lying wholly on the ramp are marked; one that straddles either end is
            // left out.
            if (s0 >= CourseLayout.RampStart && s1 <= CourseLayout.RampStart + CourseLayout.RampLength)
            {
                // Lifts the markings 0.02 off the road, since two surfaces at the same height
                // would flicker through each other.
                var lift = new Vector3(0f, 0.02f, 0f);
                // Measured from the ramp's start, so the pattern begins at 0 there and repeats
                // every 6 units, wherever the ramp lies on the course.
                float u0 = (s0 - CourseLayout.RampStart) / 6f, u1 = (s1 - CourseLayout.RampStart) / 6f;
                ramp.Quad(l0 + lift, r0 + lift, r1 + lift, l1 + lift, Vector3.UnitY, new(0, u0), new(2, u0), new(2, u1), new(0, u1));
            }
        }
        var roadMesh = road.ToMesh();
        // This object has a collider and no renderer; the visible road comes from roadView. Kerbs
        // and markings get no collider, so wheels roll on the plain road surface.
        new SceneObject("Road").AddComponent<MeshCollider>(c => c.Mesh = roadMesh);
        roadView.Build(CourseArt.Road, shadows: false);
        kerbs.Build(CourseArt.Kerb, shadows: false);
        Static("RampMarkings", ramp.ToMesh(), CourseArt.Ramp, shadows: false);
    }

    /// <summary>The ridge under the road: a slope down each side to the valley floor, and a rock face at each end.</summary>
    private static void Ridge(CoursePath path)
    {
        var slopes = new MeshPen("Ridge");
        var slopeView = new MeshChunks("RidgeView", Whole);
        float h = CourseLayout.HalfWidth;
        int n = path.Count;
        for (int i = 0; i < n - 1; i++)
        {
            float s0 = i * path.Step, s1 = (i + 1) * path.Step;
            foreach (int side in new[] { -1, 1 })
            {
                // side is -1 or 1, and a negative distance across means left, so one body of code
                // serves both slopes.
                var top0 = EdgePoint(path, s0, side * h);
                var top1 = EdgePoint(path, s1, side * h);
                var foot0 = Foot(path, s0, side);
                var foot1 = Foot(path, s1, side);
                // Faces away from the road and somewhat up. It is a fixed lean, not worked out
                // from the slope's real height.
                var outward = path.RightAt(s0) * side + Vector3.UnitY * 0.8f;
                // Along the road the texture repeats every 6 units, but down the slope it runs 0
                // to 1 once, so it stretches where the ridge is higher.
                float v0 = s0 / 6f, v1 = s1 / 6f;
                slopes.Quad(top0, top1, foot1, foot0, outward, new(v0, 0f), new(v1, 0f), new(v1, 1f), new(v0, 1f));
                slopeView.At(top0).Quad(top0, top1, foot1, foot0, outward, new(v0, 0f), new(v1, 0f), new(v1, 1f), new(v0, 1f));
            }
        }
        // Rock faces closing both ends of the ridge.
        foreach (var (s, facing) in new[] { (0f, -path.ForwardAt(0f)), (path.Length, path.ForwardAt(path.Length)) })
        {
            // The same four corners as a slope piece, taken at one distance, close the end from
            // edge to edge and down to the floor. The facing points away from the course at both
            // ends.
            var lt = EdgePoint(path, s, -h);
            var rt = EdgePoint(path, s, h);
            var lf = Foot(path, s, -1);
            var rf = Foot(path, s, 1);
            slopes.Quad(lt, rt, rf, lf, facing, new(0, 0), new(2, 0), new(2, 1), new(0, 1));
            slopeView.At(lt).Quad(lt, rt, rf, lf, facing, new(0, 0), new(2, 0), new(2, 1), new(0, 1));
        }
        var mesh = slopes.ToMesh();
        new SceneObject("Ridge").AddComponent<MeshCollider>(c => c.Mesh = mesh);
        slopeView.Build(CourseArt.Embankment, shadows: false);
    }

    private static void BarriersAndPosts(CoursePath path)
    {
        var wall = new MeshPen("Barriers");
        var wallView = new MeshChunks("BarrierView", Chunk);
        // First index: 0 left, 1 right. Second index: whole units of distance along the road. The
        // array is sized by the sample count, so samples must be no more than 1 unit apart for
        // every distance on the road to have an entry.
        var guarded = new bool[2, path.Count];
        foreach (var (from, to, side) in Barriers)
        {
            // A stretch ending at 0 runs to the end of the path, so (895, 0) covers 895 up to
            // path.Length.
            float end = to <= 0f ? path.Length : to;
            foreach (int sd in side == 0 ? new[] { -1, 1 } : new[] { side })
            {
                // Cuts the stretch into pieces of 2 units so that it follows the bends. From 495
                // to 680 the last piece starts at 679 and is only 1 long. The 0.01 keeps rounding
                // from adding a sliver at the end.
                for (float s = from; s < end - 0.01f; s += 2f)
                {
                    float s1 = MathF.Min(end, s + 2f);
                    BarrierPiece(wall, path, s, s1, sd);
                    BarrierPiece(wallView.At(path.PointAt(s)), path, s, s1, sd);
                    // Marks both ends of the piece, so 0 to 2 marks 0, 1 and 2. The bound on k
                    // protects the last piece, which can reach the path's end.
                    for (int k = (int)s; k <= (int)s1 && k < path.Count; k++) guarded[sd < 0 ? 0 : 1, k] = true;
                }
            }
        }
        // The end wall across the road after the run-off.
        {
            // The box is centred half its height above the road so that its foot rests on it, and
            // turned to stand square across the course.
            float s = path.Length - 0.5f;
            var c = path.PointAt(s) + new Vector3(0f, BarrierHeight * 0.5f, 0f);
            var size = new Vector3(CourseLayout.RoadWidth + 1f, BarrierHeight, BarrierThickness);
            wall.Box(c, size, MathUtil.LookRotation(path.ForwardAt(s)));
            wallView.At(c).Box(c, size, MathUtil.LookRotation(path.ForwardAt(s)));
        }
        var mesh = wall.ToMesh();
        new SceneObject("Barriers").AddComponent<MeshCollider>(c => c.Mesh = mesh);
        wallView.Build(CourseArt.Barrier, shadows: true);

        // White posts with an orange reflector mark the open edges.
        var posts = new MeshChunks("EdgePosts", Whole);
        var reflectors = new MeshChunks("Reflectors", Whole);
        // Posts are tried at 5, 17, 29 and so on. Those up to 53 fall in the start area's barrier,
        // so the first pair stands at 65; at 137 the left side is guarded and only the right post
        // is set.
        for (float s = 5f; s < path.Length; s += 12f)
        {
            foreach (int sd in new[] { -1, 1 })
            {
                if (guarded[sd < 0 ? 0 : 1, (int)s]) continue;
                var p = EdgePoint(path, s, sd * (CourseLayout.HalfWidth + 0.4f));
                var rot = MathUtil.LookRotation(path.ForwardAt(s));
                posts.At(p).Box(p + new Vector3(0f, 0.5f, 0f), new Vector3(0.14f, 1f, 0.14f), rot);
                // Slightly thicker than the post, 0.16 against 0.14, so the reflector shows as a
                // band around it instead of vanishing inside.
                reflectors.At(p).Box(p + new Vector3(0f, 0.85f, 0f), new Vector3(0.16f, 0.12f, 0.16f), rot);
            }
        }
        posts.Build(CourseArt.White, shadows: false);
        reflectors.Build(CourseArt.Reflector, shadows: false);
    }

    /// <summary>
    /// Adds one length of barrier as three quads: the face toward the road, the back and the top.
    /// Ends and underside stay open. The pen may be the collider's or a drawing square's, so both
    /// get identical shapes.
    /// </summary>
    private static void BarrierPiece(MeshPen pen, CoursePath path, float s0, float s1, int side)
    {
        // Starts 0.05 inside the road's edge, so no gap opens between road and wall. Thickness
        // grows outward from there.
        float inner = CourseLayout.HalfWidth - 0.05f, outer = inner + BarrierThickness;
        var up = new Vector3(0f, BarrierHeight, 0f);
        var i0 = EdgePoint(path, s0, side * inner);
        var i1 = EdgePoint(path, s1, side * inner);
        var o0 = EdgePoint(path, s0, side * outer);
        var o1 = EdgePoint(path, s1, side * outer);
        // Taken at the piece's start and used for its whole length, which is close enough because
        // pieces are at most 2 units long.
        var inward = -path.RightAt(s0) * side;
        float v0 = s0 / 4f, v1 = s1 / 4f;
        // The face toward the road carries the paint (u 0.6..1), the rest is concrete (u 0..0.5).
        pen.Quad(i0, i1, i1 + up, i0 + up, inward, new(0.65f, v0), new(0.65f, v1), new(1f, v1), new(1f, v0));
        pen.Quad(o0, o1, o1 + up, o0 + up, -inward, new(0f, v0), new(0f, v1), new(0.5f, v1), new(0.5f, v0));
        pen.Quad(i0 + up, i1 + up, o1 + up, o0 + up, Vector3.UnitY, new(0f, v0), new(0f, v1), new(0.5f, v1), new(0.5f, v0));
    }

    /// <summary>The valley: a grass floor with its collider, pines and rocks away from the ridge, and the mountains.</summary>
    private static void Valley(CoursePath path)
    {
        var centre = new Vector3(260f, 0f, 190f);
        const float size = 1400f;
        var floor = new MeshPen("Valley");
        // The grass texture repeats every 24 units, about 58 times across the floor.
        float half = size / 2f, tile = 24f;
        var a = centre + new Vector3(-half, 0f, -half);
        var b = centre + new Vector3(half, 0f, -half);
        var c = centre + new Vector3(half, 0f, half);
        var d = centre + new Vector3(-half, 0f, half);
        floor.Quad(a, b, c, d, Vector3.UnitY, new(0, 0), new(size / tile, 0), new(size / tile, size / tile), new(0, size / tile));
        var floorObject = Static("Valley", floor.ToMesh(), CourseArt.Grass, shadows: false);
        floorObject.AddComponent<BoxCollider>(box =>
        {
            // The box is 2 thick and centred at -1, so its top lies at height 0, level with the
            // grass. The object itself stays at the origin, so Centre has to carry the full
            // offset.
            box.Size = new Vector3(size, 2f, size);
            box.Centre = centre + new Vector3(0f, -1f, 0f);
        });

        // One generator serves both the scatter and the mountains, so changing the number of trees
        // or the calls made per tree also reshapes the mountains.
        var random = new Random(5);
        var trunks = new MeshChunks("Trunks", Whole);
        var pines = new MeshChunks("Pines", Chunk);
        var darkPines = new MeshChunks("PinesDark", Chunk);
        var rocks = new MeshChunks("Rocks", Whole);
        int placed = 0;
        // Draws random spots and throws away bad ones until 420 are placed. The limit of 4000
        // tries ends the loop even if too little free ground is left, with fewer items placed.
        for (int tries = 0; tries < 4000 && placed < 420; tries++)
        {
            var p = centre + new Vector3((float)(random.NextDouble() - 0.5) * 900f, 0f, (float)(random.NextDouble() - 0.5) * 800f);
            // Keeps 6 units clear beyond the foot of the ridge. This walks the centre line for
            // each try, so it is the costly part of the loop.
            if (DistanceToRoad(path, p) < CourseLayout.HalfWidth + SlopeWidth + 6f) continue;
            // Measured on the floor, since p has height 0 as well. The pad's corners lie about 21
            // from its centre, so 30 leaves some 9 units free around them.
            if (Vector3.Distance(p, CourseLayout.Paddock with { Y = 0f }) < 30f) continue;
            placed++;
            // About one placed item in seven is a rock. It counts toward the 420, and the continue
            // skips the tree.
            if (random.NextDouble() < 0.14)
            {
                float r = 0.8f + (float)random.NextDouble() * 2.2f;
                // The centre is raised by only 0.3 r while the ball is scaled 0.8 r upward, so its
                // underside is sunk in the grass and it doesn't seem to float.
                rocks.At(p).Ball(p + new Vector3(0f, r * 0.3f, 0f), new Vector3(r * 1.3f, r * 0.8f, r), 6, 3, (float)random.NextDouble() * 3f);
                continue;
            }
            float height = 7f + (float)random.NextDouble() * 9f;
            float width = height * (0.28f + (float)random.NextDouble() * 0.08f);
            // The parts overlap so that no gap shows. For a height of 10 the trunk reaches 3, the
            // lower cone runs from 2.2 to 7.7 and the upper one from 5 to 10.
            trunks.At(p).Cone(p, 0.35f, height * 0.3f, 5, 0.25f, bottomCap: false);
            // Picks one of two greens at even odds. Both cones go to the square found from the
            // tree's foot, so a tree is never split between squares.
            var target = (random.NextDouble() < 0.5 ? pines : darkPines).At(p);
            float turn = (float)random.NextDouble();
            target.Cone(p + new Vector3(0f, height * 0.22f, 0f), width, height * 0.55f, 7, 0f, turn, bottomCap: false);
            target.Cone(p + new Vector3(0f, height * 0.5f, 0f), width * 0.72f, height * 0.5f, 7, 0f, turn + 0.3f, bottomCap: false);
        }
        trunks.Build(CourseArt.Trunk, shadows: false);
        pines.Build(CourseArt.Pine, shadows: true);
        darkPines.Build(CourseArt.PineDark, shadows: true);
        rocks.Build(CourseArt.Rock, shadows: false);

        var mountains = new MeshPen("Mountains");
        var snow = new MeshPen("Snow");
        for (int i = 0; i < 18; i++)
        {
            float ang = i / 18f * MathF.Tau + (float)random.NextDouble() * 0.15f;
            float r = 470f + (float)random.NextDouble() * 90f;
            // The foot is 2 below the floor, which hides the open underside of the cone.
            var p = centre + new Vector3(MathF.Sin(ang) * r, -2f, MathF.Cos(ang) * r);
            float height = 120f + (float)random.NextDouble() * 130f;
            float radius = 110f + (float)random.NextDouble() * 70f;
            float turn = (float)random.NextDouble();
            mountains.Cone(p, radius, height * 0.7f, 7, radius * 0.3f, turn, bottomCap: false);
            // Continues the cut-off cone: same radius at the joint, same 7 sides and same turn, so
            // the edges line up. Both parts lose radius at the same rate, so the slope runs
            // straight to the peak.
            snow.Cone(p + new Vector3(0f, height * 0.7f, 0f), radius * 0.3f, height * 0.3f, 7, 0f, turn, bottomCap: false);
        }
        Static("Mountains", mountains.ToMesh(), CourseArt.Mountain, shadows: false);
        Static("Snow", snow.ToMesh(), CourseArt.Snow, shadows: false);
    }

    /// <summary>A plaza beside the start with the grandstand, the pit building, flags and tyre stacks.</summary>
    private static void StartArea(CoursePath path)
    {
        // Stand, pits and the wall behind the grid use fixed scene coordinates, while the flags
        // and the end stacks follow the path. Moving the start of the course means moving the
        // fixed ones by hand.
        float y = CourseLayout.RidgeHeight;
        var plaza = new MeshPen("Plaza");
        // Left of the road: the stand's terrace; right: the pits. Both sit on blocks down to the floor.
        foreach (var (x0, x1) in new[] { (-22f, -6.6f), (6.6f, 22f) })
        {
            // Reaches from the floor at 0 up to y - 0.1, just under the ridge's height. The right
            // block, 6.6 to 22, is centred at 14.3 and 15.4 wide.
            plaza.Box(new Vector3((x0 + x1) / 2f, y / 2f - 0.05f, 18f), new Vector3(x1 - x0, y - 0.1f, 56f), Quaternion.Identity);
        }
        var plazaMesh = plaza.ToMesh();
        var plazaObject = Static("Plaza", plazaMesh, CourseArt.Seat, shadows: false);
        plazaObject.AddComponent<MeshCollider>(c => c.Mesh = plazaMesh);

        var stand = new MeshPen("Stand");
        var crowd = new MeshPen("Crowd");
        var roof = new MeshPen("Roofs");
        var steel = new MeshPen("Steel");
        for (int row = 0; row < 6; row++)
        {
            // Each row is 1.6 further back and 0.9 higher. Row 0 has its top at y + 0.5, and row 5
            // stands at x = -17 with its top at y + 5. The boxes reach down to y, so the steps are
            // solid.
            float x = -9f - row * 1.6f, top = y + 0.5f + row * 0.9f;
            stand.Box(new Vector3(x, (y + top) / 2f, 18f), new Vector3(1.6f, top - y, 44f), Quaternion.Identity);
            // A picture of the crowd leaning back from the front edge of the row, its texture
            // repeated 12 times along it.
            crowd.Quad(new Vector3(x + 0.8f, top, -3f), new Vector3(x + 0.8f, top, 39f), new Vector3(x + 0.2f, top + 0.9f, 39f), new Vector3(x + 0.2f, top + 0.9f, -3f),
                Vector3.UnitX + Vector3.UnitY, new(0, 0), new(12, 0), new(12, 1), new(0, 1));
        }
        roof.Box(new Vector3(-13f, y + 9f, 18f), new Vector3(12f, 0.4f, 46f), MathUtil.Euler(0f, 0f, -6f));
        for (int k = 0; k < 4; k++) steel.Box(new Vector3(-18.5f, y + 4.5f, 18f - 21f + k * 14f), new Vector3(0.4f, 9f, 0.4f), Quaternion.Identity);
        // The pit building: a long box with a red roof and garage doors.
        stand.Box(new Vector3(15f, y + 2.5f, 20f), new Vector3(10f, 5f, 40f), Quaternion.Identity);
        roof.Box(new Vector3(15f, y + 5.2f, 20f), new Vector3(11f, 0.4f, 41f), Quaternion.Identity);
        // The building's wall is at x = 10 and the doors span 9.9 to 10, so they stand out from it
        // and don't share its surface.
        for (int k = 0; k < 6; k++) steel.Box(new Vector3(9.95f, y + 1.6f, 4f + k * 6.4f), new Vector3(0.1f, 3.2f, 4.6f), Quaternion.Identity);
        Static("Stand", stand.ToMesh(), CourseArt.Seat, shadows: true);
        Static("CrowdRows", crowd.ToMesh(), CourseArt.Crowd, shadows: false);
        Static("Roofs", roof.ToMesh(), CourseArt.Roof, shadows: true);
        Static("Steelwork", steel.ToMesh(), CourseArt.Steel, shadows: true);

        // Flags along the run to the first bend, tyre stacks at the grid's back wall and the end wall.
        var poles = new MeshPen("FlagPoles");
        var flags = new MeshPen("Flags");
        var tyres = new MeshPen("Tyres");
        for (float s = 40f; s < 130f; s += 15f)
        {
            foreach (int sd in new[] { -1, 1 })
            {
                var p = EdgePoint(path, s, sd * (CourseLayout.HalfWidth + 1.5f));
                // Skips 40 and 55, which lie beside the start area's barrier. Flags stand at 70,
                // 85, 100 and 115 on both sides.
                if (s < 60f) continue;
                poles.Box(p + new Vector3(0f, 3f, 0f), new Vector3(0.1f, 6f, 0.1f), Quaternion.Identity);
                var f = path.ForwardAt(s);
                flags.Quad(p + new Vector3(0f, 5.9f, 0f), p + new Vector3(0f, 5.9f, 0f) + f * 1.6f, p + new Vector3(0f, 4.8f, 0f) + f * 1.6f,
                    p + new Vector3(0f, 4.8f, 0f), path.RightAt(s));
                // The same cloth facing the other way, so the flag has a side toward each
                // direction.
                flags.Quad(p + new Vector3(0f, 5.9f, 0f), p + new Vector3(0f, 5.9f, 0f) + f * 1.6f, p + new Vector3(0f, 4.8f, 0f) + f * 1.6f,
                    p + new Vector3(0f, 4.8f, 0f), -path.RightAt(s));
            }
        }
        foreach (float x in new[] { -5f, -3.4f, -1.8f, 1.8f, 3.4f, 5f })
        {
            // Three tyres of height 0.3 on top of one another, 1 unit in front of the wall behind
            // the grid.
            for (int k = 0; k < 3; k++) tyres.Cone(new Vector3(x, y + k * 0.3f, -17.5f), 0.6f, 0.3f, 8, 0.6f);
            // The same row of stacks at the far end, set 1.1 before the centre of the end wall.
            var end = path.PointAt(path.Length - 1.6f) + path.RightAt(path.Length) * x;
            for (int k = 0; k < 3; k++) tyres.Cone(end + new Vector3(0f, k * 0.3f, 0f), 0.6f, 0.3f, 8, 0.6f);
        }
        Static("FlagPoles", poles.ToMesh(), CourseArt.Steel, shadows: false);
        Static("Flags", flags.ToMesh(), CourseArt.Flag, shadows: false);
        var tyreMesh = tyres.ToMesh();
        Static("TyreStacks", tyreMesh, CourseArt.Tyre, shadows: true);

        // The wall behind the grid.
        var back = new SceneObject("GridWall");
        back.Transform.Position = new Vector3(0f, y + BarrierHeight / 2f, -18.5f);
        back.AddComponent<BoxCollider>(b => b.Size = new Vector3(CourseLayout.RoadWidth + 1f, BarrierHeight, BarrierThickness));
        // The collider sits on the wall object and this child only draws it, so both sizes must be
        // kept equal. The ! relies on Shape having given the child a MeshRenderer.
        BikeTemplate.Shape(back, "GridWallView", Mesh.Box, CourseArt.Barrier, Vector3.Zero, new Vector3(CourseLayout.RoadWidth + 1f, BarrierHeight, BarrierThickness))
            .GetComponent<MeshRenderer>()!.IsStatic = true;

        // The paddock on the valley floor: a concrete pad inside low walls.
        var paddock = new MeshPen("Paddock");
        // Drops the layout's height so that pad and walls stand on the valley floor. The walls
        // meet at the corners and leave no opening; the pad is only drawn, and the walls also
        // collide.
        var pc = CourseLayout.Paddock with { Y = 0f };
        paddock.Box(pc + new Vector3(0f, 0.05f, 0f), new Vector3(30f, 0.1f, 30f), Quaternion.Identity);
        var walls = new MeshPen("PaddockWalls");
        foreach (var (offset, size) in new[]
                 {
                     (new Vector3(0f, 0.6f, 15f), new Vector3(30f, 1.2f, 0.5f)), (new Vector3(0f, 0.6f, -15f), new Vector3(30f, 1.2f, 0.5f)),
                     (new Vector3(15f, 0.6f, 0f), new Vector3(0.5f, 1.2f, 30f)), (new Vector3(-15f, 0.6f, 0f), new Vector3(0.5f, 1.2f, 30f)),
                 })
        {
            walls.Box(pc + offset, size, Quaternion.Identity);
        }
        Static("Paddock", paddock.ToMesh(), CourseArt.Seat, shadows: false);
        var wallMesh = walls.ToMesh();
        var wallObject = Static("PaddockWalls", wallMesh, CourseArt.Barrier, shadows: true);
        wallObject.AddComponent<MeshCollider>(c => c.Mesh = wallMesh);
    }

    /// <summary>
    /// Makes one empty object for each place on the grid, under a common parent. Only positions are
    /// set here, no direction.
    /// </summary>
    private static Transform[] SpawnPoints()
    {
        var root = new SceneObject("SpawnPoints");
        var result = new Transform[CourseLayout.Grid.Length];
        for (int i = 0; i < result.Length; i++)
        {
            var p = new SceneObject("SpawnPoint" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            p.Transform.SetParent(root.Transform, keepWorldPose: false);
            p.Transform.Position = CourseLayout.Grid[i];
            result[i] = p.Transform;
        }
        return result;
    }

    /// <summary>A gantry over the road at a distance: two towers and a banner; returns its object.</summary>
    private static SceneObject Gantry(CoursePath path, string name, float s, Material banner)
    {
        var o = new SceneObject(name);
        var p = path.PointAt(s);
        // Puts the object on the road, facing along it. The frame and banner below are therefore
        // in its own space: X across the road, Y up, Z along the course.
        o.Transform.SetPositionAndRotation(p, MathUtil.LookRotation(path.ForwardAt(s)));
        var frame = new MeshPen(name + "Frame");
        // The towers are 0.6 wide and centred 0.9 outside the road's edge, which leaves 0.6
        // between edge and tower.
        float w = CourseLayout.HalfWidth + 0.9f;
        frame.Box(new Vector3(-w, 3.2f, 0f), new Vector3(0.6f, 6.4f, 0.6f), Quaternion.Identity);
        frame.Box(new Vector3(w, 3.2f, 0f), new Vector3(0.6f, 6.4f, 0.6f), Quaternion.Identity);
        var frameView = BikeTemplate.Child(o, "Frame", Vector3.Zero);
        frameView.AddComponent<MeshRenderer>(r => { r.Set(frame.ToMesh(), CourseArt.Steel); r.IsStatic = true; });
        var cloth = new MeshPen(name + "Banner");
        // The cloth hangs from 6.6 down to 5.1, and the bar under it reaches 4.9, which is the
        // free height above the road.
        float top = 6.6f, bottom = 5.1f;
        foreach (float z in new[] { -0.16f, 0.16f })
        {
            var facing = z < 0 ? -Vector3.UnitZ : Vector3.UnitZ;
            cloth.Quad(new Vector3(-w, bottom, z), new Vector3(w, bottom, z), new Vector3(w, top, z), new Vector3(-w, top, z), facing,
                new(0, 1), new(3, 1), new(3, 0), new(0, 0));
        }
        cloth.Box(new Vector3(0f, bottom - 0.1f, 0f), new Vector3(2f * w, 0.2f, 0.4f), Quaternion.Identity);
        var clothView = BikeTemplate.Child(o, "Banner", Vector3.Zero);
        clothView.AddComponent<MeshRenderer>(r => { r.Set(cloth.ToMesh(), banner); r.IsStatic = true; });
        return o;
    }

    /// <summary>
    /// Makes a drawn object without a collider; callers add one where it is needed. The object
    /// stays at the origin, so the mesh must already be in scene coordinates.
    /// </summary>
    private static SceneObject Static(string name, Mesh mesh, Material material, bool shadows)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Set(mesh, material);
            r.IsStatic = true;
            r.CastShadows = shadows;
        });
        return o;
    }

    /// <summary>
    /// Left comes first, from the negative distance; callers rely on that order when they name the
    /// corners.
    /// </summary>
    private static (Vector3 Left, Vector3 Right) Edges(CoursePath path, float s, float half) =>
        (EdgePoint(path, s, -half), EdgePoint(path, s, half));

    /// <summary>A point across the road from the centre line (positive: right).</summary>
    public static Vector3 EdgePoint(CoursePath path, float s, float across) => path.PointAt(s) + path.RightAt(s) * across;

    /// <summary>
    /// Goes SlopeWidth out from the road's edge and drops to height 0, the valley floor, so the
    /// slope meets the grass however high the road is.
    /// </summary>
    private static Vector3 Foot(CoursePath path, float s, int side)
    {
        var p = EdgePoint(path, s, side * (CourseLayout.HalfWidth + SlopeWidth));
        return p with { Y = 0f };
    }

    /// <summary>The horizontal distance from a point to the nearest sample of the centre line.</summary>
    public static float DistanceToRoad(CoursePath path, Vector3 p)
    {
        float best = float.MaxValue;
        // Looks at the line every 4 units, so the result can be slightly too large but not too
        // small. Beside a straight, 10 away and midway between two steps, it gives about 10.2.
        for (float s = 0f; s <= path.Length; s += 4f)
        {
            var d = path.PointAt(s) - p;
            // Leaves out Y, so a point on the floor is compared with the raised road as on a map.
            // Squares are compared and only the best one is rooted.
            best = MathF.Min(best, d.X * d.X + d.Z * d.Z);
        }
        return MathF.Sqrt(best);
    }
}
