using Cragmoor.Platform.Ads;

namespace Cragmoor.Common;

/// <summary>
/// Puts the player's text size and colour vision on screen: the UI's text scale and the house ads' mark, as a scene
/// starts and whenever the settings change (the Settings screen applies them at once, over any screen).
/// What a scene colours itself follows through <see cref="SignalPaint"/>.
/// </summary>
public sealed class AccessibilityApplier
{
    private readonly GameHost _host;
    private readonly PlayerSettings _settings;
    private int _applied = -1;

    private AccessibilityApplier(GameHost host)
    {
        _host = host;
        _settings = PlayerSettings.For(host.Context);
    }

    public static void Attach(GameHost host)
    {
        var applier = new AccessibilityApplier(host);
        host.Scenes.SceneStarted += applier.SceneStarted;
        host.FrameEnded += applier.FrameEnded;
        applier.Apply();
    }

    private void SceneStarted(Scene scene)
    {
        _settings.RereadAccessibility();
        FrameEnded(_host);
    }

    private void FrameEnded(GameHost host)
    {
        if (_settings.Version != _applied) Apply();
    }

    private void Apply()
    {
        _applied = _settings.Version;
        _host.Ui.TextScale = _settings.TextSize / 100f;
        var palette = SignalPalette.For(_settings.ColourVision);
        if (_host.Ads is HouseAdNetwork house) house.SetMarkColours(palette.AdMark, palette.AdMarkInk);
    }
}
