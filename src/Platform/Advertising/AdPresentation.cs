namespace Platform.Advertising;

/// <summary>
/// One ad on screen, as the service hands it to whatever draws it: its unit and kind, how long it plays before it can
/// be closed, and what to call when the player clicks it, when it has played to its end and when the player closes it.
/// </summary>
public sealed class AdPresentation
{
    private readonly Action _onClicked, _onCompleted, _onClosed;
    private int _closed;
    private bool _completed;

    internal AdPresentation(string adUnitId, AdKind kind, TimeSpan playTime, Action clicked, Action completed, Action closed)
    {
        AdUnitId = adUnitId;
        Kind = kind;
        PlayTime = playTime;
        _onClicked = clicked;
        _onCompleted = completed;
        _onClosed = closed;
    }

    public string AdUnitId { get; }
    public AdKind Kind { get; }

    /// <summary>How long the ad plays before its close control appears.</summary>
    public TimeSpan PlayTime { get; }

    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    public void Click()
    {
        if (!IsClosed) _onClicked();
    }

    /// <summary>The ad has played to its end; reported once.</summary>
    public void Complete()
    {
        if (IsClosed || _completed) return;
        _completed = true;
        _onCompleted();
    }

    /// <summary>The player closed the ad; reported once.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        _onClosed();
    }
}

/// <summary>Draws ads: the game's UI puts each one over the whole window with its countdown and close control.</summary>
public interface IAdPresenter
{
    void Present(AdPresentation ad);
}
