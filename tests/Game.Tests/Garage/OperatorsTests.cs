/*
 * Drives the operators scene through its manager: stepping through the models, and a text listing
 * of owned items that grows with each page fetched. Operators builds the scene, either as the game
 * has it or with numbered test models and a chosen page size, and Shown names the model on display
 * by looking for the player tag. The listing is answered asynchronously, so tests that need it
 * wait on the manager's response or text before paging further. Two tests deliberately page
 * without an answer, once with a slowed server and once signed out.
 */
using Runtime;
using static Game.Tests.Garage.TestEconomy;

namespace Game.Tests.Garage;

/// <summary>The operators carousel and the listing of owned items that grows a page at a time.</summary>
public sealed class OperatorsTests(GarageServers servers) : IClassFixture<GarageServers>
{
    private static readonly string Cheap = Config([new Item("TOKEN"), new Item("BADGE")],
        [new Purchase("PTOKEN", "Token", 1, null, "TOKEN"), new Purchase("PBADGE", "Badge", 1, null, "BADGE")]);

    /// <summary>
    /// The tag is set on the root because Shown and the single-model check find the displayed model
    /// by it.
    /// </summary>
    private static Template Model(string name) => new(name, root => root.Tag = OperatorsManager.PlayerTag);

    /// <summary>The operators scene with its templates swapped for some of the test's before it starts.</summary>
    private GarageRig Operators(int templates, Action<GarageRig>? before = null, int itemsPerFetch = 20, bool signIn = true)
    {
        var rig = new GarageRig(servers.For(Cheap), signIn);
        before?.Invoke(rig);
        // With zero templates the game's own scene opens unchanged, and itemsPerFetch is not
        // applied.
        if (templates > 0)
        {
            rig.Runtime.Scenes.Register("OperatorsTest", () =>
            {
                var view = OperatorsScene.Build();
                view.Manager._playerPrefabs = Enumerable.Range(0, templates).Select(i => Model("Model" + i)).ToArray();
                view.Manager.m_ItemsPerFetch = itemsPerFetch;
            });
            rig.Open("OperatorsTest");
        }
        else rig.Open(OperatorsScene.Name);
        return rig;
    }

    private static string Shown(GarageRig rig) => rig.Invoke(() => SceneObject.FindWithTag(OperatorsManager.PlayerTag)!.Name);

    [Fact]
    public void Next_next_previous_shows_models_0_1_2_1_and_the_ends_do_nothing()
    {
        using var rig = Operators(3);
        var m = rig.Find<OperatorsManager>();
        // The first entry is the state before any control is used; currentPlayer counts from 1, so
        // Model0 goes with 1.
        var seen = new List<(string, int)> { (Shown(rig), m.currentPlayer) };

        rig.Invoke(m.PreviousPlayer);
        rig.Frame();
        seen.Add((Shown(rig), m.currentPlayer));
        // Three steps forward over three models: the third meets the end and must leave Model2 in
        // place, so the step back then lands on Model1.
        foreach (var step in new Action[] { m.NextPlayer, m.NextPlayer, m.NextPlayer, m.PreviousPlayer })
        {
            rig.Invoke(step);
            rig.Frame();
            seen.Add((Shown(rig), m.currentPlayer));
        }

        // The second entry is the step back at the first model and the fifth the step forward at
        // the last; both repeat the entry before them.
        Assert.Equal([("Model0", 1), ("Model0", 1), ("Model1", 2), ("Model2", 3), ("Model2", 3), ("Model1", 2)], seen);
        // one model on the stand at a time; those the controls show hang under the stand
        Assert.Single(rig.Invoke(() => SceneObject.FindAllWithTag(OperatorsManager.PlayerTag)));
        Assert.Same(m._playerPosition, rig.Invoke(() => SceneObject.FindWithTag(OperatorsManager.PlayerTag)!.Transform.Parent));
    }

    [Fact]
    public void With_one_template_both_controls_do_nothing()
    {
        using var rig = Operators(1);
        var m = rig.Find<OperatorsManager>();
        rig.Invoke(() =>
        {
            m.NextPlayer();
            m.PreviousPlayer();
        });
        rig.Frame();

        Assert.Equal(("Model0", 1), (Shown(rig), m.currentPlayer));
        // The starting model has no parent, unlike one placed by a control, so a null parent shows
        // that neither call replaced it.
        Assert.Null(rig.Invoke(() => SceneObject.FindWithTag(OperatorsManager.PlayerTag)!.Transform.Parent));
    }

