using System.Globalization;

namespace Cragmoor.Platform.Storage;

/// <summary>
/// Replaces a file so that a crash or a power cut leaves the old one or the new one, never a mix: the bytes go to
/// a temp file beside it, which is renamed over the old one.
/// </summary>
public static class SafeFile
{
    public static string TempPath(string path) => path + ".tmp";

    /// <summary>A name beside the file, for setting a damaged copy aside, that no existing file has.</summary>
    public static string SetAsidePath(string path, DateTime now)
    {
        var stem = path + ".damaged-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var candidate = stem;
        for (var n = 2; File.Exists(candidate) || Directory.Exists(candidate); n++)
            candidate = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        return candidate;
    }

    /// <summary>Writes and renames; durable also waits for the disk before the rename. Throws on failure, temp file removed.</summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes, bool durable)
    {
        string temp = TempPath(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(bytes);
                if (durable) stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception) { /* the next write replaces it anyway */ }
            throw;
        }
    }
}
