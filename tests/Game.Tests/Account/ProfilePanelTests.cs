/*
 * Tests how MenuUserInfo brings the stored name into its labels and how ChangeUsername checks,
 * saves and shows a new one. Open prepares the player and the panel, but the panel reads the store
 * over the frames that follow, so a test waits for that first read before it calls Rename. The
 * outcome is then checked in the store, in the labels and by the save lines in the log. One test
 * goes through the real menu with pointer and keyboard, and the last two call SafeText.ForLabel
 * directly.
 */
using CloudServer;
using Runtime;

namespace Game.Tests.Account;

/// <summary>The profile panel: the stored name in its labels, and the rename.</summary>
[Collection(AccountCollection.Name)]
public sealed class ProfilePanelTests(AccountServer server)
{
    /// <summary>
    /// The members besides the name differ from their defaults, so a rename that built a new
    /// profile instead of changing the stored one would show.
    /// </summary>
    private static readonly VtPlayerData Stored = new() { Username = "Original", PlayerLevel = 3, PlayerXP = 40, PlayerClan = "Ridge", Subscription = true };

    /// <summary>A signed-in player, their profile as given, and the panel created with two name labels.</summary>
    private static (AccountRig Rig, MenuUserInfo Panel) Open(AccountServer server, VtPlayerData? stored)
    {
        var rig = new AccountRig(server);
        rig.SignInAnonymously();
        // This comes before the panel exists, because the panel reads the profile by itself once
        // frames run. With null the key stays unsaved.
        if (stored is not null) rig.Store("player_data", stored);
        MenuUserInfo panel = null!;
        rig.Runtime.Invoke(() =>
        {
            var o = new SceneObject("UserInfo") { Layer = Layers.UI };
            o.AddComponent<RectTransform>();
            var labels = new[] { "Name", "HeaderName" }
                .Select(n => UiBuild.Label(o.Transform, n, "as built", 30, Colour.White, TextAlign.MiddleLeft)).ToArray();
            var field = UiBuild.Element("NewName", o.Transform).Object.AddComponent<InputField>();
            // The labels and the field are assigned while the component is being added, before a
            // frame can run it.
            panel = o.AddComponent<MenuUserInfo>(m => { m.username = labels; m.newUsername = field; });
        });
        // The caller owns the rig and has to dispose it.
        return (rig, panel);
    }

    private static string[] Shown(MenuUserInfo panel) => panel.username.Select(l => l.Text).ToArray();

    private static void Rename(AccountRig rig, MenuUserInfo panel, string name)
    {
        // The count taken before the rename lets the loop below stop at the first new save line.
        int saves = rig.Count("Successfully saved player_data:VtPlayerData");
        int reads = rig.Runtime.Log.Entries.Count;
        rig.Runtime.Invoke(() =>
        {
            panel.newUsername!.Text = name;
            panel.ChangeUsername();
        });
        // a rename that goes ahead saves and reads back; give one that does not the same time
        for (int i = 0; i < 40 && rig.Count("Successfully saved player_data:VtPlayerData") == saves; i++) rig.Frame();
        // Ten more frames, 0.2 s of game time, let the name reach the labels after the save. A
        // rename that saves nothing has then had fifty frames, at least 125 ms of real time.
        for (int i = 0; i < 10; i++) rig.Frame();
    }

    /// <summary>
    /// Length is counted in UTF-16 units, and an emoji takes two: "ab😀" has 4, seven emoji have 14,
    /// and an x after them makes 15, one too many. Blanks count like other characters and are not
    /// trimmed.
    /// </summary>
    [Theory]
    [InlineData("abc", false)]
    [InlineData("abcd", true)]
    [InlineData("abcdefghijklmn", true)]
    [InlineData("abcdefghijklmno", false)]
    [InlineData("    ", true)]
    [InlineData("ab😀", true)]
    [InlineData("😀😀😀😀😀😀😀", true)]
    [InlineData("😀😀😀😀😀😀😀x", false)]
    [InlineData("", false)]
    public void A_rename_takes_4_to_14_units_as_typed_and_keeps_the_rest_of_the_profile(string name, bool accepted)
    {
        var (rig, panel) = Open(server, Stored);
        using var _ = rig;
        rig.RunUntil(() => Shown(panel)[0] == "Original", "the stored name");

        Rename(rig, panel, name);

        var profile = rig.StoredProfile()!;
        var expected = accepted ? name : "Original";
        Assert.Equal((expected, 3, 40, "Ridge", true), (profile.Username, profile.PlayerLevel, profile.PlayerXP, profile.PlayerClan, profile.Subscription));
        Assert.Equal([expected, expected], Shown(panel));
        Assert.Equal(accepted ? 1 : 0, rig.Count("Successfully saved player_data:VtPlayerData"));
        // The input field keeps what was typed, whether the rename was accepted or not.
        Assert.Equal(name, panel.newUsername!.Text);
    }

    [Fact]
    public void A_rename_without_a_stored_profile_writes_one_at_level_0_without_a_clan()
    {
        var (rig, panel) = Open(server, stored: null);
        using var _ = rig;
        // There is no name to wait for, so the line about the missing key marks the end of the
        // first read. Five more frames then give the labels the chance to change, which they must
        // not.
        rig.RunUntil(() => rig.Count("There is no such key as player_data!") == 1, "the first read");
        for (int i = 0; i < 5; i++) rig.Frame();
        Assert.Equal(["as built", "as built"], Shown(panel));

        Rename(rig, panel, "Newcomer");

        var profile = rig.StoredProfile()!;
        Assert.Equal(("Newcomer", 0, 0, (string?)null, false), (profile.Username, profile.PlayerLevel, profile.PlayerXP, profile.PlayerClan, profile.Subscription));
        Assert.Equal(["Newcomer", "Newcomer"], Shown(panel));
    }

