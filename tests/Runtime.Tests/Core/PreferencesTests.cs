/*
 * Checks that PreferenceStore keeps typed values in a JSON file and copes with broken,
 * half-written, locked or unwritable files. A test writes through one store and then opens another
 * on the same path, which stands for the next start of the game because the two share nothing but
 * the file. xUnit makes a new instance of the class for each test case, so a case works in a
 * folder of its own, which Dispose removes.
 */
using Runtime;

namespace Runtime.Tests.Core;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// Names the folder without making it, so where a test does not call CreateDirectory the store
    /// itself has to create it before its first write.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
    private string PrefPath => Path.Combine(_dir, "preferences.json");

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, hence the check.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        var a = new PreferenceStore(PrefPath);
        a.SetInt("Quality", 2);
        a.SetFloat("volume", 0.75f);
        a.SetString("carMaterial", "Materials/Paint/Red");
        a.SetString("TiltController", "TiltController");
        a.DeleteKey("TiltController");

        var b = new PreferenceStore(PrefPath);
        Assert.Equal(2, b.GetInt("Quality"));
        Assert.Equal(0.75f, b.GetFloat("volume"));
        Assert.Equal("Materials/Paint/Red", b.GetString("carMaterial"));
        Assert.False(b.HasKey("TiltController"));
        // a key read as another type gives the default, as it is stored under one type only
        Assert.Equal(7, b.GetInt("carMaterial", 7));
        Assert.Equal("", b.GetString("missing"));
    }

    [Fact]
    public void An_interrupted_write_leaves_the_last_complete_file()
    {
        var a = new PreferenceStore(PrefPath);
        a.SetInt("Quality", 3);
        // A write that died halfway leaves only its temporary file behind.
        File.WriteAllText(PrefPath + ".tmp", "{\"Quality\": {\"type\": \"int\", \"val");

        // The cut-off text sits under the .tmp name, so b must load preferences.json and must
        // later write in spite of the leftover.
        var b = new PreferenceStore(PrefPath);
        Assert.Equal(3, b.GetInt("Quality"));
        b.SetInt("Quality", 1);
        Assert.Equal(1, new PreferenceStore(PrefPath).GetInt("Quality"));
    }

    [Fact]
    public void An_unreadable_file_starts_empty_and_is_kept_aside()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefPath, "not json at all");
        var s = new PreferenceStore(PrefPath);
        Assert.False(s.HasKey("Quality"));
        Assert.True(File.Exists(PrefPath + ".unreadable"));
    }

    [Fact]
    public void The_static_entry_points_reach_the_current_runtime()
    {
        using var rt = RuntimeSetup.Create(new RuntimeOptions { PreferencesPath = PrefPath });
        DevicePreferences.SetString("music", "off");
        Assert.True(DevicePreferences.HasKey("music"));
        // Read while rt is still alive, so SetString must have reached the disk without waiting
        // for the runtime to be disposed.
        Assert.Equal("off", new PreferenceStore(PrefPath).GetString("music"));
    }

    [Fact]
    public void A_second_game_writing_at_the_same_moment_does_not_break_a_write()
    {
        var a = new PreferenceStore(PrefPath);
        a.SetInt("Quality", 1);
        // Another game process is halfway through its own write of the same file.
        using (var other = new FileStream(PrefPath + ".tmp", FileMode.Create, FileAccess.Write, FileShare.None))
        {
            other.Write("{\"Quality\""u8);
            // FileShare.None keeps the .tmp file closed to this store, so the write must get
            // through without it. No later call on a follows, so what b reads below comes from
            // this one.
            var ex = Record.Exception(() => a.SetString("carMaterial", "Materials/Paint/Blue"));
            Assert.Null(ex);
        }
        var b = new PreferenceStore(PrefPath);
        Assert.Equal("Materials/Paint/Blue", b.GetString("carMaterial"));
        Assert.Equal(1, b.GetInt("Quality"));
    }

    [Fact]
    public void A_write_that_cannot_be_made_is_logged_the_value_is_kept_for_this_run_and_no_temporary_file_is_left()
    {
        using var rt = TestRuntime.Create();
        Directory.CreateDirectory(PrefPath);   // something that is not a file sits where the file goes
        var s = new PreferenceStore(PrefPath);

        var ex = Record.Exception(() => s.SetInt("Quality", 2));

        Assert.Null(ex);
        Assert.Equal(2, s.GetInt("Quality"));
        Assert.Contains(rt.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("preferences", StringComparison.OrdinalIgnoreCase));
        // GetFiles lists files and not folders, so the directory sitting at PrefPath does not
        // count, while a leftover temporary file would.
        Assert.Empty(Directory.GetFiles(_dir));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(-0.1f)]
    [InlineData(3.4028235e38f)]
    public void Any_float_survives_a_restart_and_does_not_stop_later_writes(float value)
    {
        var a = new PreferenceStore(PrefPath);
        a.SetFloat("volume", value);
        a.SetInt("Quality", 3);
        var b = new PreferenceStore(PrefPath);
        // Assert.Equal compares floats with Equals, under which NaN equals NaN; the == operator
        // would fail that row. JSON has no number for NaN or the infinities, so the store must
        // write them in some other form.
        Assert.Equal(value, b.GetFloat("volume"));
        Assert.Equal(3, b.GetInt("Quality"));
    }
}
