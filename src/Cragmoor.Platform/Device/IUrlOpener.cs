namespace Cragmoor.Platform.Device;

/// <summary>Hands a checked web address (or a mail link) to the operating system's browser or mail program.</summary>
public interface IUrlOpener
{
    void Open(Uri url);

    /// <summary>
    /// Hands the link over and returns at once. An opener that learns afterwards that nothing took the link calls
    /// <paramref name="failed"/> once, with the reason, from any thread; one that cannot tell never calls it.
    /// </summary>
    void Open(Uri url, Action<string> failed) => Open(url);
}
