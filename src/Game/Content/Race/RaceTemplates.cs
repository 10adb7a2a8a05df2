using System.Numerics;
using Runtime;

namespace Game;

/// <summary>The templates the race places: the bots, the server's car of a network game, and the bike as the fall zones bring it back.</summary>
public static class RaceTemplates
{
    public const string BotName = "Bot";

    /// <summary>A car body driven by <see cref="CourseDriver"/>: it rides the course by itself and reads no input.</summary>
    public static readonly Template Bot = new(BotName, root =>
    {
        CarTemplate.Build(root, CarControllerKind.None, "Green");
        root.AddComponent<CourseDriver>();
    });

    /// <summary>
    /// The car the server makes for each peer of a network game: the networked car twin, standing in the paddock at
    /// the template's own pose. Nothing drives it: it reads no input, so the host's keys do not move a pile of them.
    /// </summary>
    public static readonly Template ServerCar = new("PlayerCar", root =>
    {
        CarTemplate.Build(root, CarControllerKind.WheelDrive, "Blue");
        root.GetComponent<WheelDrive>()!.Drive.inputActions = null;
        root.Transform.Position = CourseLayout.Paddock;
    });

    /// <summary>The bike standing at the respawn point of a section, facing along the road.</summary>
    public static Template RespawnBike(CoursePath path, int section)
    {
        float s = CourseLayout.RespawnDistance(section);
        return BikeTemplate.At(path.PointAt(s) + new Vector3(0f, 0.6f, 0f), MathUtil.LookRotation(path.ForwardAt(s)));
    }
}
