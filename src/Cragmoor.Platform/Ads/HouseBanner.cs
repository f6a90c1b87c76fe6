namespace Cragmoor.Platform.Ads;

/// <summary>
/// A banner of the house network. Its view is made the first time it is shown with a filled load, and switched off
/// while hidden, so a hidden banner costs nothing; shown before its load filled, it shows nothing.
/// </summary>
internal sealed class HouseBanner : AdBanner
{
    private readonly HouseAdNetwork _network;
    private HouseBannerView? _view;
    private bool _loading;
    private bool _paidFor;

    public HouseBanner(HouseAdNetwork network, string unit, AdSize size, AdPosition position) : base(network, unit, size, position)
    {
        _network = network;
        Loaded += () =>
        {
            _loading = false;
            Refresh();
        };
        LoadFailed += _ => _loading = false;
    }

    public AdCreative? Creative { get; private set; }

    /// <summary>On screen now: shown, filled and laid out.</summary>
    public bool IsOnScreen => _view is { IsOn: true };

    internal HouseBannerView? View => _view;

    public override void Load(AdRequest request)
    {
        if (_loading) return;
        _loading = true;
        var error = _network.DrawLoad(Unit, out double latency);
        _network.After(latency, frame =>
        {
            if (error is null)
            {
                var creative = _network.NextCreative();
                _network.ShowSoon(creative);
                // The new card shows once the game has heard the load.
                _network.Deliver(() =>
                {
                    Creative = creative;
                    _paidFor = false;
                }, frame);
                CompleteLoad(frame);
            }
            else FailLoad(error, frame);
        });
    }

    /// <summary>Filled with no latency: the harness's QA pictures. It shows from the next frame.</summary>
    internal void FillNow(AdCreative creative)
    {
        Creative = creative;
        _paidFor = false;
        CompleteLoad();
    }

    public override void Show()
    {
        IsVisible = true;
        Refresh();
    }

    public override void Hide()
    {
        IsVisible = false;
        Refresh();
        // Its card shows again on the next Show: kept on the GPU however long it stays hidden.
        if (IsLoaded) _network.ShowSoon(Creative);
    }

    internal void Relayout() => _view?.Layout();

    internal void Click()
    {
        _network.OpenLink(Creative);
        ReportClick();
    }

    private void Refresh()
    {
        bool on = IsVisible && IsLoaded && Creative is not null;
        if (on && (_view is null || !_view.IsBuilt))
        {
            _view = new HouseBannerView(this, _network.ContextForViews);
            _view.PaintMark(_network.MarkFill, _network.MarkInk);
        }
        if (_view is null) return;
        if (on) _view.Show(Creative!);
        else _view.Hide();
        if (on && !_paidFor)
        {
            // One made-up impression per filled load.
            _paidFor = true;
            ReportPaid(_network.NextRevenue());
        }
    }
}
