using System.Globalization;
using Cloud;
using Game;
using Runtime;

/// <summary>The two economy reads the balance needs: the player's balances (first page) and a currency's definition.</summary>
public interface IBalanceSource
{
    Task<IReadOnlyList<PlayerBalance>> GetBalancesAsync();

    /// <summary>The currency's definition, or null when the economy has no configuration for it.</summary>
    Task<CurrencyDefinition?> GetCurrencyAsync(string currencyId);
}

/// <summary>The balances of the signed-in player's virtual economy in the cloud services.</summary>
public sealed class CloudBalanceSource(CloudServices cloud) : IBalanceSource
{
    public async Task<IReadOnlyList<PlayerBalance>> GetBalancesAsync() => (await cloud.Economy.GetBalancesAsync()).Balances;

    public Task<CurrencyDefinition?> GetCurrencyAsync(string currencyId) => cloud.Economy.GetCurrencyAsync(currencyId);
}

/// <summary>
/// The balance read that the header, the store's balance label and the shop share: after the signed-in test, fetch the
/// balances and, for each in turn, look up its currency and build the header text, "{amount} KEP" for a configured
/// currency, unchanged for one without configuration. Failures of the economy end the read and reach the caller.
/// </summary>
public static class BalanceReader
{
    public const string CurrencyName = "KEP";

    /// <summary>"{0} " with the amount in plain decimal digits, then "KEP".</summary>
    public static string HeaderText(long amount) => string.Format(CultureInfo.InvariantCulture, "{0} ", amount) + CurrencyName;

    /// <summary>Where the balances come from: a source registered on the runtime (tests), else the cloud services.</summary>
    public static IBalanceSource Source =>
        GameRuntime.Current.Services.Get<IBalanceSource>()
        ?? new CloudBalanceSource(GameServices.RequiredCloud);

    /// <summary>
    /// Runs one pass. <paramref name="afterBalance"/> gets the pass's header text after each balance, in the order of the
    /// list. Returns false when the read stopped before the first balance (not signed in, or no balance at all).
    /// </summary>
    public static async Task<bool> ReadAsync(Func<string, Task> afterBalance)
    {
        if (!PlayerCloudStore.IsAuthenticationSignedIn()) return false;
        string header = string.Empty;
        var source = Source;
        var balances = await source.GetBalancesAsync();
        if (balances.Count == 0) return false;
        foreach (var balance in balances)
        {
            if (await source.GetCurrencyAsync(balance.CurrencyId) is not null) header = HeaderText(balance.Balance);
            await afterBalance(header);
        }
        return true;
    }
}
