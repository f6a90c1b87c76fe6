namespace Cragmoor.Menus;

/// <summary>Turns the picture on its object steadily, to show that something is under way.</summary>
public sealed class Spinner : Script
{
    private UiImage? _image;

    public float DegreesPerSecond { get; set; } = 300f;

    protected override void OnCreated() => _image = Get<UiImage>();

    protected override void OnFrame()
    {
        if (_image is null) return;
        _image.RotationDegrees = (_image.RotationDegrees + DegreesPerSecond * Clock.Delta) % 360f;
    }
}
