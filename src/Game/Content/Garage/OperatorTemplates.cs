/*
 * Builds the selectable operators as templates that differ only in name and colours. Each row of
 * Crew goes through Make, whose build action raises a body to hip height, has RiderRig put the
 * bones under it and hangs box shapes for the gear on bones found by name. Stance then animates
 * those same bones by path.
 */
using System.Numerics;
using Runtime;

namespace Game;

/// <summary>
/// The playable characters of the operators screen: riders in their gear, each its own suit, vest and helmet, standing
/// at ease. Each is tagged "Player", the tag the carousel finds the shown one by.
/// </summary>
public static class OperatorTemplates
{
    public const string PlayerTag = "Player";

    /// <summary>Height of the hips above the feet.</summary>
    public const float HipHeight = 0.84f;

    private sealed record Gear(string Name, Colour Suit, Colour Vest, Colour Helmet);

    private static readonly Gear[] Crew =
    [
        new("Operator Blaze", new Colour(0.12f, 0.14f, 0.2f), new Colour(0.95f, 0.36f, 0.12f), new Colour(0.95f, 0.95f, 0.95f)),
        new("Operator Nova", new Colour(0.9f, 0.9f, 0.92f), new Colour(0.13f, 0.7f, 0.85f), new Colour(0.13f, 0.16f, 0.22f)),
        new("Operator Rook", new Colour(0.22f, 0.28f, 0.18f), new Colour(0.12f, 0.12f, 0.12f), new Colour(0.35f, 0.42f, 0.26f)),
        new("Operator Vega", new Colour(0.45f, 0.1f, 0.14f), new Colour(0.98f, 0.78f, 0.2f), new Colour(0.1f, 0.1f, 0.11f)),
    ];

    /// <summary>
    /// Static initialisers run in textual order, so this must stay below Crew; placed above it,
    /// Crew would still be null and the type would fail to initialise.
    /// </summary>
    public static IReadOnlyList<Template> All { get; } = Crew.Select(Make).ToArray();

    private static Template Make(Gear g) => new(g.Name, root =>
    {
        root.Tag = PlayerTag;
        var body = new SceneObject("Body");
        body.Transform.SetParent(root.Transform, keepWorldPose: false);
        // The rig is built from the hips, so lifting the body by HipHeight brings the feet level
        // with the root.
        body.Transform.LocalPosition = new Vector3(0f, HipHeight, 0f);
        var suit = new Material("Suit", g.Suit);
        var bones = RiderRig.Build(body, RiderRig.Kind.Rider, suit, new Material("Helmet", g.Helmet));
        var vest = new Material("Vest", g.Vest);
        BikeTemplate.Shape(bones["Spine"], "Vest", Mesh.Box, vest, new Vector3(0f, 0.26f, 0f), new Vector3(0.37f, 0.34f, 0.23f));
        // The vest is 0.23 deep, so its front lies at z 0.115. The stripe spans 0.113 to 0.123:
        // its back is sunk in the vest and its front stands 0.008 proud, so the two surfaces don't
        // flicker.
        BikeTemplate.Shape(bones["Spine"], "Stripe", Mesh.Box, suit, new Vector3(0f, 0.3f, 0.118f), new Vector3(0.06f, 0.3f, 0.01f));
        BikeTemplate.Shape(bones["Head"], "Visor", Mesh.Box, new Material("Visor", new Colour(0.08f, 0.1f, 0.14f)),
            new Vector3(0f, 0.12f, 0.1f), new Vector3(0.18f, 0.08f, 0.06f));
        foreach (var (bone, side) in new[] { ("LowerLeg.L", -1f), ("LowerLeg.R", 1f) })
            BikeTemplate.Shape(bones[bone], "Boot", Mesh.Box, new Material("Boot", new Colour(0.07f, 0.07f, 0.08f)), new Vector3(0f, -0.38f, 0.04f),
                new Vector3(0.13f, 0.12f, 0.22f));
        body.AddComponent<Animator>(a => a.Controller = Stance());
    });

    /// <summary>Standing at ease: arms a little away from the body, a slow breath in the chest.</summary>
    private static AnimatorStates Stance()
    {
        var c = new AnimatorStates("Operator");
        c.AddState("Idle", new AnimationClip("Idle", 3f, true, (t, p) =>
        {
            // One full sine wave over the clip's 3 seconds, so the last pose meets the first;
            // change both 3s together. At t = 0.75 breath is 1, giving the spine 3.5 degrees and
            // the arms 10; at t = 2.25 it is -1, giving 0.5 and 8.
            float breath = MathF.Sin(t / 3f * 2f * MathF.PI);
            p.SetRotation(RiderRig.PathOf("Spine"), MathUtil.Euler(2f + breath * 1.5f, 0f, 0f));
            p.SetRotation(RiderRig.PathOf("UpperArm.L"), MathUtil.Euler(0f, 0f, -9f - breath));
            p.SetRotation(RiderRig.PathOf("UpperArm.R"), MathUtil.Euler(0f, 0f, 9f + breath));
            p.SetRotation(RiderRig.PathOf("LowerArm.L"), MathUtil.Euler(-12f, 0f, 0f));
            p.SetRotation(RiderRig.PathOf("LowerArm.R"), MathUtil.Euler(-12f, 0f, 0f));
            p.SetRotation(RiderRig.PathOf("UpperLeg.L"), MathUtil.Euler(0f, 0f, -3f));
            p.SetRotation(RiderRig.PathOf("UpperLeg.R"), MathUtil.Euler(0f, 0f, 3f));
        }));
        return c;
    }
}
