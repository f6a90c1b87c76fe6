using Cragmoor.Platform.Ads;

namespace Cragmoor.Services;

/// <summary>
/// Puts the player's settings into the host's sound, picture, text size and the house ads' mark at start and
/// whenever they change, mutes the sound while the window is in the background if the player asked for it, and
/// stores full screen when the window changes it by its own key, so the settings screen and the key agree.
/// What a scene colours itself follows through <see cref="SignalPaint"/>.
/// </summary>
public sealed class SettingsApplier
{
    private readonly GameHost _host;
    private readonly PlayerSettings _settings;
    private int _applied;

    private SettingsApplier(GameHost host, PlayerSettings settings)
    {
        _host = host;
        _settings = settings;
    }

    public static SettingsApplier Attach(GameHost host)
    {
        var applier = new SettingsApplier(host, PlayerSettings.For(host.Context));
        applier.Apply();
        // Polled at the end of the frame: a change made anywhere in it reaches the window's next draw.
        host.FrameEnded += _ => applier.ApplyIfChanged();
        // The text size and colours are read again as each scene starts, so a stored value set before it counts.
        host.Scenes.SceneStarted += _ =>
        {
            applier._settings.RereadAccessibility();
            applier.ApplyIfChanged();
        };
        host.FocusChanged += _ => applier.ApplyMute();
        host.Display.FullScreenChangedByWindow += on =>
        {
            if (applier._settings.FullScreen != on) applier._settings.SetFullScreen(on);
        };
        return applier;
    }

    private void ApplyIfChanged()
    {
        if (_settings.Version != _applied) Apply();
    }

    private void Apply()
    {
        _applied = _settings.Version;
        var audio = _host.Audio;
        audio.Volume = _settings.MasterVolume / 100f;
        audio.EffectsVolume = _settings.EffectsVolume / 100f;
        audio.EngineVolume = _settings.EngineVolume / 100f;
        ApplyMute();
        var display = _host.Display;
        display.FullScreen = _settings.FullScreen;
        display.RenderScale = _settings.RenderScale / 100f;
        display.FrameLimit = _settings.FrameLimit;
        display.Shadows = _settings.Shadows;
        _host.Ui.TextScale = _settings.TextSize / 100f;
        var palette = SignalPalette.For(_settings.ColourVision);
        if (_host.Ads is HouseAdNetwork house) house.SetMarkColours(palette.AdMark, palette.AdMarkInk);
    }

    private void ApplyMute() => _host.Audio.Muted = _settings.MuteUnfocused && !_host.Focused;
}
