using Runtime;

/// <summary>
/// The profile panel: shows the stored player name in its labels and renames the player with 4 to 14 UTF-16 units,
/// taken as typed. A rename keeps the level, XP, clan and subscription already stored.
/// </summary>
public sealed class MenuUserInfo : Component
{
    public const int MinNameLength = 4;
    public const int MaxNameLength = 14;

    public TextLabel[] username = [];
    private string? _username = string.Empty;
    public InputField? newUsername;

    /// <summary>The name last read from the profile record.</summary>
    public string? CurrentUsername => _username;

    protected override void OnCreated() => GetCurrentUsername().Forget();

    /// <summary>The rename button's handler.</summary>
    public void ChangeUsername() => Rename().Forget();

    /// <summary>Whether a typed name has an accepted length.</summary>
    public static bool IsAcceptedName(string? name) => !string.IsNullOrEmpty(name) && name.Length is >= MinNameLength and <= MaxNameLength;

    private async Task GetCurrentUsername()
    {
        var profile = await PlayerCloudStore.RetrieveSpecificData<VtPlayerData>(PlayerCloudStore.PlayerDataKey);
        if (profile is null) return;
        _username = profile.Username;
        var shown = SafeText.ForLabel(_username);
        foreach (var label in username)
        {
            if (label is not null && !label.IsDestroyed) label.Text = shown;
        }
    }

    private async Task Rename()
    {
        var name = newUsername?.Text;
        if (!IsAcceptedName(name)) return;
        // Change only the name of the stored profile; with none stored, a new one starts at level 0 without a clan.
        var stored = await PlayerCloudStore.TryRetrieveSpecificData<VtPlayerData>(PlayerCloudStore.PlayerDataKey);
        if (stored.Status == StoredRecordStatus.Failed) return;
        var profile = stored.Record ?? new VtPlayerData();
        profile.Username = name;
        await PlayerCloudStore.ForceSaveObjectData(PlayerCloudStore.PlayerDataKey, profile);
        await GetCurrentUsername();
    }
}
