namespace CloudServer;

/// <summary>The data files a server seeds itself with, for tools that build content to match them.</summary>
public static class ServerData
{
    /// <summary>The economy configuration a server with these options seeds its database with.</summary>
    public static string EconomyConfiguration(CloudServerOptions? options = null) =>
        options?.EconomyFile is { } file ? File.ReadAllText(file) : Economy.EconomyEndpoints.ReadResource("economy.json");
}
