using System.Runtime.InteropServices;
using Cragmoor.Platform.Diagnostics;

namespace Cragmoor.Platform.Storage;

/// <summary>
/// Persistent ints, floats and strings by key; a key holds whatever kind was written to it last.
/// Reads and writes are main-thread dictionary operations. At the end of a frame with changes the values
/// go to a writer thread, which has them on disk well within 100 ms; the main thread never touches the file
/// after loading it.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    // A flush blocks the main thread; a hung disk must not hang quitting forever.
    private static readonly TimeSpan FlushTimeout = TimeSpan.FromSeconds(5);

    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);
    private readonly DebugLog _log;
    private readonly PreferenceWriter? _writer;
    private long _generation;
    private bool _dirty;
    private bool _disposed;

    /// <param name="filePath">The store file; null keeps everything in memory.</param>
    /// <param name="log">Where load and write failures are reported.</param>
    public PreferenceStore(string? filePath, DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        if (filePath is null) return;
        FilePath = Path.GetFullPath(filePath);
        if (Load(FilePath)) _writer = new PreferenceWriter(FilePath, log);
    }

    /// <summary>The full path of the store file, or null when the store lives in memory only.</summary>
    public string? FilePath { get; }

    public int ReadInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var value) && value.Kind == PreferenceKind.Int ? value.Int : fallback;

    public float ReadFloat(string key, float fallback = 0f) =>
        _values.TryGetValue(key, out var value) && value.Kind == PreferenceKind.Float ? value.Float : fallback;

    public string ReadString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var value) && value.Kind == PreferenceKind.String ? value.String! : fallback;

    /// <summary>The stored value under the key, of whatever kind it is; false when there is none.</summary>
    public bool TryRead(string key, out PreferenceValue value) => _values.TryGetValue(key, out value);

    public void WriteInt(string key, int value) => Set(key, PreferenceValue.FromInt(value));

    public void WriteFloat(string key, float value) => Set(key, PreferenceValue.FromFloat(value));

    public void WriteString(string key, string value) => Set(key, PreferenceValue.FromString(value));

    /// <summary>Every key with its value, sorted by key (ordinal).</summary>
    public IReadOnlyList<KeyValuePair<string, PreferenceValue>> Snapshot()
    {
        var entries = _values.ToArray();
        Array.Sort(entries, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return entries;
    }

    /// <summary>
    /// Called by the host at the end of every frame: hands changes, if any, to the writer. With
    /// <paramref name="durable"/>, changes are also waited for until they are on disk, as <see cref="Flush"/> does.
    /// </summary>
    public void EndFrame(bool durable = false)
    {
        if (!_dirty) return;
        _dirty = false;
        if (_writer is null || _disposed) return;
        _writer.Submit(_values, ++_generation);
        if (durable) WaitDurable(_writer);
    }

    /// <summary>Returns once everything written so far is on disk and fsynced, or saving it failed (logged).</summary>
    public void Flush()
    {
        EndFrame();
        if (_writer is null || _disposed) return;
        WaitDurable(_writer);
    }

    private void WaitDurable(PreferenceWriter writer)
    {
        if (!writer.WaitDurable(_generation, FlushTimeout))
            _log.Write($"preferences: saving {FilePath} took over {FlushTimeout.TotalSeconds:0} s; carrying on without waiting");
    }

    public void Dispose()
    {
        if (_disposed) return;
        Flush();
        _disposed = true;
        _writer?.Stop(FlushTimeout);
        _writer?.Dispose();
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out var existed);
        // Writing the same value every frame (a menu slider at rest) shouldn't rewrite the file.
        if (existed && slot.Equals(value)) return;
        slot = value;
        _dirty = true;
    }

    // Fills _values from the file. False means the file must be left alone: run from memory.
    private bool Load(string path)
    {
        // A temp file only survives a write that was cut off; the store file still holds the last whole save.
        try { File.Delete(PreferenceFile.TempPath(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the writer replaces it */ }

        string problem;
        try
        {
            if (!File.Exists(path)) return true;
            if (new FileInfo(path).Length > PreferenceFile.MaxBytes)
                problem = $"larger than {PreferenceFile.MaxBytes / (1024 * 1024)} MB";
            else if (PreferenceFile.TryDecode(File.ReadAllBytes(path), _values, out problem))
                return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }

        string aside;
        try
        {
            aside = PreferenceFile.SetAsidePath(path, DateTime.Now);
            File.Move(path, aside, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"preferences: cannot read {path} ({problem}) and cannot move it aside ({e.Message}); " +
                       "leaving it untouched and keeping preferences in memory only");
            return false;
        }
        _log.Write($"preferences: cannot read {path} ({problem}); moved it to {aside} and started with empty preferences");
        return true;
    }
}
