/*
 * Runs two independent parts: the character stand and the inventory listing. OnStarted puts the
 * first prefab on the stand, and NextPlayer and PreviousPlayer replace it through Show, with
 * currentPlayer holding the position. OnCreated starts ListInventory, which stores the first page
 * and its HasNext flag. NextPage needs both of them to continue and then replaces them with those
 * of the page it fetched.
 */
using System.Text;
using Cloud;
using Game;
using Runtime;

/// <summary>
/// The operators screen: the playable characters one at a time on a stand, stepped through with next and previous,
/// beside a listing of the player's owned items that grows a page at a time.
/// </summary>
public sealed class OperatorsManager : Component
{
    public const string PlayerTag = "Player";
    public const int MainMenuBuildIndex = AuthenticationFetchData.MainMenuBuildIndex;
    public const string EmptyText = "No instances";
    public const string FirstPageFirst = "You need to fetch your first set of results first.";
    public const string NoMorePages = "Economy: There are no available pages of results.";

    public Template[] _playerPrefabs = [];
    public Transform? _playerPosition;
    /// <summary>
    /// The index NextPlayer shows next, one above the character on the stand. With three prefabs it
    /// starts at 1 while index 0 is shown; two steps forward bring it to 3, where NextPlayer stops.
    /// </summary>
    public int currentPlayer = 1;
    public SceneObject? _playerInventory;
    public TextLabel? m_GetPlayersInventoryItemsText;
    public int m_ItemsPerFetch = 20;
    public GetInventoryResult? m_LatestGetInventoryResponse;
    public bool m_HasNext;

    protected override void OnCreated() => ListInventory().Forget();

    protected override void OnStarted()
    {
        if (_playerPrefabs.Length == 0 || _playerPosition is null) return;
        _playerPrefabs[0].Instantiate(_playerPosition.Position, _playerPosition.Rotation);
    }

    private static EconomyService Economy => GameServices.RequiredCloud.Economy;

    public void NextPlayer()
    {
        if (currentPlayer < 0 || currentPlayer >= _playerPrefabs.Length) return;
        Show(currentPlayer);
        currentPlayer++;
    }

    public void PreviousPlayer()
    {
        // The character shown has index currentPlayer - 1, so the one before it is at
        // currentPlayer - 2. At the start this is 1 - 2 = -1, and nothing happens.
        int index = currentPlayer - 2;
        if (index < 0 || index >= _playerPrefabs.Length) return;
        Show(index);
        currentPlayer--;
    }

    private void Show(int index)
    {
        // The old model is found by its tag, so the prefabs must carry PlayerTag to be replaced.
        // It goes before the new one is made, so the search cannot find the new one.
        SceneObject.Destroy(SceneObject.FindWithTag(PlayerTag));
        if (_playerPosition is null) return;
        var model = _playerPrefabs[index].Instantiate(_playerPosition.Position, _playerPosition.Rotation);
        // The model was created at the stand's world pose, and keeping that pose stops the
        // parenting from moving it.
        model.Transform.SetParent(_playerPosition, keepWorldPose: true);
    }

    private async Task ListInventory()
    {
        if (!PlayerCloudStore.IsAuthenticationSignedIn()) return;
        var text = new StringBuilder();
        var page = await Told(Economy.GetInventoryAsync(m_ItemsPerFetch));
        // Stored before the label is tested, so paging can continue even when there is no label to
        // write to.
        m_LatestGetInventoryResponse = page;
        m_HasNext = page.HasNext;
        if (m_GetPlayersInventoryItemsText is null || m_GetPlayersInventoryItemsText.IsDestroyed) return;
        if (page.PlayersInventoryItems.Count == 0)
        {
            m_GetPlayersInventoryItemsText.Text = EmptyText;
            return;
        }
        foreach (var item in page.PlayersInventoryItems)
        {
            text.Append(item.InventoryItemId).Append(": ").Append(item.PlayersInventoryItemId);
            if (!string.IsNullOrEmpty(item.InstanceData)) text.Append("Custom Data: ").Append(item.InstanceData);
            text.Append('\n');
        }
        m_GetPlayersInventoryItemsText.Text = text.ToString();
    }

    /// <summary>Appends the next page of the owned items to the listing.</summary>
    public void FetchNextInstances() => NextPage().Forget();

    private async Task NextPage()
    {
        if (!PlayerCloudStore.IsAuthenticationSignedIn()) return;
        // Null until ListInventory has received its first page, so an early press only logs a
        // message.
        if (m_LatestGetInventoryResponse is not { } latest)
        {
            Log.Info(FirstPageFirst);
            return;
        }
        var text = new StringBuilder();
        if (!m_HasNext)
        {
            Log.Info(NoMorePages);
            return;
        }
        Log.Info("Getting next page...");
        // The next page is requested from the latest result, so that result must be replaced after
        // each fetch for the following press to move on.
        var page = await Told(latest.GetNextAsync(m_ItemsPerFetch));
        m_LatestGetInventoryResponse = page;
        m_HasNext = page.HasNext;
        foreach (var item in page.PlayersInventoryItems)
            text.Append(item.InventoryItemId).Append(": ").Append(item.PlayersInventoryItemId).Append('\n');
        if (m_GetPlayersInventoryItemsText is null || m_GetPlayersInventoryItemsText.IsDestroyed) return;
        // Each listed item ends with a line break, so the new page starts on its own line below
        // the earlier ones.
        m_GetPlayersInventoryItemsText.Text += text.ToString();
    }

    /// <summary>A request whose failure the player is told of; the failure still ends the routine and the runtime logs it.</summary>
    private static async Task<GetInventoryResult> Told(Task<GetInventoryResult> request)
    {
        try
        {
            return await request;
        }
        catch (Exception)
        {
            PlayerNotice.Show(PlayerNotice.ListFailed);
            // The rethrow also stops the caller before it stores anything: after a failed next
            // page, the fields still hold the previous page and the button can be pressed again.
            throw;
        }
    }

    public void OpenPlayerInventorySkins() => _playerInventory?.SetActive(true);

    public void ClosePlayerInventorySkins() => _playerInventory?.SetActive(false);

    public void BackToLobby() => Scenes.Load(MainMenuBuildIndex);
}
