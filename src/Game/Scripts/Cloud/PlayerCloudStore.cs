using System.Text.Json;
using Cloud;
using Game;
using Runtime;

/// <summary>How a record load ended.</summary>
public enum StoredRecordStatus
{
    /// <summary>The key was stored and its JSON parsed into the record.</summary>
    Found,

    /// <summary>The store answered that the key does not exist.</summary>
    Missing,

    /// <summary>The store failed (validation, rate limit or another store error); nothing is known about the key.</summary>
    Failed,
}

/// <summary>The outcome of a record load: the record when it was found, and why not otherwise.</summary>
public readonly record struct StoredRecord<T>(StoredRecordStatus Status, T? Record) where T : class;

/// <summary>
/// The per-player cloud records: load one key into a record, save one record under a key, and the signed-in test the
/// screens run before their cloud calls. Store errors are logged and swallowed, never retried; the caller decides what
/// happens next.
/// </summary>
public static class PlayerCloudStore
{
    public const string PlayerDataKey = "player_data";
    public const string RewardCodesKey = "reward_codes";

    /// <summary>The record stored under the key, or null when the key is absent or the store failed.</summary>
    public static async Task<T?> RetrieveSpecificData<T>(string key) where T : class
        => (await TryRetrieveSpecificData<T>(key)).Record;

    /// <summary>
    /// The load of <see cref="RetrieveSpecificData{T}"/>, telling a missing key from a failed store. A stored text that
    /// is not a JSON object of the record fails with a <see cref="JsonException"/> that reaches the caller.
    /// </summary>
    public static async Task<StoredRecord<T>> TryRetrieveSpecificData<T>(string key) where T : class
    {
        var store = CloudOf().KeyValueStore;
        IReadOnlyDictionary<string, StoredItem> items;
        try
        {
            items = await store.LoadAsync([key]);
        }
        catch (CloudStoreException e)
        {
            // validation, rate limit and every other store error alike: logged with its own text, not retried
            Log.Error(e.Message);
            return new StoredRecord<T>(StoredRecordStatus.Failed, null);
        }
        if (items.TryGetValue(key, out var item))
        {
            var record = item.GetAs<T>() ?? throw new JsonException($"The value stored under '{key}' is not a {typeof(T).Name}.");
            return new StoredRecord<T>(StoredRecordStatus.Found, record);
        }
        Log.Info("There is no such key as " + key + "!");
        return new StoredRecord<T>(StoredRecordStatus.Missing, null);
    }

    /// <summary>Saves the record under the key, whether or not the key exists. A store error is logged, not reported.</summary>
    public static async Task ForceSaveObjectData(string key, object value)
    {
        var store = CloudOf().KeyValueStore;
        try
        {
            await store.SaveAsync(new Dictionary<string, object?> { [key] = value });
        }
        catch (CloudStoreException e)
        {
            Log.Error(e.Message);
            return;
        }
        Log.InfoFormat("Successfully saved {0}:{1}", key, value);
    }

    /// <summary>Whether the player is signed in to the cloud services; callers stop their operation when not.</summary>
    public static bool IsAuthenticationSignedIn()
    {
        bool signedIn = GameServices.Cloud?.Authentication.IsSignedIn ?? false;
        if (!signedIn) Log.Info("Wait until sign in is done");
        return signedIn;
    }

    private static CloudServices CloudOf() => GameServices.RequiredCloud;
}
