using Cragmoor.Level;
using Cragmoor.Scenes;
using Cragmoor.Services;

namespace Cragmoor.Menus;

/// <summary>Stand-in result screen until the real one arrives: says how the last level ended and leads back to the menu.</summary>
public sealed class PlaceholderGameOver : Script
{
    private SoundEmitter? _speaker;

    public UiLabel? OutcomeLabel { get; set; }

    protected override void OnCreated()
    {
        _speaker = Get<SoundEmitter>();
        Audio.Paused = false;
    }

    protected override void OnActivated()
    {
        if (OutcomeLabel is null) return;
        OutcomeLabel.Text = Prefs.ReadString(SaveKeys.GameOver) switch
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
