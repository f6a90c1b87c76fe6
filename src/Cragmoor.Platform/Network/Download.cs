using Cragmoor.Platform.Rendering;

namespace Cragmoor.Platform.Network;

/// <summary>
/// One download as the main thread sees it: <see cref="IsDone"/> turns true at the start of a frame, with either
/// the result or <see cref="Error"/> set. Scripts wait for it in a timed sequence.
/// </summary>
public sealed class Download
{
    internal Download(string address) => Address = address;

    public string Address { get; }
    public bool IsDone { get; private set; }

    /// <summary>Null when it worked.</summary>
    public string? Error { get; private set; }

    /// <summary>The body of a text download (UTF-8).</summary>
    public string? Text { get; private set; }

    /// <summary>The picture of a picture download.</summary>
    public PixelImage? Picture { get; private set; }

    internal void Finish(string? error, string? text = null, PixelImage? picture = null)
    {
        Error = error;
        Text = text;
        Picture = picture;
        IsDone = true;
    }
}
