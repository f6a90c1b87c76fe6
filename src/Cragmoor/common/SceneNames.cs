namespace Cragmoor.Common;

/// <summary>Scene names as the catalog registers them; the start-up scenes move on by build index.</summary>
public static class SceneNames
{
    public const string Splash = "Splash";
    public const string Loading = "Loading";
    public const string Intro = "Intro";
    public const string Profile = "Profile";
    public const string MainMenu = "Main Menu";
    public const string GameOver = "Game Over";
    public const string FreeMode = "FreeMode";
    public const string GamePlay = "GamePlay";
}
