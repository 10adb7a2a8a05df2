using System.Numerics;
using Runtime;

namespace Game;

/// <summary>
/// "GameScene": the race on the ridge course. The race manager places the bike and four bots on the grid and counts
/// the time limit down; checkpoints count the player's crossings, fall zones under the ridge bring a fallen rider
/// back, and the finish shows the victory screen before the after-match scene.
/// </summary>
public static class RaceScene
{
    public const string Name = "GameScene";

    /// <summary>Seconds of scaled game time for the whole course: a clean ride takes about a minute.</summary>
    public const float TimeLimit = 120f;

    /// <summary>Height of the fall zones' sheets: well under the road, above a bike lying on the valley floor.</summary>
    public const float FallSheetBottom = 3f, FallSheetTop = 5f;

    public static void Build()
    {
        var course = RaceCourse.Build();
        var path = course.Path;
        var hud = RaceHud.Build();

        var manager = new SceneObject("GameManager");
        manager.AddComponent<GameManager>(m =>
        {
            m._playerPrefab = RaceTemplates.ServerCar;
            m._botsPrefab = RaceTemplates.Bot;
            m._bikePrefab = BikeTemplate.Template;
            m._spawnPosition = course.SpawnPoints;
            m.timerText = hud.Timer;
            m.timeRemaining = TimeLimit;
            m.loseScreen = hud.LoseScreen;
        });

        var checks = new SceneObject("CheckpointManager") { Tag = CheckpointManager.ManagerTag };
        var counter = checks.AddComponent<CheckpointManager>();
        foreach (var gate in course.Checkpoints)
        {
            Volume(gate);
            gate.AddComponent<Checkpoint>(c => c.manager = counter);
        }
        Volume(course.Finish);
        course.Finish.AddComponent<GameFinished>(f =>
        {
            f.victoryScreen = hud.VictoryScreen;
            f.controllsScreen = hud.ControlsScreen;
        });
        FallZones(path);

        Cameras(hud);

        // A networked body in the paddock that its owner walks with the arrow keys.
        var pawn = new SceneObject("NetPawn");
        pawn.Transform.Position = CourseLayout.Paddock + new Vector3(8f, 0.2f, 8f);
        pawn.AddComponent<RigidBody>(b =>
        {
            b.Mass = 80f;
            b.FrozenAxes = FreezeAxes.RotationX | FreezeAxes.RotationY | FreezeAxes.RotationZ;
        });
        pawn.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = 0.35f;
            c.Height = 1.8f;
        });
        pawn.AddComponent<PlayerController>();
        BikeTemplate.Shape(pawn, "Marshal", Mesh.Capsule, CourseArt.Flag, Vector3.Zero, new Vector3(0.7f, 0.9f, 0.7f));
    }

    /// <summary>A trigger across the road at a gantry.</summary>
    private static void Volume(SceneObject gate) => gate.AddComponent<BoxCollider>(c =>
    {
        c.IsTrigger = true;
        c.Size = new Vector3(CourseLayout.RoadWidth + 2f, 6f, 2f);
        c.Centre = new Vector3(0f, 3f, 0f);
    });

    /// <summary>
    /// One fall zone per section of the road: a sheet of trigger boxes under the ridge, covering the ground nearer to
    /// that section than to any other, so a fall is caught once, by the section it happened in.
    /// </summary>
    private static void FallZones(CoursePath path)
    {
        const float cell = 20f, reach = 70f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (float s = 0f; s <= path.Length; s += 5f)
        {
            min = Vector3.Min(min, path.PointAt(s));
            max = Vector3.Max(max, path.PointAt(s));
        }
        min -= new Vector3(reach);
        max += new Vector3(reach);
        int columns = (int)MathF.Ceiling((max.X - min.X) / cell), rows = (int)MathF.Ceiling((max.Z - min.Z) / cell);
        var sectionOf = new int[columns, rows];
        for (int x = 0; x < columns; x++)
        {
            for (int z = 0; z < rows; z++)
            {
                var centre = new Vector3(min.X + (x + 0.5f) * cell, 0f, min.Z + (z + 0.5f) * cell);
                float best = float.MaxValue, at = 0f;
                for (float s = 0f; s <= path.Length; s += 4f)
                {
                    var d = path.PointAt(s) - centre;
                    float dd = d.X * d.X + d.Z * d.Z;
                    if (dd < best)
                    {
                        best = dd;
                        at = s;
                    }
                }
                sectionOf[x, z] = MathF.Sqrt(best) <= reach ? CourseLayout.SectionAt(at) : -1;
            }
        }
        for (int section = 0; section < CourseLayout.Sections.Length; section++)
        {
            var zone = new SceneObject("FallZone" + (section + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            zone.AddComponent<FallPlayer>(f => f.player = RaceTemplates.RespawnBike(path, section));
            Sheet(zone, sectionOf, min, cell, c => c == section, FallSheetBottom, FallSheetTop);
        }
        // Under the sheets, on the floor, what fell is cleared away; the paddock's corner is left out.
        var paddock = CourseLayout.Paddock;
        for (int x = 0; x < columns; x++)
        {
            for (int z = 0; z < rows; z++)
            {
                float cx = min.X + (x + 0.5f) * cell, cz = min.Z + (z + 0.5f) * cell;
                if (MathF.Abs(cx - paddock.X) < 30f && MathF.Abs(cz - paddock.Z) < 30f) sectionOf[x, z] = -1;
            }
        }
        var sweeper = new SceneObject("WreckSweeper");
        sweeper.AddComponent<WreckSweeper>();
        Sheet(sweeper, sectionOf, min, cell, c => c >= 0, -1f, 1.5f);
    }

    /// <summary>Trigger boxes over the cells that pass a test, one box per run of such cells along x.</summary>
    private static void Sheet(SceneObject owner, int[,] cells, Vector3 min, float cell, Func<int, bool> take, float bottom, float top)
    {
        int columns = cells.GetLength(0), rows = cells.GetLength(1);
        for (int z = 0; z < rows; z++)
        {
            for (int x = 0; x < columns; x++)
            {
                if (!take(cells[x, z])) continue;
                int run = x;
                while (run + 1 < columns && take(cells[run + 1, z])) run++;
                float x0 = min.X + x * cell, x1 = min.X + (run + 1) * cell;
                float zc = min.Z + (z + 0.5f) * cell;
                owner.AddComponent<BoxCollider>(c =>
                {
                    c.IsTrigger = true;
                    c.Size = new Vector3(x1 - x0, top - bottom, cell);
                    c.Centre = new Vector3((x0 + x1) / 2f, (top + bottom) / 2f, zc);
                });
                x = run;
            }
        }
    }

    /// <summary>The camera rig: the output camera, the chase camera that follows the player, and the aiming camera.</summary>
    private static void Cameras(RaceHud.View hud)
    {
        var output = new SceneObject("Main Camera");
        output.Transform.Position = CourseLayout.Grid[0] + new Vector3(0f, 3f, -8f);
        output.AddComponent<Camera>(c =>
        {
            c.FarClip = 900f;
            c.Background = new Colour(0.45f, 0.65f, 0.9f);
        });
        output.AddComponent<CameraRigOutput>();

        PlayerCamera("ChaseCamera", 10, new Vector3(0f, 2.4f, -6.5f), new Vector3(0f, 1f, 0f), 62f);
        var aim = PlayerCamera("AimCamera", 5, new Vector3(0.9f, 1.7f, -3.2f), new Vector3(0f, 1.2f, 0f), 45f);

        var aiming = new SceneObject("AimingSetup");
        aiming.AddComponent<CinemaCustomVCam>(c =>
        {
            c._vCam = aim;
            c.thirdPersonCrosshair = hud.ThirdPersonCrosshair;
            c.aimCrosshair = hud.AimCrosshair;
        });
    }

    /// <summary>A virtual camera of the rig that follows and looks at the player object, whichever it is now.</summary>
    public static VirtualCamera PlayerCamera(string name, int priority, Vector3 followOffset, Vector3 lookAtOffset, float fieldOfView)
    {
        var o = new SceneObject(name);
        var cam = o.AddComponent<VirtualCamera>(v =>
        {
            v.Priority = priority;
            v.FollowOffset = followOffset;
            v.LookAtOffset = lookAtOffset;
            v.FieldOfView = fieldOfView;
        });
        o.AddComponent<VCamFindPlayer>();
        return cam;
    }
}
