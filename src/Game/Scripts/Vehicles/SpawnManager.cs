using System.Numerics;
using Runtime;

/// <summary>
/// Places the arena's enemies in growing waves, with one power-up per wave, at random points of the square arena: when
/// the last enemy of a wave is gone, the next wave (one enemy more) comes in the following frame.
/// </summary>
public sealed class SpawnManager : Component
{
    /// <summary>Half the side of the square things are placed in. Fixed: the scene does not set it.</summary>
    public const float spawnRange = 30f;

    public Template? enemyPrefab;
    public Template? powerupPrefab;

    /// <summary>Enemies counted in the last frame.</summary>
    public int enemyCount;

    /// <summary>The current wave: wave n places n enemies. It starts at 1 whatever the scene says.</summary>
    public int waveNumber { get; private set; } = 1;

    protected override void OnStarted()
    {
        SpawnEnemyWave(waveNumber);
        Place(powerupPrefab);
    }

    protected override void OnFrame()
    {
        enemyCount = CountEnemies();
        if (enemyCount != 0) return;
        waveNumber++;
        SpawnEnemyWave(waveNumber);
        Place(powerupPrefab);
    }

    private void SpawnEnemyWave(int enemiesToSpawn)
    {
        for (int i = 0; i < enemiesToSpawn; i++) Place(enemyPrefab);
    }

    private static void Place(Template? template)
    {
        if (template is null) return;
        template.Instantiate(GenerateSpawnPosition(), template.Rotation);
    }

    /// <summary>A point (x, 0, z) of the square, x drawn first.</summary>
    public static Vector3 GenerateSpawnPosition()
    {
        float x = RandomRange.Range(-spawnRange, spawnRange);
        float z = RandomRange.Range(-spawnRange, spawnRange);
        return new Vector3(x, 0f, z);
    }

    // Counted without gathering them into a new array each frame.
    private int CountEnemies()
    {
        var objects = GameRuntime.Current.Objects;
        int n = 0;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.ActiveInHierarchy && o.GetComponent<Enemy>() is not null) n++;
        }
        return n;
    }
}
