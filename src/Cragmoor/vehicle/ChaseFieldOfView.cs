namespace Cragmoor.Vehicle;

/// <summary>
/// Keeps a driving camera's field of view on the player's setting, live (a change under the pause panel shows at once);
/// the view from the driver's seat sees <see cref="wider"/> degrees more than the chase.
/// </summary>
public sealed class ChaseFieldOfView : Script
{
    public float wider;

    private CameraView? _camera;
    private PlayerSettings _settings = null!;
    private int _applied;

    protected override void OnCreated()
    {
        _camera = Get<CameraView>();
        _settings = PlayerSettings.For(Context);
    }

    protected override void OnActivated() => Apply();

    protected override void OnFrame()
    {
        if (_settings.Version != _applied) Apply();
    }

    private void Apply()
    {
        _applied = _settings.Version;
        if (_camera is not null) _camera.FieldOfView = _settings.FieldOfView + wider;
    }
}
