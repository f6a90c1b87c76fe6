namespace Cragmoor.Ads;

/// <summary>
/// A cross-promotion card: shows the next game of the catalogue each time it is drawn, and opens that game's
/// store page when pressed. The rotation is shared by every card of the run.
/// </summary>
public sealed class MyNativeAD : Script
{
    public UiLabel? uiNameText;
    public UiLabel? uiDescriptionText;
    public UiImage? uiRawImage;
    public string gameUrl = "";

    public bool linkClicked;

    protected override void OnActivated()
    {
        var run = AdsRun.For(Context);
        gameUrl = GameSettings.For(Context).DefaultCardUrl;
        if (run.PromoIconsLoaded) DrawUI();
    }

    public void DrawUI()
    {
        if (Owner.ChildCount > 0) Owner.Child(0).SetSwitchedOn(true);
        var run = AdsRun.For(Context);
        var games = run.PromoGames;
        int n = games.Count;
        if (run.PromoShown < n - 1) run.PromoShown++;
        else run.PromoShown = 0;
        if (n == 0) return;
        var game = games[run.PromoShown];
        if (uiNameText is not null) uiNameText.Text = game.Name;
        if (uiDescriptionText is not null) uiDescriptionText.Text = game.Description;
        if (uiRawImage is not null) uiRawImage.Image = game.Icon;
        gameUrl = game.GameUrl;
        ShowNextSoon(Context);
    }

    /// <summary>The icon the next card will show goes to the GPU ahead, so that card's first frame does not wait for it.</summary>
    public static void ShowNextSoon(SceneContext context)
    {
        var run = AdsRun.For(context);
        var games = run.PromoGames;
        int n = games.Count;
        if (n == 0) return;
        context.Device.Pictures.ShowSoon(games[run.PromoShown < n - 1 ? run.PromoShown + 1 : 0].Icon);
    }

    public void OpenURL()
    {
        linkClicked = true;
        Context.Device.OpenUrl(gameUrl);
    }

    // The browser takes the window's focus (or the window is minimised): coming back shows the next game.
    protected override void OnFocusChanged(bool focused)
    {
        if (focused) CameBack();
    }

    protected override void OnPauseChanged(bool paused)
    {
        if (!paused) CameBack();
    }

    private void CameBack()
    {
        if (!linkClicked) return;
        linkClicked = false;
        DrawUI();
    }
}
