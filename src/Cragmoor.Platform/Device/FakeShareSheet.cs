using Cragmoor.Platform.Scenes;

namespace Cragmoor.Platform.Device;

/// <summary>A sheet with nothing on screen: it notes each request, and the test says when it takes focus and closes.</summary>
public sealed class FakeShareSheet : IShareSheet
{
    private readonly List<ShareRequest> _requests = new();
    private bool _holdsFocus;

    /// <summary>Takes the focus as it opens; false leaves that to <see cref="TakeFocus"/>, as a slow sheet would.</summary>
    public bool TakesFocusOnOpen { get; set; } = true;

    public bool IsOpen { get; private set; }

    /// <summary>Every request shown, in order.</summary>
    public IReadOnlyList<ShareRequest> Requests => _requests;

    public ShareRequest? Request => IsOpen ? _requests[^1] : null;

    public event Action<bool>? HoldsFocusChanged;

    public void Open(ShareRequest request, SceneContext context)
    {
        _requests.Add(request);
        IsOpen = true;
        if (TakesFocusOnOpen) TakeFocus();
    }

    public void TakeFocus()
    {
        if (!IsOpen || _holdsFocus) return;
        _holdsFocus = true;
        HoldsFocusChanged?.Invoke(true);
    }

    /// <summary>The player dismisses the sheet.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        if (!_holdsFocus) return;
        _holdsFocus = false;
        HoldsFocusChanged?.Invoke(false);
    }
}
