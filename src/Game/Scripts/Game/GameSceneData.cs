using Runtime;

/// <summary>
/// Keeps its object across scene loads for as long as the player stays in the scene it was made in or in the race:
/// it records the scene it was created in, and in the first frame whose scene is neither that one nor the race
/// scene, it destroys its object.
/// </summary>
public sealed class GameSceneData : Component
{
    public const string RaceScene = "GameScene";

    private string? _recordedScene;

    public string? RecordedScene => _recordedScene;

    protected override void OnCreated() => _recordedScene = Scenes.ActiveSceneName;

    protected override void OnEnabled() => Scenes.KeepAcrossLoads(Object);

    protected override void OnFrame()
    {
        string active = Scenes.ActiveSceneName;
        if (active != _recordedScene && active != RaceScene) SceneObject.Destroy(Object);
    }
}
