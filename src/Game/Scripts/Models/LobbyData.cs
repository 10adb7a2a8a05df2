/// <summary>The request for a new lobby: its name, its size, and indexes into <see cref="Constants"/>' lists.</summary>
public readonly record struct LobbyData
{
    public string Name { get; init; }

    /// <summary>Places in the lobby, and relay connections asked for.</summary>
    public int MaxPlayers { get; init; }

    /// <summary>Index into <see cref="Constants.Difficulties"/>.</summary>
    public int Difficulty { get; init; }

    /// <summary>Index into <see cref="Constants.GameTypes"/>.</summary>
    public int Type { get; init; }
}
