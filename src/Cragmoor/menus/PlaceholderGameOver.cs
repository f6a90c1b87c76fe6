using Cragmoor.Level;
using Cragmoor.Scenes;
using Cragmoor.Services;

namespace Cragmoor.Menus;

/// <summary>Stand-in result screen until the real one arrives: says how the last level ended and leads back to the menu.</summary>
public sealed class PlaceholderGameOver : Script
{
    private SoundEmitter? _speaker;

    public UiLabel? OutcomeLabel { get; set; }

    /// <summary>Offered only after a completed level.</summary>
    public SceneObject? ShareButton { get; set; }

    protected override void OnCreated()
    {
        _speaker = Get<SoundEmitter>();
        Audio.Paused = false;
    }

    protected override void OnActivated()
    {
        string outcome = Prefs.ReadString(SaveKeys.GameOver);
        ShareButton?.SetSwitchedOn(outcome == SaveKeys.Outcome.LevelComplete);
        if (OutcomeLabel is null) return;
        OutcomeLabel.Text = outcome switch
        {
            SaveKeys.Outcome.LevelComplete => "Level complete",
            SaveKeys.Outcome.Crash => "You crashed",
            SaveKeys.Outcome.TimeUp => "Out of time",
            SaveKeys.Outcome.LevelSkipped => "Level skipped",
            _ => "No race finished yet",
        };
    }

    protected override void OnFrame()
    {
        if (Input.WasPressed(Key.Escape)) BackToMainMenu();
    }

    public void BackToMainMenu()
    {
        _speaker?.PlayOver(SoundLibrary.Click);
        Scenes.Load(SceneNames.MainMenu);
    }
}
