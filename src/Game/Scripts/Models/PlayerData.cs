/// <summary>The one-time reward record, stored as JSON under "reward_codes".</summary>
public sealed class PlayerData
{
    public string? code_1;
    public bool isCodeUsed;
}
