using System.Collections;
using Runtime;

/// <summary>The finish: the player's arrival hides the controls, shows the victory screen and, 2 s later, opens the after-match scene.</summary>
public sealed class GameFinished : Component
{
    public const string PlayerTag = "Player";
    public const string AfterMatchScene = "AfterMatch";
    public const float Delay = 2f;

    public SceneObject? victoryScreen;
    public SceneObject? controllsScreen;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Object.CompareTag(PlayerTag)) StartRoutine(Finish());
    }

    private IEnumerator Finish()
    {
        controllsScreen?.SetActive(false);
        victoryScreen?.SetActive(true);
        yield return new WaitSeconds(Delay);
        Scenes.Load(AfterMatchScene);
    }
}
