/*
 * Writes the record book and the HUD's latest split as JSON, reading both afresh from the host on
 * each call and keeping nothing but the host itself. The state dump and the records verb share one
 * writing method, so their shapes cannot drift apart. That method adds named properties, so the
 * caller's writer must already be inside an open JSON object.
 */
using System.Text.Json;
using Cragmoor.Level;
using Cragmoor.Platform.Automation;
using Cragmoor.Records;

namespace Cragmoor.Services;

/// <summary>
/// The records in the harness: <c>state</c> gains <c>records</c> (every course's best per vehicle, and free drive's
/// best to the flag per vehicle) and <c>split</c> (the split the level's HUD last showed, or null);
/// <c>{"do":"records"}</c> answers the same two alone.
/// </summary>
public sealed class RecordsAutomation : IAutomationExtension
{
    private readonly GameHost _host;

    public RecordsAutomation(GameHost host) => _host = host;

    public void WriteState(Utf8JsonWriter writer)
    {
        WriteRecords(writer);
        WriteSplit(writer);
    }

    /// <summary>
    /// Null means the verb is not this extension's; the command's other properties are not read.
    /// </summary>
    public string? TryExecute(string verb, JsonElement command, AutomationSession session) =>
        verb == "records" ? AutomationSession.Answer(WriteState) : null;

    private void WriteRecords(Utf8JsonWriter w)
    {
        var book = RecordBook.For(_host.Context);
        w.WriteStartObject("records");
        w.WriteBoolean("loaded", book.IsLoaded);
        w.WriteStartObject("courses");
        foreach (var course in Courses())
        {
            // The course's object is opened only at its first record, so a course without one is
            // left out instead of appearing as an empty object. The same flag decides whether
            // there is an object to close.
            bool any = false;
            for (int vehicle = 1; vehicle <= RecordsFile.MostVehicles; vehicle++)
            {
                if (book.Best(course, vehicle) is not { } record) continue;
                if (!any) w.WriteStartObject(course.Name);
                any = true;
                RecordsFile.WriteRecord(w, vehicle, record);
            }
            if (any) w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteStartObject("freeDrive");
        for (int vehicle = 1; vehicle <= RecordsFile.MostVehicles; vehicle++)
        {
            if (book.FreeDrive(vehicle) is not { } best) continue;
            RecordsFile.WriteFreeDrive(w, vehicle, best);
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private void WriteSplit(Utf8JsonWriter w)
    {
        // The name is written first because either a null or an object may follow as its value.
        w.WritePropertyName("split");
        if (_host.Scenes.Find<SplitReadout>()?.Last is not { } shown)
        {
            w.WriteNullValue();
            return;
        }
        w.WriteStartObject();
        w.WriteNumber("gate", shown.Gate);
        w.WriteNumber("seconds", Round(shown.Seconds));
        // A split with nothing to compare against has no delta and gets an explicit null, so the
        // property is present either way.
        if (shown.Delta.Seconds is { } delta) w.WriteNumber("delta", Math.Round(delta, 1));
        else w.WriteNull("delta");
        w.WriteString("kind", shown.Delta.Kind switch
        {
            SplitKind.Ahead => "ahead",
            SplitKind.Behind => "behind",
            SplitKind.Level => "level",
            _ => "none",
        });
        w.WriteEndObject();
    }

    /// <summary>Every course a record can be kept for: the normal levels, then the jump levels.</summary>
    private static IEnumerable<CourseKey> Courses()
    {
        for (int level = 1; level <= 10; level++) yield return CourseKey.Normal(level);
        for (int level = 6; level <= 10; level++) yield return CourseKey.Jump(level);
    }

    /// <summary>
    /// Widening to double before rounding keeps float noise out of the JSON: 12.3456 is written as
    /// 12.346.
    /// </summary>
    private static double Round(float seconds) => Math.Round(seconds, 3);
}
