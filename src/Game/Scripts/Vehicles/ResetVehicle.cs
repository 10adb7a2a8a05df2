using System.Numerics;
using Runtime;

/// <summary>Puts a vehicle back on the nearest spawn point, standing on the ground below it, when the player asks.</summary>
public sealed partial class ResetVehicle : Component
{
    public const string NoGroundMessage = "Failed to locate the ground below the spawn point ";

    /// <summary>The vehicle object.</summary>
    public SceneObject? vehicle;

    /// <summary>A transform whose children are the spawn points.</summary>
    public Transform? spawnPoints;

    /// <summary>The child nearest to a position; ties keep the earlier child. Null when there is no child.</summary>
    public static Transform? NearestSpawnPoint(Transform spawnPoints, Vector3 position)
    {
        if (spawnPoints.ChildCount == 0) return null;
        var best = spawnPoints.GetChild(0);
        float bestDistance = Vector3.Distance(best.Position, position);
        for (int i = 0; i < spawnPoints.ChildCount; i++)
        {
            var c = spawnPoints.GetChild(i);
            float d = Vector3.Distance(c.Position, position);
            if (d < bestDistance)
            {
                best = c;
                bestDistance = d;
            }
        }
        return best;
    }
}
