namespace Cragmoor.Ads;

/// <summary>
/// A rewarded offer's cover: opens on its offer state with the others hidden, closes from any state's button,
/// and takes the back key for itself while it is up, so the screen below never reads it as Back.
/// </summary>
public sealed class OfferPanel : Script
{
    /// <summary>The state shown on opening.</summary>
    public SceneObject? offer;

    /// <summary>The other states, hidden on opening.</summary>
    public SceneObject?[] states = Array.Empty<SceneObject?>();

    private Action<SceneContext>? _back;

    public void Open()
    {
        foreach (var state in states) state?.SetSwitchedOn(false);
        offer?.SetSwitchedOn(true);
        Owner.SetSwitchedOn(true);
    }

    public void Close() => Owner.SetSwitchedOn(false);

    protected override void OnCreated() => _back = BackKey;

    // Before the scripts' frame: the screen below reads Escape in its own frame step.
    protected override void OnActivated() => Context.BeforeScripts += _back;

    protected override void OnDeactivated() => Context.BeforeScripts -= _back;

    private void BackKey(SceneContext context)
    {
        if (!Input.WasPressed(Key.Escape)) return;
        Input.Consume(Key.Escape);
        Close();
    }
}
