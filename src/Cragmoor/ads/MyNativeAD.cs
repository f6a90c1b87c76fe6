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

    public static int indexOfGameToShow = -1;
    public static bool areLinkLoaded;

    public bool linkClicked;

    protected override void OnActivated()
    {
        gameUrl = GameSettings.Current.DefaultCardUrl;
        if (areLinkLoaded) DrawUI();
    }

    public void DrawUI()
    {
        if (Owner.ChildCount > 0) Owner.Child(0).SetSwitchedOn(true);
        var games = DownloadNativeADS.allGames;
        int n = games.Count;
        if (indexOfGameToShow < n - 1) indexOfGameToShow++;
        else indexOfGameToShow = 0;
        if (n == 0) return;
        var game = games[indexOfGameToShow];
        if (uiNameText is not null) uiNameText.Text = game.Name;
        if (uiDescriptionText is not null) uiDescriptionText.Text = game.Description;
        if (uiRawImage is not null) uiRawImage.Image = game.Icon;
        gameUrl = game.GameUrl;
        ShowNextSoon(Host);
    }

    /// <summary>The icon the next card will show goes to the GPU ahead, so that card's first frame does not wait for it.</summary>
    public static void ShowNextSoon(GameHost host)
    {
        var games = DownloadNativeADS.allGames;
        int n = games.Count;
        if (n == 0) return;
        host.Device.Pictures.ShowSoon(games[indexOfGameToShow < n - 1 ? indexOfGameToShow + 1 : 0].Icon);
    }

    public void OpenURL()
    {
        linkClicked = true;
        Device.OpenUrl(gameUrl);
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
