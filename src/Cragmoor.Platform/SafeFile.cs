using System.Globalization;

namespace Cragmoor.Platform;

/// <summary>
/// Replaces a file so that a crash or a power cut leaves the old one or the new one, never a mix: the bytes go to
/// a temp file beside it, which is renamed over the old one. The temp file is always made new, so a link planted
/// under its name is taken away rather than written through; the rename replaces a link at the file's own name.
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
            using (var stream = CreateNew(temp, FileShare.None))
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

    /// <summary>
    /// A file made new at the path: whatever had the name (a leftover file, or a link to somewhere else) is removed
    /// first, and the create refuses an existing name (O_EXCL, which does not follow a link), so nothing planted
    /// there between the two is written through either. Throws IOException when the name cannot be had.
    /// </summary>
    public static FileStream CreateNew(string path, FileShare share)
    {
        if (Directory.Exists(path) && !IsLink(path)) throw new IOException($"{path} is a folder");
        // File.Delete takes away a link itself, never what it points at; a missing name is no error.
        File.Delete(path);
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, share, bufferSize: 0);
    }

    /// <summary>True when the name itself is a symbolic link (to anything, or to nothing).</summary>
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
