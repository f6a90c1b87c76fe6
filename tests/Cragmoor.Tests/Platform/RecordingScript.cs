/*
 * Records hooks as label:hook@frame lines, which tests compare as text; ordinary frames are only
 * counted, in FrameCount. Tests may replace the journal with a shared one to see the order across
 * scripts.
 */
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Tests.Platform;

/// <summary>Writes every hook it receives into a shared journal.</summary>
internal sealed class RecordingScript : Script
{
    public List<string> Journal = new();
    public string Label = "";
    public Action<RecordingScript>? OnCreatedDo;
    public int FrameCount;

    private void Note(string what) => Journal.Add($"{Label}:{what}@{Clock.Frame}");

    /// <summary>
    /// Noted before the callback, so a throwing callback still leaves its line.
    /// </summary>
    protected override void OnCreated() { Note("created"); OnCreatedDo?.Invoke(this); }
    protected override void OnActivated() => Note("activated");
    protected override void OnDeactivated() => Note("deactivated");
    protected override void OnDestroyed() => Note("destroyed");

    protected override void OnFirstFrame()
    {
        Note("first");
    }

    protected override void OnFrame() => FrameCount++;

    public void Mark(string what) => Note(what);
}
