using System.Diagnostics.CodeAnalysis;

namespace Cragmoor.Platform.Rendering;

/// <summary>
/// Pictures the game will show soon (an ad's card once it has loaded, a downloaded icon, a new screen's pictures),
/// waiting for the renderer to send them up ahead of their first draw, a few a frame from what its upload budget
/// leaves. A picture drawn before its turn is simply sent up then. Main thread only. Until a renderer says it takes
/// from the queue (never headless) nothing is kept.
/// </summary>
public sealed class UpcomingPictures
{
    private readonly Queue<PixelImage> _waiting = new();

    /// <summary>True once a renderer takes the queued pictures.</summary>
    public bool Taken { get; private set; }

    public int Count => _waiting.Count;

    /// <summary>Called once by the renderer that will take what is queued from now on.</summary>
    public void StartTaking() => Taken = true;

    /// <summary>Asks for the picture on the device ahead of its first draw; a picture already waiting is not queued twice.</summary>
    public void ShowSoon(PixelImage? picture)
    {
        if (picture is null || !Taken || picture.Queued) return;
        picture.Queued = true;
        _waiting.Enqueue(picture);
    }

    /// <summary>The renderer's side: the next picture waiting, in the order they were asked for.</summary>
    public bool TryTake([NotNullWhen(true)] out PixelImage? picture)
    {
        if (!_waiting.TryDequeue(out picture)) return false;
        picture.Queued = false;
        return true;
    }
}
