namespace Cragmoor.Platform.Device;

/// <summary>Hands a checked web address to the operating system's browser.</summary>
public interface IUrlOpener
{
    void Open(Uri url);
}
