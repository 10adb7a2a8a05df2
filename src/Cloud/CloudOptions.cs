namespace Cloud;

/// <summary>Where the game's cloud client finds its services.</summary>
public sealed record CloudOptions(Uri ServerAddress);
