using System.Numerics;

namespace Cragmoor.Platform.Storage;

/// <summary>
/// A copy of every preference at the end of one frame, handed from the main thread to the writer.
/// Reused from frame to frame so a dirty frame allocates nothing once the arrays have grown.
/// </summary>
internal sealed class PreferenceSnapshot
{
    public KeyValuePair<string, PreferenceValue>[] Entries = Array.Empty<KeyValuePair<string, PreferenceValue>>();
    public int Count;
    public long Generation;

    public void CopyFrom(Dictionary<string, PreferenceValue> values, long generation)
    {
        if (Entries.Length < values.Count)
            Entries = new KeyValuePair<string, PreferenceValue>[Math.Max(16, (int)BitOperations.RoundUpToPowerOf2((uint)values.Count))];
        var i = 0;
        foreach (var pair in values) Entries[i++] = pair;
        // Drop references left from a bigger, older snapshot so removed strings can be collected.
        if (i < Count) Array.Clear(Entries, i, Count - i);
        Count = i;
        Generation = generation;
    }
}
