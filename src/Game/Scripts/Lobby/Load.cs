/// <summary>
/// Marks a lobby flow that is under way, from its start until it ends (also when it fails), named by a text such as
/// "Joining Lobby...". It shows nothing by itself.
/// </summary>
public sealed class Load(string text) : IDisposable
{
    public const string Creating = "Creating Lobby...";
    public const string Joining = "Joining Lobby...";
    public const string Starting = "Starting the game...";
    public const string Leaving = "Leaving Lobby...";

    public string Text { get; } = text;

    public void Dispose() { }
}
