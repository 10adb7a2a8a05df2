using Runtime;

/// <summary>
/// What a scene sets on a component as "an object": either an object of the scene or a template. A template is an
/// asset, so it cannot be destroyed; copying it makes a new object at the template's own pose.
/// </summary>
public readonly struct ObjectReference
{
    private ObjectReference(SceneObject? sceneObject, Template? template)
    {
        SceneObject = sceneObject;
        Template = template;
    }

    public SceneObject? SceneObject { get; }
    public Template? Template { get; }

    public bool IsSet => SceneObject is not null || Template is not null;

    public static implicit operator ObjectReference(SceneObject? o) => new(o, null);

    public static implicit operator ObjectReference(Template? t) => new(null, t);
}

/// <summary>
/// A fall zone: when the player falls into it, the object it refers to is destroyed and a new copy of that object is
/// made at the object's own pose. Referring to a template, the template stays (it cannot be destroyed) and a fresh
/// copy appears where the template stands; referring to a scene object, the zone works once and then refers to
/// nothing living.
/// </summary>
public sealed class FallPlayer : Component
{
    public const string PlayerTag = "Player";

    public ObjectReference player;

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Object.CompareTag(PlayerTag)) return;
        if (player.Template is { } template)
        {
            Log.Warning($"The template '{template.Name}' cannot be destroyed; only a copy is made.");
            template.Instantiate();
            return;
        }
        var target = player.SceneObject;
        if (!SceneObject.Exists(target)) return;
        // Destruction waits for the end of the frame, so the copy still finds the pose.
        SceneObject.Destroy(target);
        SceneObject.Instantiate(target!, target!.Transform.Position, target.Transform.Rotation);
    }
}
