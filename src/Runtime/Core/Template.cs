using System.Numerics;

namespace Runtime;

/// <summary>
/// A builder that makes a fresh object tree each time it is instantiated. The builder receives the root (named after
/// the template) and sets its pose, children and components; the copy keeps the template's name.
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> _build;

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    /// <summary>A template whose copies stand at a pose of their own unless given another.</summary>
    public Template(string name, Action<SceneObject> build, Vector3 position, Quaternion rotation) : this(name, build)
    {
        Position = position;
        Rotation = rotation;
        _hasPose = true;
    }

    private readonly bool _hasPose;

    public string Name { get; }

    /// <summary>Where a copy stands when no pose is given: the pose the template was declared with, else the origin.</summary>
    public Vector3 Position { get; }

    /// <summary>How a copy is turned when no pose is given: the turn the template was declared with, else none.</summary>
    public Quaternion Rotation { get; } = Quaternion.Identity;

    /// <summary>A copy at the template's own pose.</summary>
    public SceneObject Instantiate() => Build(null, null, false, null);

    public SceneObject Instantiate(Vector3 position, Quaternion rotation) => Build((position, rotation), null, false, null);

    /// <summary>A copy under a parent: the template's pose as a local offset, or kept as a world pose.</summary>
    public SceneObject Instantiate(Transform parent, bool keepWorldPose = false) => Build(null, parent, keepWorldPose, null);

    public T Instantiate<T>() where T : class => Component<T>(Instantiate());

    public T Instantiate<T>(Vector3 position, Quaternion rotation) where T : class => Component<T>(Instantiate(position, rotation));

    private static T Component<T>(SceneObject root) where T : class =>
        root.GetComponent<T>() ?? throw new InvalidOperationException($"The copy '{root.Name}' has no {typeof(T).Name}.");

    private SceneObject Build((Vector3 Position, Quaternion Rotation)? pose, Transform? parent, bool keepWorldPose,
        GameRuntime? runtime)
    {
        var rt = runtime ?? GameRuntime.Current;
        SceneObject root;
        using (rt.BeginBuild())
        {
            root = new SceneObject(rt, Name);
            _build(root);
            root.Name = Name;
            root.SourceTemplate = this;
            if (pose is { } p) root.Transform.SetPositionAndRotation(p.Position, p.Rotation);
            else if (_hasPose) root.Transform.SetPositionAndRotation(Position, Rotation);
            if (parent is not null)
            {
                if (keepWorldPose)
                {
                    root.Transform.SetParent(parent, keepWorldPose: true);
                }
                else
                {
                    var lp = root.Transform.LocalPosition;
                    var lr = root.Transform.LocalRotation;
                    var ls = root.Transform.LocalScale;
                    root.Transform.SetParent(parent, keepWorldPose: false);
                    root.Transform.LocalPosition = lp;
                    root.Transform.LocalRotation = lr;
                    root.Transform.LocalScale = ls;
                }
            }
        }
        return root;
    }

    public override string ToString() => Name;
}
