/*
 * Runs PlayerCloudStore against a real server and judges it by what it returns, by the lines in
 * the game's log and by the JSON left in the store. A test makes its own AccountRig and so its own
 * player, whose keys start out unsaved. Calls go through rig.Await, which starts them as game
 * code, steps frames until they finish and rethrows their exceptions. rig.Store and rig.StoredJson
 * talk to the key-value store directly, so they add no save line to the log and don't lean on the
 * code under test.
 */
using System.Text.Json;
using CloudServer;
using Runtime;

namespace Game.Tests.Account;

/// <summary>
/// The server is shared by the whole collection; a fault set by one test is cleared when its rig is
/// disposed, so it can't reach the next test.
/// </summary>
[Collection(AccountCollection.Name)]
public sealed class PlayerCloudStoreTests(AccountServer server)
{
    [Fact]
    public void A_key_never_saved_logs_its_line_and_yields_nothing_and_says_it_is_missing()
    {
        using var rig = new AccountRig(server);
        rig.SignInAnonymously();

        Assert.Null(rig.Await(() => PlayerCloudStore.RetrieveSpecificData<VtPlayerData>("player_data")));
        var second = rig.Await(() => PlayerCloudStore.TryRetrieveSpecificData<VtPlayerData>("player_data"));

        Assert.Equal(StoredRecordStatus.Missing, second.Status);
        // Both ways of reading log the line, once each, and a missing key does not count as an
        // error.
        Assert.Equal(2, rig.Count("There is no such key as player_data!"));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Records_are_stored_under_their_own_member_names_and_the_last_save_stays()
    {
        using var rig = new AccountRig(server);
        rig.SignInAnonymously();

        rig.Await(() => PlayerCloudStore.ForceSaveObjectData("player_data", new VtPlayerData { Username = "first" }));
        rig.Await(() => PlayerCloudStore.ForceSaveObjectData("player_data",
            new VtPlayerData { Username = "Ärger 😀", PlayerLevel = 7, PlayerXP = 1200, PlayerClan = "Ridge", Subscription = true }));
        rig.Await(() => PlayerCloudStore.ForceSaveObjectData("reward_codes", new PlayerData { code_1 = "test_code", isCodeUsed = true }));

        // The line carries the key and the type of the record. Two saves give two lines, while the
        // store keeps the later record.
        Assert.Equal(2, rig.Count("Successfully saved player_data:VtPlayerData"));
        Assert.Equal(1, rig.Count("Successfully saved reward_codes:PlayerData"));
        using (var profile = JsonDocument.Parse(rig.StoredJson("player_data")!))
        {
            // The sequences are compared in order, so a renamed, added or moved member of the
            // record fails here.
            Assert.Equal(["Username", "PlayerLevel", "PlayerXP", "PlayerClan", "Subscription"],
                profile.RootElement.EnumerateObject().Select(p => p.Name));
            Assert.Equal(JsonValueKind.Number, profile.RootElement.GetProperty("PlayerLevel").ValueKind);
            Assert.Equal(JsonValueKind.True, profile.RootElement.GetProperty("Subscription").ValueKind);
        }
        using (var reward = JsonDocument.Parse(rig.StoredJson("reward_codes")!))
            Assert.Equal(["code_1", "isCodeUsed"], reward.RootElement.EnumerateObject().Select(p => p.Name));

        // The same records are read back through PlayerCloudStore, which also shows that the
        // umlaut and the emoji survive the round trip.
        var loaded = rig.Await(() => PlayerCloudStore.RetrieveSpecificData<VtPlayerData>("player_data"))!;
        Assert.Equal(("Ärger 😀", 7, 1200, "Ridge", true), (loaded.Username, loaded.PlayerLevel, loaded.PlayerXP, loaded.PlayerClan, loaded.Subscription));
        var code = rig.Await(() => PlayerCloudStore.RetrieveSpecificData<PlayerData>("reward_codes"))!;
        Assert.Equal(("test_code", true), (code.code_1, code.isCodeUsed));
    }

    [Fact]
    public void A_stored_profile_loads_by_member_name_whatever_the_order_extra_or_missing_members()
    {
        using var rig = new AccountRig(server);
        rig.SignInAnonymously();
        // Raw JSON is stored to choose the order and the members freely. Extra has no matching
        // member and is ignored; the absent PlayerXP and PlayerClan come out as 0 and null.
        rig.Store("player_data", JsonDocument.Parse("""{"Subscription":true,"Extra":[1,2],"PlayerLevel":3,"Username":"mixed"}""").RootElement);

        var loaded = rig.Await(() => PlayerCloudStore.RetrieveSpecificData<VtPlayerData>("player_data"))!;

        Assert.Equal(("mixed", 3, 0, (string?)null, true), (loaded.Username, loaded.PlayerLevel, loaded.PlayerXP, loaded.PlayerClan, loaded.Subscription));
    }

    [Theory]
    [InlineData("store.save", ErrorKind.Validation)]
    [InlineData("store.save", ErrorKind.RateLimit)]
    [InlineData("store.save", ErrorKind.Other)]
    [InlineData("store.load", ErrorKind.Validation)]
    [InlineData("store.load", ErrorKind.RateLimit)]
    [InlineData("store.load", ErrorKind.Other)]
    public void A_store_error_is_logged_once_with_its_own_text_and_the_caller_goes_on(string operation, ErrorKind kind)
    {
        using var rig = new AccountRig(server);
        rig.SignInAnonymously();
        // The profile must be stored before the fault is set: the fault strikes one request, and
        // with store.save this call would use it up.
        rig.Store("player_data", new VtPlayerData { Username = "kept" });
        server.FailNext(operation, kind, "refused by the test " + kind);

        if (operation == "store.save")
        {
            // Await would rethrow an exception, so getting past this line shows that a failed save
            // does not throw at its caller.
            rig.Await(() => PlayerCloudStore.ForceSaveObjectData("player_data", new VtPlayerData { Username = "lost" }));
            Assert.Equal(0, rig.Count("Successfully saved player_data:VtPlayerData"));
        }
        else
        {
            var result = rig.Await(() => PlayerCloudStore.TryRetrieveSpecificData<VtPlayerData>("player_data"));
            // Failed is kept apart from Missing, so a caller can tell an unreadable profile from
            // one that was never saved.
            Assert.Equal((StoredRecordStatus.Failed, (VtPlayerData?)null), (result.Status, result.Record));
            Assert.Equal(0, rig.Count("There is no such key as player_data!"));
        }

        var error = Assert.Single(rig.Errors);
        Assert.Equal((LogLevel.Error, "refused by the test " + kind), (error.Level, error.Message));
        // The single fault is used up by now, so this read gets through and shows that the refused
        // save changed nothing.
        Assert.Equal("kept", rig.StoredProfile()!.Username);
    }

    [Fact]
    public void A_stored_text_that_is_not_a_profile_fails_the_load_for_the_caller()
    {
        using var rig = new AccountRig(server);
        rig.SignInAnonymously();
        // The value is stored as a JSON string, which can't be turned into a profile object.
        rig.Store("player_data", "not a profile");

        // Unlike a store error, unreadable content is thrown to the caller and leaves no error in
        // the log.
        Assert.Throws<JsonException>(() => rig.Await(() => PlayerCloudStore.RetrieveSpecificData<VtPlayerData>("player_data")));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void The_signed_in_test_logs_its_line_each_time_the_player_is_not_signed_in()
    {
        using var rig = new AccountRig(server);
        // The variables start at the opposite of what is expected, so a check that did not run
        // would fail the assertions below.
        bool before = true, afterFirst = true, signedIn = false;
        rig.Runtime.Invoke(() => before = PlayerCloudStore.IsAuthenticationSignedIn());
        // Initialising the cloud client is not yet a sign-in, so the second check must log the
        // line again.
        rig.Await(() => rig.Cloud.InitializeAsync());
        rig.Runtime.Invoke(() => afterFirst = PlayerCloudStore.IsAuthenticationSignedIn());
        Assert.Equal(2, rig.Count("Wait until sign in is done"));

        rig.SignInAnonymously();
        rig.Runtime.Invoke(() => signedIn = PlayerCloudStore.IsAuthenticationSignedIn());

        Assert.False(before);
        Assert.False(afterFirst);
        Assert.True(signedIn);
        // The count is still 2: once the player is signed in, the check logs nothing.
        Assert.Equal(2, rig.Count("Wait until sign in is done"));
    }
}
