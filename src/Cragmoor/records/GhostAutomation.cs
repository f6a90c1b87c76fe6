using System.Text.Json;
using Cragmoor.Platform.Automation;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Storage;

namespace Cragmoor.Records;

/// <summary>
/// Harness command and state for the ghost: the state answer gains <c>ghost</c> (null when the level races none);
/// <c>{"do":"ghost"}</c> answers the same, and with <c>"file":"/path/to.ghost"</c> first loads a ghost file from
/// disk, checked as the game checks its own, and races it in the running level, or in the next one when none runs.
/// </summary>
public sealed class GhostAutomation : IAutomationExtension
{
    private readonly GameHost _host;

    public GhostAutomation(GameHost host) => _host = host;

    public void WriteState(Utf8JsonWriter writer) => WriteGhost(writer);

    public string? TryExecute(string verb, JsonElement command, AutomationSession session)
    {
        if (verb != "ghost") return null;
        if (!command.TryGetProperty("file", out var file) || file.ValueKind == JsonValueKind.Null)
            return AutomationSession.Answer(WriteGhost);
        if (file.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(file.GetString()))
            return AutomationSession.Error("ghost: \"file\" must be the path of a ghost file");
        string path = file.GetString()!;
        // A QA command, not a player's path: the file is read here and now, as small as the cap below keeps it.
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return AutomationSession.Error($"ghost: there is no file {path}");
            if (info.Length > DataFiles.MaxBytes) return AutomationSession.Error($"ghost: {path} is {info.Length} bytes, over {DataFiles.MaxBytes}");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return AutomationSession.Error($"ghost: {path} could not be read ({e.Message})");
        }
        if (!GhostFile.TryDecode(bytes, out var track, out string problem)) return AutomationSession.Error($"ghost: {path} {problem}");

        var context = _host.Context;
        bool racing = false;
        if (GhostCar.For(context) is { Course: { } course } ghost)
        {
            if (course != track.Course)
                return AutomationSession.Error($"ghost: {path} holds a run on {track.Course.Name}, and the level running is {course.Name}");
            ghost.Race(track, forced: true);
            racing = true;
        }
        else LoadedGhost.RaceNext(context, track);
        _host.Log.Write($"Ghost: {path} loaded by hand ({track.Course.Name}, vehicle {track.Vehicle}, {track.Count} samples); "
            + (racing ? "racing it now" : "racing it in the next level"));
        return AutomationSession.Answer(w =>
        {
            w.WriteStartObject("loaded");
            w.WriteString("course", track.Course.Name);
            w.WriteNumber("vehicle", track.Vehicle);
            w.WriteNumber("samples", track.Count);
            w.WriteString("game", track.GameVersion);
            w.WriteNumber("secondsTaken", track.Run.SecondsTaken);
            w.WriteEndObject();
            w.WriteBoolean("racing", racing);
            WriteGhost(w);
        });
    }

    private void WriteGhost(Utf8JsonWriter w)
    {
        if (GhostCar.For(_host.Context) is not { Track: { } track } ghost)
        {
            w.WriteNull("ghost");
            return;
        }
        int sample = ghost.Sample;
        w.WriteStartObject("ghost");
        w.WriteNumber("vehicle", track.Vehicle);
        w.WriteString("course", track.Course.Name);
        w.WriteNumber("step", ghost.Step);
        w.WriteBoolean("shown", ghost.IsShown);
        w.WriteNumber("fade", ghost.Fade);
        // A decoded ghost holds finite numbers only.
        Vector(w, "position", track.PositionAt(sample));
        Vector(w, "rotation", Angles.ToEulerDegrees(track.RotationAt(sample)));
        w.WriteNumber("samples", track.Count);
        w.WriteEndObject();
    }

    private static void Vector(Utf8JsonWriter w, string name, System.Numerics.Vector3 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(v.X);
        w.WriteNumberValue(v.Y);
        w.WriteNumberValue(v.Z);
        w.WriteEndArray();
    }
}
