namespace Cragmoor.Common;

/// <summary>
/// Colours its object from the player's signal palette: when it comes on and whenever the colour vision changes,
/// so a change on the Settings screen shows at once, even over a paused level.
/// </summary>
public sealed class SignalPaint : Script
{
    /// <summary>Sets the object's colours (or meshes) from the palette; run only when the palette changes.</summary>
    public Action<SignalPalette>? paint;

    private PlayerSettings? _settings;
    private ColourVision _painted = (ColourVision)(-1);

    protected override void OnActivated()
    {
        _settings ??= PlayerSettings.For(Context);
        Repaint();
    }

    protected override void OnFrame()
    {
        if (_settings is not null && _settings.ColourVision != _painted) Repaint();
    }

    private void Repaint()
    {
        if (_settings is null || paint is null) return;
        _painted = _settings.ColourVision;
        paint(SignalPalette.For(_painted));
    }

    /// <summary>Adds a painter to the object; it paints as the object comes on, before it is first drawn.</summary>
    public static SignalPaint On(SceneObject owner, Action<SignalPalette> paint) => owner.Add<SignalPaint>(s => s.paint = paint);
}
