using System.Collections;
using Runtime;

/// <summary>
/// The race queue's starter: five seconds after it is created it loads the race scene with a plain load, so the
/// race runs offline. Leaving its scene before then cancels the load with its routine.
/// </summary>
public sealed class HostGame : Component
{
    public const string RaceScene = "GameScene";
    public const float Delay = 5f;

    protected override void OnCreated() => StartRoutine(LoadRace());

    private static IEnumerator LoadRace()
    {
        yield return new WaitSeconds(Delay);
        Scenes.Load(RaceScene);
    }
}
