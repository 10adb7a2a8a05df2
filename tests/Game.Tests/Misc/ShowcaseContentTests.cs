/*
 * Checks GetCloudContent and ExampleSample, components that fetch the remote configuration and
 * place a downloaded model in the scene. A test starts a ContentRig, sets any server faults before
 * it adds the component, and steps the game until a log line or an object appears. The faults
 * select the path: a failing fetch leads to cached or default values, a delayed bundle leaves time
 * to destroy the showcase, and failing connectivity keeps the sample offline. Several tests then
 * step on for a moment, so that a late duplicate is seen before they count.
 */
using System.Numerics;
using System.Text.Json;
using CloudServer;
using Game.Tests.Content;
using Runtime;

namespace Game.Tests.Misc;

/// <summary>The remote-configuration fetch and the showcase models, against the real cloud server.</summary>
public class ShowcaseContentTests
{
    /// <summary>
    /// A fetch reports where its values came from with one of these lines, so counting them counts
    /// the fetches that were handled.
    /// </summary>
    private static readonly string[] OriginLines = ["Default values will be returned", "Cached values loaded", "Remote Values changed"];

    /// <summary>
    /// Copies the messages into a new list, so a result does not grow while the game goes on
    /// logging; call it again to see later lines.
    /// </summary>
    private static List<string> Lines(ContentRig rig) => rig.Runtime.Log.Entries.Select(e => e.Message).ToList();

    private static int OriginCount(ContentRig rig) => Lines(rig).Count(OriginLines.Contains);

    /// <summary>
    /// Creates the object and its component inside rig.Invoke, so the component is added within the
    /// game's runtime and not from the test directly.
    /// </summary>
    private static T Add<T>(ContentRig rig, string name = "Showcase") where T : Component, new() =>
        rig.Invoke(() => new SceneObject(name).AddComponent<T>());

    [Theory]
    [InlineData("remote")]
    [InlineData("cached")]
    [InlineData("default")]
    public void Each_fetch_logs_the_one_line_of_its_origin(string origin)
    {
        using var rig = ContentRig.Start();
        if (origin == "cached")
        {
            // One successful fetch fills the cache before the fault is set. Without it the failing
            // fetch would have nothing to fall back on and would report default values, as in the
            // "default" row.
            rig.Cloud.RemoteConfig.FetchConfigsAsync(new { }, new { }).GetAwaiter().GetResult();
            rig.Server.Faults.Set("remoteConfig.fetch", new FaultRule { Kind = ErrorKind.Other });
        }
        if (origin == "default") rig.Server.Faults.Set("remoteConfig.fetch", new FaultRule { Kind = ErrorKind.Other });
        Add<GetCloudContent>(rig);
        Assert.True(rig.StepUntil(() => OriginCount(rig) > 0));
        // The condition is never true, so this steps until the 0.2 limit runs out and gives a
        // second origin line the chance to appear.
        rig.StepUntil(() => false, 0.2);

        var lines = Lines(rig);
        Assert.Single(lines, OriginLines.Contains);
        var expected = origin switch { "remote" => "Remote Values changed", "cached" => "Cached values loaded", _ => "Default values will be returned" };
        Assert.Contains(expected, lines);
        var configLines = lines.Where(l => l.StartsWith("Remote config fetched: ")).ToList();
        if (origin == "remote")
        {
            var json = Assert.Single(configLines)["Remote config fetched: ".Length..];
            using var doc = JsonDocument.Parse(json);
            Assert.Equal("Welcome to Throttle Ridge!", doc.RootElement.GetProperty("motd").GetString());
            // The configuration is logged directly after the line that names the remote origin,
            // with nothing in between.
            Assert.Equal(lines.IndexOf("Remote Values changed") + 1, lines.IndexOf(configLines[0]));
        }
        else
        {
            Assert.Empty(configLines);
        }
    }

