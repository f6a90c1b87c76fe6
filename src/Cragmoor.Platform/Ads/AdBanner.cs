namespace Cragmoor.Platform.Ads;

/// <summary>
/// A banner view: created hidden at a position, loaded with a request, then shown and hidden by the game any number of
/// times. A shown banner whose load has not filled it shows nothing.
/// </summary>
public abstract class AdBanner
{
    private readonly AdNetwork _network;

    protected AdBanner(AdNetwork network, string unit, AdSize size, AdPosition position)
    {
        _network = network;
        Unit = unit;
        Size = size;
        Position = position;
    }

    public string Unit { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }

    /// <summary>The game asked for it to be shown (and it has not been hidden since).</summary>
    public bool IsVisible { get; protected set; }

    /// <summary>Its load filled it; the game hears of it through <see cref="Loaded"/>.</summary>
    public bool IsLoaded { get; private set; }

    public event Action? Loaded;
    public event Action<AdError>? LoadFailed;
    public event Action? Clicked;
    public event Action<AdRevenue>? Paid;

    public abstract void Load(AdRequest request);
    public abstract void Show();
    public abstract void Hide();

    protected void CompleteLoad(long notBeforeFrame = 0) => _network.Deliver(() =>
    {
        IsLoaded = true;
        Loaded?.Invoke();
    }, notBeforeFrame);

    protected void FailLoad(AdError error, long notBeforeFrame = 0) => _network.Deliver(() => LoadFailed?.Invoke(error), notBeforeFrame);

    protected void ReportClick() => _network.Deliver(() => Clicked?.Invoke());

    protected void ReportPaid(AdRevenue revenue) => _network.Deliver(() => Paid?.Invoke(revenue));
}
