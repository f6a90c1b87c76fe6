using Cragmoor.Platform.Diagnostics;
namespace Cragmoor.Platform.Storage;
// Temporary in-memory stand-in until the persistent store lands.
public sealed class PreferenceStore : IDisposable
{
    private readonly Dictionary<string, object> _d = new();
    public PreferenceStore(string? filePath, DebugLog log) { FilePath = filePath; }
    public string? FilePath { get; }
    public int ReadInt(string key, int fallback = 0) => _d.TryGetValue(key, out var v) && v is int i ? i : fallback;
    public float ReadFloat(string key, float fallback = 0f) => _d.TryGetValue(key, out var v) && v is float i ? i : fallback;
    public string ReadString(string key, string fallback = "") => _d.TryGetValue(key, out var v) && v is string i ? i : fallback;
    public void WriteInt(string key, int value) => _d[key] = value;
    public void WriteFloat(string key, float value) => _d[key] = value;
    public void WriteString(string key, string value) => _d[key] = value ?? "";
    public IReadOnlyList<KeyValuePair<string, PreferenceValue>> Snapshot() => _d.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => new KeyValuePair<string, PreferenceValue>(k.Key, k.Value switch { int i => PreferenceValue.FromInt(i), float f => PreferenceValue.FromFloat(f), _ => PreferenceValue.FromString((string)k.Value) })).ToList();
    public void EndFrame() { }
    public void Flush() { }
    public void Dispose() { }
}
public enum PreferenceKind { Int, Float, String }
public readonly struct PreferenceValue
{
    private PreferenceValue(PreferenceKind k, int i, float f, string? s) { Kind = k; Int = i; Float = f; String = s; }
    public PreferenceKind Kind { get; }
    public int Int { get; }
    public float Float { get; }
    public string? String { get; }
    public static PreferenceValue FromInt(int v) => new(PreferenceKind.Int, v, 0, null);
    public static PreferenceValue FromFloat(float v) => new(PreferenceKind.Float, 0, v, null);
    public static PreferenceValue FromString(string v) => new(PreferenceKind.String, 0, 0, v);
}
