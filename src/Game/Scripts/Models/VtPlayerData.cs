/// <summary>
/// The player's profile, stored as JSON under "player_data" with these field names as its member names. A new record
/// holds null, 0, 0, null, false; a null clan means the player has none.
/// </summary>
public sealed class VtPlayerData
{
    public string? Username;
    public int PlayerLevel;
    public int PlayerXP;
    public string? PlayerClan;
    public bool Subscription;
}
