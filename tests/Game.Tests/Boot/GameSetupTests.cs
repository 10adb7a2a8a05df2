/*
 * Checks how GameSetup puts a headless runtime together: its systems, its services and the folders
 * it writes to. The tests create runtimes, read GameServices inside Invoke, where it resolves to
 * the runtime that is running the call, and compare paths or files. Those that need a folder share
 * the _dir pattern: a unique path under the temporary folder, deleted in Dispose.
 */
using Cloud;
using Networking;
using Platform;
using Runtime;

namespace Game.Tests.Boot;

public sealed class GameSetupTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets a path of its own.
    /// Nothing is created on disk here.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "game-setup-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that wrote nothing has no folder to delete, which is why that exception is
        // ignored.
        try { Directory.Delete(_dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void The_game_runtime_has_the_runtime_systems_then_the_network_and_its_content()
    {
        using var rt = GameSetup.CreateHeadless();
        // The comparison is by position, so adding, removing or reordering a system fails here;
        // the network comes last.
        Assert.Equal(
            ["PhysicsSystem", "InputSystem", "TweenSystem", "UiSystem", "AudioSystem", "CameraRigSystem", "RenderQuality", "NetworkingSystem"],
            rt.Systems.Select(s => s.GetType().Name));
        Assert.True(rt.Scenes.Contains(TestTrackScene.Name));
        rt.Invoke(() => Assert.NotNull(GameServices.Folders));
    }

    [Fact]
    public void Each_runtime_has_its_own_services()
    {
        using var a = GameSetup.CreateHeadless(folders: GameFolders.In(Path.Combine(_dir, "a")));
        using var b = GameSetup.CreateHeadless(folders: GameFolders.In(Path.Combine(_dir, "b")));
        GameFolders? seenA = null, seenB = null;
        // Both runtimes are alive at once, so a value shared between them would make seenA and
        // seenB name the same folder.
        a.Invoke(() => seenA = GameServices.Folders);
        b.Invoke(() => seenB = GameServices.Folders);
        Assert.EndsWith("a", seenA!.DataDirectory);
        Assert.EndsWith("b", seenB!.DataDirectory);
        // No online services were added to this runtime, so the platform is null.
        a.Invoke(() => Assert.Null(GameServices.Platform));
    }

    [Fact]
    public void A_data_folder_holds_every_file_the_game_writes()
    {
        var folders = new GameOptions { DataDirectory = _dir }.Folders;
        var full = Path.GetFullPath(_dir);
        Assert.All(
            new[] { folders.PreferencesFile, folders.LogFile, folders.CloudDatabase, folders.CloudCache, folders.ServerContent, folders.DesktopAccounts },
            path => Assert.StartsWith(full + Path.DirectorySeparatorChar, path));

        // Without a data directory, the folders fall back to one named after the game.
        var user = new GameOptions().Folders;
        Assert.EndsWith(Path.Combine("ThrottleRidge", "preferences.json"), user.PreferencesFile);
        Assert.EndsWith("ThrottleRidge", user.DataDirectory);
    }

    [Fact]
    public async Task With_a_data_folder_the_server_database_and_the_desktop_accounts_go_there()
    {
        var folders = GameFolders.In(_dir);
        using var rt = GameSetup.CreateHeadless(folders: folders);
        using var cloud = await CloudConnection.OpenAsync(null, folders);
        // The inner block disposes the online services before the connection and the runtime they
        // were added to, and before the files are checked.
        using (GameSetup.AddOnlineServices(rt, cloud.Services))
        {
            var platform = rt.Services.Require<DesktopPlatformSignIn>();
            Assert.Same(cloud.Services, rt.Services.Require<CloudServices>());
            // The continuation is queued instead of running inside the platform's callback.
            // SetResult also throws on a second call, so a double answer does not pass unnoticed.
            var done = new TaskCompletionSource<PlatformSignInStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
            platform.Authenticate(done.SetResult);
            Assert.Equal(PlatformSignInStatus.Success, await done.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        }
        Assert.True(File.Exists(Path.Combine(_dir, "desktop-accounts.json")));
        Assert.True(File.Exists(Path.Combine(_dir, "cloud.db")));
    }
}
