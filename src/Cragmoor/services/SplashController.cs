namespace Cragmoor.Services;

/// <summary>The first start-up step: keeps the screen awake and moves on after six seconds.</summary>
public sealed class SplashController : Script
{
    protected override void OnCreated() => Context.Device.SetKeepScreenAwake(true);

    protected override void OnFirstFrame() => CallLater(LoadSplash, 6f);

    public void LoadSplash() => Scenes.LoadNext();
}
