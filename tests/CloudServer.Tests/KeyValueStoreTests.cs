/*
 * Checks the per-player key-value store through the client: what a save and a load return, which
 * saves are refused, and which exception type the caller sees. Each test starts its own server and
 * signs its players in before touching the store, except the last, which skips those steps on
 * purpose. Refusals are checked in two parts, first the exception and then a load showing that the
 * earlier value is still there. Server options are lowered or raised where a test needs one limit
 * to be reached before another.
 */
using Cloud;

namespace CloudServer.Tests;

/// <summary>
/// The members are public fields, which System.Text.Json skips unless told to include them. The
/// round trip below therefore also depends on the store's serializer settings, and the field names
/// are the names in the stored JSON.
/// </summary>
public sealed class Profile
{
    public string? Username;
    public int PlayerLevel;
    /// <summary>
    /// No test sets this field, so it shows that an untouched number comes back as 0.
    /// </summary>
    public int PlayerXP;
    public string? PlayerClan;
    public bool Subscription;
}

public sealed class KeyValueStoreTests
{
    [Fact]
    public async Task A_record_round_trips_by_field_name_and_a_load_answers_only_existing_keys()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync();
        await player.KeyValueStore.SaveAsync(new Dictionary<string, object?>
        {
            ["player_data"] = new Profile { Username = "Ana", PlayerLevel = 3, PlayerClan = null, Subscription = true },
        });
        var loaded = await player.KeyValueStore.LoadAsync(["player_data", "reward_codes"]);
        // The key that was not saved must be absent from the result, not present with a null item,
        // so callers have to test for the key before indexing.
        Assert.Equal(["player_data"], loaded.Keys);
        Assert.Contains("\"Username\":\"Ana\"", loaded["player_data"].Json);
        var profile = loaded["player_data"].GetAs<Profile>()!;
        Assert.Equal(("Ana", 3, 0, (string?)null, true), (profile.Username, profile.PlayerLevel, profile.PlayerXP, profile.PlayerClan, profile.Subscription));

