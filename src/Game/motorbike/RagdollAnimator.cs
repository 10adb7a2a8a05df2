using System.Collections;
using Runtime;

/// <summary>Picks the animated copy's state from the ragdoll hips' speed and a number drawn every half second.</summary>
public sealed class RagdollAnimator : Component
{
    public SceneObject? riderRagdoll;
    public RigidBody? rb;
    public Animator? animator;
    public int rand;

    protected override void OnStarted()
    {
        riderRagdoll = SceneObject.FindWithTag(HelicopterCamera.RagdollTag);
        rb = riderRagdoll?.Transform.Find(HelicopterCamera.HipsPath)?.Object.GetComponent<RigidBody>();
        if (rb is not null) rb.MaxAngularVelocity = 30f;
        animator = GetComponent<Animator>();
        StartRoutine(Draw());
    }

    private IEnumerator Draw()
    {
        var wait = new WaitSeconds(0.5f);
        while (true)
        {
            rand = RandomRange.Range(1, 5);
            yield return wait;
        }
    }

    protected override void OnFrame()
    {
        if (animator is null) return;
        float v = rb?.Velocity.Length() ?? 0f;
        string state = StateFor(v, rand);
        // Playing the state that already plays, with no fade running, changes nothing.
        if (animator.CurrentState().Name == state && animator.NextState().Name is null or "") return;
        animator.Play(state);
    }

    public static string StateFor(float hipsSpeed, int rand) => hipsSpeed < 2f
        ? "Still"
        : rand switch
        {
            1 or 2 => "MotionProtect",
            3 => "MotionHighSpeed",
            _ => "MotionLowSpeed",
        };
}