    [Fact]
    public void The_showcase_model_stands_twice_where_its_template_stands_and_at_the_fixed_pose()
    {
        using var rig = ContentRig.Start();
        Add<GetCloudContent>(rig);
        SceneObject[] copies = [];
        // The array is assigned inside the condition, so after the wait it holds the two copies
        // found by the last check.
        Assert.True(rig.StepUntil(() => (copies = rig.Runtime.Objects.Where(o => o.Name == ShowcaseVehicles.MenuModelKey).ToArray()).Length == 2));

        var template = ShowcaseVehicles.MenuModel;
        (Vector3 Position, Quaternion Rotation) own = default;
        // The template's own pose is read in a second, headless game, so no third copy appears
        // among the objects under test. The pose is kept in a plain tuple because that game is
        // disposed before the comparison.
        using (var other = GameSetup.CreateHeadless())
            other.Invoke(() => { var t = template.Instantiate().Transform; own = (t.Position, t.Rotation); });
        var first = copies.Single(c => Vector3.Distance(c.Transform.Position, own.Position) < 1e-4f);
        // The absolute value is needed because q and -q describe the same rotation and would give
        // dot products of 1 and -1.
        Assert.True(MathF.Abs(Quaternion.Dot(first.Transform.Rotation, own.Rotation)) > 0.99999f);
        var second = copies.Single(c => c != first);
        Assert.Equal(GetCloudContent.SecondPosition, second.Transform.Position);
        Assert.Equal(143.5f, second.Transform.EulerAngles.Y, 0.01f);
        Assert.Equal(0f, second.Transform.EulerAngles.X, 0.01f);
        Assert.NotNull(second.GetComponent<BikesController>());
    }

    [Fact]
    public void A_showcase_left_before_its_model_arrives_places_nothing_and_stops_listening()
    {
        using var rig = ContentRig.Start();
        // Holds back the first bundle by 500 ms, so the showcase can be destroyed after its
        // configuration has arrived but before its model has.
        rig.Server.Faults.Set("content.bundle", new FaultRule { Delay = TimeSpan.FromMilliseconds(500), Count = 1 });
        var showcase = Add<GetCloudContent>(rig);
        Assert.True(rig.StepUntil(() => OriginCount(rig) == 1));
        rig.Runtime.Invoke(() => SceneObject.Destroy(showcase.Object));
        // Steps for twice the delay, so the held bundle has time to arrive and a copy placed for
        // the destroyed showcase would be found.
        rig.StepUntil(() => false, 1.0);
        Assert.DoesNotContain(rig.Runtime.Objects, o => o.Name == ShowcaseVehicles.MenuModelKey);

        // A later visit fetches again: only its own handler logs, not the one of the showcase that is gone.
        Add<GetCloudContent>(rig);
        Assert.True(rig.StepUntil(() => OriginCount(rig) >= 2));
        rig.StepUntil(() => false, 0.2);
        // One line from the first visit and one from the second make 2. If the destroyed showcase
        // were still listening, the second fetch would be logged twice and the count would be 3.
        Assert.Equal(2, OriginCount(rig));
    }

    [Fact]
    public void Example_sample_online_signs_in_itself_and_places_its_model()
    {
        using var rig = ContentRig.Start(signIn: false);
        Add<ExampleSample>(rig);
        Assert.True(rig.StepUntil(() => rig.Runtime.Log.Contains("FileDownloaded")));
        Assert.True(rig.Cloud.Authentication.IsSignedIn);
        Assert.Contains("Remote Values changed", Lines(rig));
        var model = Assert.Single(rig.Runtime.Objects, o => o.Name == ExampleSample.ModelKey);
        Assert.Equal(new Vector3(0f, CarTemplate.RideHeight, 0f), model.Transform.Position);
        // The placed copy also has to be known to the loader, not just present in the scene.
        Assert.Contains(model, rig.Loader.TrackedCopies);
    }

    [Fact]
    public void Example_sample_offline_does_not_sign_in_but_still_asks_for_the_configuration_and_its_model()
    {
        using var rig = ContentRig.Start(signIn: false);
        // With connectivity failing, the sample leaves out initialisation and sign-in but still
        // requests its configuration and model. The first falls back to default values, and the
        // second ends in the logged load failure awaited below.
        rig.Server.Faults.Set("connectivity", new FaultRule { Kind = ErrorKind.Other });
        Add<ExampleSample>(rig);
        Assert.True(rig.StepUntil(() => Lines(rig).Any(l => l.StartsWith("Downloadable content 'mgts3' could not be loaded"))));
        rig.StepUntil(() => false, 0.2);
        Assert.False(rig.Cloud.Authentication.IsSignedIn);
        Assert.Equal(Cloud.ServicesInitializationState.Uninitialized, rig.Cloud.State);
        Assert.Single(Lines(rig), OriginLines.Contains);
        Assert.Contains("Default values will be returned", Lines(rig));
        Assert.DoesNotContain(rig.Runtime.Objects, o => o.Name == ExampleSample.ModelKey);
        Assert.False(rig.Runtime.Log.Contains("FileDownloaded"));
    }
}
