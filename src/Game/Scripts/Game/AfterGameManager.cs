using System.Collections;
using System.Globalization;
using System.Numerics;
using Runtime;

/// <summary>
/// The after-match screen: it loads the player's profile, writes the name and level, and plays the slide-in (the
/// heading rises, then the name, then the achievements and the claim button appear, each with a sound). The claim
/// button shows the interstitial of the scene.
/// </summary>
public sealed class AfterGameManager : Component
{
    public TextLabel? _matchmakingText;
    public TextLabel? _playerUsername;
    public Image[] _achievements = [];
    public InterstitialExample? exam;
    public SceneObject? _claimButton;
    public AudioSource? _audioSource;
    public AudioClip? _notifySound;

    // The slide-in's state while it runs.
    private float posX, posY, length = 0.001f, posX2, posY2;

    protected override void OnCreated() => LoadProfile().Forget();

    private async Task LoadProfile()
    {
        var data = await PlayerCloudStore.RetrieveSpecificData<VtPlayerData>(PlayerCloudStore.PlayerDataKey);
        // No record: the screen stays as the scene has it.
        if (data is null || IsDestroyed) return;
        if (_playerUsername is not null)
            _playerUsername.Text = SafeText.ForLabel(data.Username) + " LEVEL " + data.PlayerLevel.ToString(CultureInfo.InvariantCulture);
        StartRoutine(MainAnimation());
    }

    public void ClaimRewards() => exam?.ShowInterstitial();

    private IEnumerator MainAnimation()
    {
        posX = 0f;
        posY = 0f;
        PlaySound();
        yield return new WaitSeconds(1f);
        while (posY < 350f)
        {
            posY += 30f;
            if (_matchmakingText is not null) _matchmakingText.RectTransform.AnchoredPosition = new Vector2(posX, posY);
            yield return new WaitSeconds(length / 500f);
        }
        posX2 = 535f;
        posY2 = 0f;
        _playerUsername?.Object.SetActive(true);
        PlaySound();
        while (posY2 < 250f)
        {
            posY2 += 20f;
            if (_playerUsername is not null) _playerUsername.RectTransform.AnchoredPosition = new Vector2(posX2, posY2);
            yield return new WaitSeconds(length / 500f);
        }
        foreach (var image in _achievements) image.Object.SetActive(true);
        PlaySound();
        _claimButton?.SetActive(true);
    }

    private void PlaySound()
    {
        if (_audioSource is null) return;
        _audioSource.Clip = _notifySound;
        _audioSource.Play();
    }
}