    [Fact]
    public void A_rename_whose_profile_cannot_be_read_saves_nothing()
    {
        var (rig, panel) = Open(server, Stored);
        using var _ = rig;
        rig.RunUntil(() => Shown(panel)[0] == "Original", "the stored name");
        // The first read is over, so the fault strikes the read that the rename makes before it
        // saves. Saving after that failure would overwrite level, experience and clan with
        // defaults.
        server.FailNext("store.load", ErrorKind.Other, "the store is unwell");

        Rename(rig, panel, "Overwriter");

        Assert.Equal(1, rig.Count("the store is unwell"));
        Assert.Equal(0, rig.Count("Successfully saved player_data:VtPlayerData"));
        Assert.Equal("Original", rig.StoredProfile()!.Username);
        Assert.Equal(["Original", "Original"], Shown(panel));
    }

    [Fact]
    public void A_name_is_stored_as_typed_and_shown_without_its_control_characters_breaking_the_label()
    {
        var (rig, panel) = Open(server, Stored);
        using var _ = rig;
        rig.RunUntil(() => Shown(panel)[0] == "Original", "the stored name");
        // Eight visible characters and three control or format characters make 11 units, within
        // the limit of 14.
        const string typed = "<b>a</b>\n\t\u202E";

        Rename(rig, panel, typed);

        Assert.Equal(typed, rig.StoredProfile()!.Username);
        Assert.Equal(typed, panel.CurrentUsername);
        // The store and CurrentUsername keep the name as typed; in the labels the line feed, the
        // tab and the direction mark each become U+FFFD, while the tags stay as plain text.
        Assert.Equal(["<b>a</b>\uFFFD\uFFFD\uFFFD", "<b>a</b>\uFFFD\uFFFD\uFFFD"], Shown(panel));
    }

    [Fact]
    public void In_the_menu_the_player_opens_the_profile_types_a_name_renames_and_closes_the_panel()
    {
        using var rig = new AccountRig(server);
        rig.SignInAnonymously();
        rig.Store("player_data", Stored);
        var device = InputSystem.Of(rig.Runtime).Virtual!;
        rig.Runtime.Invoke(() => rig.Runtime.Scenes.LoadNow(MainMenuScene.Name));
        rig.Frame();
        // The rectangle is looked up at each click, so the object must exist by then. Press and
        // release fall in separate frames, so the interface sees the button go down and come up.
        void Click(string path)
        {
            var r = default(UiRect);
            rig.Runtime.Invoke(() => r = SceneObject.Find(path)!.GetComponent<RectTransform>()!.ScreenRect);
            device.MovePointer(r.Center);
            device.Press(MouseButton.Left);
            rig.Frame();
            device.Release(MouseButton.Left);
            rig.Frame();
        }

        Click("MenuCanvas/Header/Profile");
        var panel = rig.Find<MenuUserInfo>();
        // Find also returns inactive objects, so this check is what shows that the click opened
        // the panel.
        Assert.True(panel.Object.ActiveSelf);
        rig.RunUntil(() => panel.username[0].Text == "Original", "the stored name");
        // Clicking the field first directs the typed text to it.
        Click("MenuCanvas/" + ProfilePanel.Name + "/Panel/Content/NewUsername");
        device.Type("Ridge Runner");
        rig.Frame();
        Click("MenuCanvas/" + ProfilePanel.Name + "/Panel/Content/Rename");
        rig.RunUntil(() => panel.username[0].Text == "Ridge Runner", "the new name");

        Assert.Equal(("Ridge Runner", 3, "Ridge"), (rig.StoredProfile()!.Username, rig.StoredProfile()!.PlayerLevel, rig.StoredProfile()!.PlayerClan));
        Click("MenuCanvas/" + ProfilePanel.Name + "/Panel/Content/Close");
        Assert.False(panel.Object.ActiveSelf);
    }

    /// <summary>
    /// The replacement works character by character, so a carriage return with its line feed gives
    /// two marks and the length of the text stays the same.
    /// </summary>
    [Theory]
    [InlineData("plain name", "plain name")]
    [InlineData("line\r\nbreak", "line\uFFFD\uFFFDbreak")]
    [InlineData("zero\u200Bwidth\u2028sep", "zero\uFFFDwidth\uFFFDsep")]
    public void Text_for_a_label_replaces_each_unsafe_character_and_keeps_the_rest(string text, string shown) =>
        Assert.Equal(shown, SafeText.ForLabel(text));

    [Fact]
    public void Text_for_a_label_keeps_surrogate_pairs_and_replaces_lone_halves()
    {
        // built here: attribute strings cannot carry a lone surrogate
        string high = char.ConvertFromUtf32(0x1F600)[..1], low = char.ConvertFromUtf32(0x1F600)[1..];
        // The high half at the end has nothing after it to pair with and is replaced, while the
        // complete pair earlier in the text stays.
        Assert.Equal("pair😀 lone\uFFFD", SafeText.ForLabel("pair😀 lone" + high));
        Assert.Equal("\uFFFDstart", SafeText.ForLabel(low + "start"));
        // In the wrong order the two halves form no pair, so each is replaced on its own.
        Assert.Equal("\uFFFD\uFFFD", SafeText.ForLabel(low + high));
    }
}