    [Fact]
    public void The_game_s_operators_each_carry_the_tag_and_the_counter_follows_the_carousel()
    {
        using var rig = Operators(0);
        var m = rig.Find<OperatorsManager>();
        Assert.Equal(4, m._playerPrefabs.Length);
        rig.Invoke(m.NextPlayer);
        rig.Frames(2);

        Assert.Equal("Operator Nova", Shown(rig));
        // The counter is the one-based position over the number of templates: one step forward
        // from 1 gives 2 of 4.
        Assert.Equal("OPERATOR 2 / 4", rig.Invoke(() => rig.FindObject("OperatorsCanvas/Body/Carousel/Counter")!.GetComponent<TextLabel>()!.Text));
    }

    [Fact]
    public void An_empty_inventory_reads_No_instances_and_paging_says_there_are_no_more_pages()
    {
        using var rig = Operators(1);
        var m = rig.Find<OperatorsManager>();
        // A response that is not null means the first listing was answered, even when it holds no
        // items; paging earlier would take the other branch, which asks to wait for the first
        // page.
        rig.RunUntil(() => m.m_LatestGetInventoryResponse is not null, "the listing");
        rig.Frame();
        Assert.Equal(OperatorsManager.EmptyText, m.m_GetPlayersInventoryItemsText!.Text);

        rig.Invoke(m.FetchNextInstances);
        rig.Frames(3);
        Assert.Equal(1, rig.Count(OperatorsManager.NoMorePages));
    }

    [Fact]
    public void Each_paging_step_appends_the_next_page_until_there_is_none()
    {
        using var rig = Operators(1, r =>
        {
            for (int i = 0; i < 3; i++) r.Buy("PTOKEN");
            for (int i = 0; i < 2; i++) r.Buy("PBADGE");
        }, itemsPerFetch: 2);
        // Five items at two per page come as 2, 2 and 1, so two further fetches reach the end.
        var m = rig.Find<OperatorsManager>();
        rig.RunUntil(() => m.m_LatestGetInventoryResponse is not null, "the listing");
        var items = rig.Owned();
        // Expected lines are built from the inventory as the rig reads it, so the label must keep
        // the same order across pages.
        string Line(int i) => items[i].InventoryItemId + ": " + items[i].PlayersInventoryItemId + "\n";

        Assert.Equal(Line(0) + Line(1), m.m_GetPlayersInventoryItemsText!.Text);
        rig.Invoke(m.FetchNextInstances);
        // The response is already set from the first page and cannot signal the second, so the
        // wait watches for the text to grow.
        rig.RunUntil(() => m.m_GetPlayersInventoryItemsText!.Text.Length > (Line(0) + Line(1)).Length, "the second page");
        rig.Invoke(m.FetchNextInstances);
        rig.RunUntil(() => !m.m_HasNext, "the last page");
        rig.Frame();

        Assert.Equal(string.Concat(Enumerable.Range(0, 5).Select(Line)), m.m_GetPlayersInventoryItemsText!.Text);
        // Only the two fetches that had a page to get log this line; the call after the last page
        // logs the other message instead.
        Assert.Equal(2, rig.Count("Getting next page..."));
        rig.Invoke(m.FetchNextInstances);
        rig.Frame();
        Assert.Equal(1, rig.Count(OperatorsManager.NoMorePages));
    }

    [Fact]
    public void Paging_before_the_first_listing_answers_only_says_so()
    {
        // The delay keeps the first listing unanswered while paging is called straight after the
        // scene opens.
        using var rig = Operators(1, r => r.Server.Faults.Set("economy.inventory", new CloudServer.FaultRule { Delay = TimeSpan.FromMilliseconds(400) }));
        var m = rig.Find<OperatorsManager>();

        rig.Invoke(m.FetchNextInstances);

        Assert.Equal(1, rig.Count(OperatorsManager.FirstPageFirst));
        // Guards the setup: had the answer already arrived, the test would not have been
        // exercising the early call.
        Assert.Null(m.m_LatestGetInventoryResponse);
    }

    [Fact]
    public void Signed_out_the_listing_and_paging_stop_after_the_wait_line_and_the_label_keeps_its_text()
    {
        using var rig = Operators(1, signIn: false);
        var m = rig.Find<OperatorsManager>();
        rig.Invoke(m.FetchNextInstances);
        rig.Frames(3);

        // One line comes from the listing at the scene's start and one from the paging call.
        Assert.Equal(2, rig.Count("Wait until sign in is done"));
        Assert.Equal(OperatorsScene.ListingText, m.m_GetPlayersInventoryItemsText!.Text);
    }
}