        // overwrite, not merge
        await player.KeyValueStore.SaveAsync(new Dictionary<string, object?> { ["player_data"] = new Profile { Username = "Bo" } });
        var again = (await player.KeyValueStore.LoadAsync(["player_data"]))["player_data"].GetAs<Profile>()!;
        // PlayerLevel was 3 and Subscription true. The second object leaves both at their
        // defaults, and those defaults replace the old values.
        Assert.Equal(("Bo", 0, false), (again.Username, again.PlayerLevel, again.Subscription));
    }

    [Fact]
    public async Task Records_are_isolated_between_players()
    {
        await using var server = await TestServer.StartAsync();
        var a = await server.PlayerAsync();
        var b = await server.PlayerAsync();
        await a.KeyValueStore.SaveAsync(new Dictionary<string, object?> { ["player_data"] = new Profile { Username = "A" } });
        // Asking for a key that only another player has gives an empty result, not an error.
        Assert.Empty(await b.KeyValueStore.LoadAsync(["player_data"]));
        await b.KeyValueStore.SaveAsync(new Dictionary<string, object?> { ["player_data"] = new Profile { Username = "B" } });
        // Both players have now written the same key, and the later write by b must not have
        // touched a's record.
        Assert.Equal("A", (await a.KeyValueStore.LoadAsync(["player_data"]))["player_data"].GetAs<Profile>()!.Username);
        Assert.Equal("B", (await b.KeyValueStore.LoadAsync(["player_data"]))["player_data"].GetAs<Profile>()!.Username);
    }

    /// <summary>
    /// Each row breaks one rule: a 256-character key, a space, a slash, an empty key, a value of
    /// 71,680 characters, and too many entries in one save.
    /// </summary>
    public static TheoryData<string, int, int> RefusedSaves => new()
    {
        // key, value length, number of keys
        { new string('k', 256), 1, 1 },
        { "bad key", 1, 1 },
        { "slash/key", 1, 1 },
        { "", 1, 1 },
        { "big", 70 * 1024, 1 },
        { "many", 1, 21 },
    };

    [Theory]
    [MemberData(nameof(RefusedSaves))]
    public async Task A_refused_key_or_value_is_a_validation_error_and_changes_nothing(string key, int valueLength, int keys)
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync();
        await player.KeyValueStore.SaveAsync(new Dictionary<string, object?> { ["keep"] = "original" });
        // The valid change to "keep" travels in the same save as the refused entry. A server that
        // applied entries one by one could leave "changed" behind, so this is what tests all or
        // nothing.
        var data = new Dictionary<string, object?> { ["keep"] = "changed" };
        // A single key is used unchanged, so that "" stays empty. With 21 keys the index is added,
        // giving many0 to many20, and "keep" makes 22 entries in the save.
        for (int i = 0; i < keys; i++) data[keys == 1 ? key : key + i] = new string('x', valueLength);
        var e = await Assert.ThrowsAsync<CloudStoreValidationException>(() => player.KeyValueStore.SaveAsync(data));
        // ThrowsAsync matched the exact type above; this line adds that a caller who catches only
        // the base store exception gets it too.
        Assert.IsAssignableFrom<CloudStoreException>(e);
        Assert.Equal(CloudErrorKind.Validation, e.Kind);
        // Json holds the raw stored text, so a string keeps its quotation marks.
        Assert.Equal("\"original\"", (await player.KeyValueStore.LoadAsync(["keep"]))["keep"].Json);
    }

    [Fact]
    public async Task A_player_keeps_a_bounded_number_of_keys()
    {
        // The write allowance is raised to 100 so that the refusal below comes from the key cap
        // and not from the rate limit.
        await using var server = await TestServer.StartAsync(o => { o.StoreMaxKeysPerPlayer = 3; o.StoreWritesPerWindow = 100; });
        var player = await server.PlayerAsync();
        await player.KeyValueStore.SaveAsync(new Dictionary<string, object?> { ["a"] = 1, ["b"] = 2, ["c"] = 3 });
        // Overwriting an existing key is allowed at the cap, since the count stays at 3; only the
        // new key "d" is refused.
        await player.KeyValueStore.SaveAsync(new Dictionary<string, object?> { ["c"] = 4 });
        await Assert.ThrowsAsync<CloudStoreValidationException>(() => player.KeyValueStore.SaveAsync(new Dictionary<string, object?> { ["d"] = 5 }));
        Assert.Equal(3, (await player.KeyValueStore.LoadAsync(["a", "b", "c", "d"])).Count);
    }

    [Fact]
    public async Task Writing_too_often_is_a_rate_limit_error_per_player_until_the_window_refills()
    {
        // Three writes per three seconds means one write comes back each second, which is why
        // advancing the clock by one second further down is enough for one more save.
        await using var server = await TestServer.StartAsync(o => { o.StoreWritesPerWindow = 3; o.StoreWriteWindow = TimeSpan.FromSeconds(3); });
        var player = await server.PlayerAsync();
        var other = await server.PlayerAsync();
        for (int i = 0; i < 3; i++) await player.KeyValueStore.SaveAsync(new Dictionary<string, object?> { ["n"] = i });
        var e = await Assert.ThrowsAsync<CloudStoreRateLimitException>(() => player.KeyValueStore.SaveAsync(new Dictionary<string, object?> { ["n"] = 99 }));
        Assert.IsAssignableFrom<CloudStoreException>(e);
        // The loop saved 0, 1 and 2, so the last accepted value is 2 and the refused 99 has left
        // no trace. The load itself still works while writes are refused.
        Assert.Equal("2", (await player.KeyValueStore.LoadAsync(["n"]))["n"].Json);
        // The allowance is counted per player, so this save passes although the first player has
        // none left.
        await other.KeyValueStore.SaveAsync(new Dictionary<string, object?> { ["n"] = 1 });
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        await player.KeyValueStore.SaveAsync(new Dictionary<string, object?> { ["n"] = 3 });
        Assert.Equal("3", (await player.KeyValueStore.LoadAsync(["n"]))["n"].Json);
    }

    [Fact]
    public async Task Injected_store_faults_arrive_as_the_store_error_types_and_bad_stored_text_reaches_the_caller()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync();
        server.Host.Faults.Set("store.load", new FaultRule { Kind = ErrorKind.RateLimit, Count = 1 });
        await Assert.ThrowsAsync<CloudStoreRateLimitException>(() => player.KeyValueStore.LoadAsync(["x"]));
        server.Host.Faults.Set("store.save", new FaultRule { Kind = ErrorKind.Other, Count = 1 });
        // The exact-type match matters here: a fault of kind Other must arrive as the base
        // exception, not as one of its subclasses.
        var other = await Assert.ThrowsAsync<CloudStoreException>(() => player.KeyValueStore.SaveAsync(new Dictionary<string, object?> { ["x"] = 1 }));
        Assert.Equal(CloudErrorKind.Other, other.Kind);

        // The fault above was used up by one call, so this save goes through. It stores a valid
        // JSON string, the load succeeds, and only GetAs fails, because a string cannot be read as
        // a Profile object.
        await player.KeyValueStore.SaveAsync(new Dictionary<string, object?> { ["player_data"] = "just text" });
        var item = (await player.KeyValueStore.LoadAsync(["player_data"]))["player_data"];
        Assert.Throws<System.Text.Json.JsonException>(() => item.GetAs<Profile>());
    }

    [Fact]
    public async Task Store_calls_before_sign_in_fail_as_store_errors_and_before_initialisation_as_not_initialised()
    {
        await using var server = await TestServer.StartAsync();
        // This client is initialised but signed out, so the failure is a store error of kind
        // Unauthorised. The fresh client below has not been initialised either, and that is
        // reported first, with its own type.
        var signedOut = await server.ClientAsync();
        var e = await Assert.ThrowsAsync<CloudStoreException>(() => signedOut.KeyValueStore.LoadAsync(["a"]));
        Assert.Equal(CloudErrorKind.Unauthorised, e.Kind);
        using var fresh = new CloudServices(server.ClientOptions());
        await Assert.ThrowsAsync<CloudServicesNotInitializedException>(() => fresh.KeyValueStore.LoadAsync(["a"]));
    }
}
