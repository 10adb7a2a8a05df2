using System.Numerics;
using Game.Tests.Vehicles;
using Runtime;

namespace Game.Tests.Race;

/// <summary>A headless game runtime with a test scene built by the test, and helpers to move bodies through volumes.</summary>
internal sealed class RaceRig : IDisposable
{
    public const string Scene = "RaceRules";

    public RaceRig(Action build)
    {
        Runtime = GameSetup.CreateHeadless();
        Runtime.Scenes.Register(Scene, build);
        Runtime.Scenes.SceneLoaded += s => Loaded.Add(s.Name);
        Runtime.Invoke(() => Runtime.Scenes.LoadNow(Scene));
        Loaded.Clear();
    }

    public GameRuntime Runtime { get; }

    /// <summary>Scenes loaded since the test scene, in order.</summary>
    public List<string> Loaded { get; } = new();

    public void Do(Action a) => Runtime.Invoke(a);

    public T Make<T>(Func<T> f) => Runtime.Make(f);

    public void Frames(int n, float dt = 0.02f) => Runtime.Run(n, dt);

    public void Seconds(float s) => Runtime.RunFor(s);

    /// <summary>A trigger box standing at a point.</summary>
    public static SceneObject Volume(string name, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = size;
        });
        return o;
    }

    /// <summary>A ball of 0.4 m that floats (no gravity) and is moved by setting its position.</summary>
    public static readonly Template Ball = new("Ball", root =>
    {
        root.Tag = "Player";
        root.AddComponent<RigidBody>(b => b.UseGravity = false);
        root.AddComponent<SphereCollider>(c => c.Radius = 0.4f);
    });

    /// <summary>Puts a body at a point and lets the physics see it there.</summary>
    public void MoveTo(SceneObject body, Vector3 at)
    {
        Do(() =>
        {
            body.Transform.Position = at;
            body.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
        });
        Frames(3);
    }

    public void Dispose() => Runtime.Dispose();
}
