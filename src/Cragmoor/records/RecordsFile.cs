/*
 * Turns the record book's contents into indented JSON and back. Encode walks the courses and the
 * free drive bests in sorted order and hands each entry to WriteRecord or WriteFreeDrive.
 * TryDecode checks the format number first, then builds the contents entry by entry through
 * TryRecord and the small typed readers, stopping at the first thing it refuses. Property names
 * and limits are shared by both directions, so a change to one side needs the same change on the
 * other. No state is kept between calls.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Cragmoor.Records;

/// <summary>
/// The records file, "records.json" in the data folder: the best finish and score of every vehicle on every course,
/// and free drive's best time to the flag per vehicle. Read whole and checked whole: a file that is not this
/// format's is set aside by the caller, never half taken in.
/// </summary>
public static class RecordsFile
{
    public const string Name = "records.json";
    /// <summary>
    /// TryDecode accepts exactly this number, so raising it makes every file written before
    /// unreadable unless the older format is handled too.
    /// </summary>
    public const int Format = 1;
    /// <summary>
    /// RecordBook.Submit cuts a run's splits to this count and TryRecord refuses a longer list, so
    /// lowering it can turn a whole existing file away.
    /// </summary>
    public const int MaxSplits = 64;

    /// <summary>The highest vehicle number a file may hold a record for.</summary>
    public const int MostVehicles = 64;

    public static byte[] Encode(RecordBook.Contents contents)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        // The writer holds output back until it is flushed, so the block must dispose it before
        // the buffer is read below.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteString("game", GameVersion.Text);
            w.WriteStartObject("courses");
            // Dictionaries promise no order; sorting by mode, level and vehicle makes equal
            // records come out in the same order every time.
            foreach (var (course, vehicles) in contents.Courses.OrderBy(c => c.Key.Mode).ThenBy(c => c.Key.Level))
            {
                w.WriteStartObject(course.Name);
                foreach (var (vehicle, record) in vehicles.OrderBy(v => v.Key))
                {
                    WriteRecord(w, vehicle, record);
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteStartObject("freeDrive");
            foreach (var (vehicle, best) in contents.FreeDrive.OrderBy(v => v.Key))
            {
                WriteFreeDrive(w, vehicle, best);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        // A copy of the written part only, sharing nothing with the contents, so later changes to
        // the book leave these bytes alone.
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>A vehicle's record as the file holds it, under its vehicle number; the harness answers it the same.</summary>
    public static void WriteRecord(Utf8JsonWriter w, int vehicle, CourseRecord record)
    {
        // The number becomes a property name, so the writer must already be inside an open object.
        w.WriteStartObject(vehicle.ToString(CultureInfo.InvariantCulture));
        w.WriteNumber("secondsLeft", Round(record.Best.SecondsLeft));
        w.WriteNumber("secondsTaken", Round(record.Best.SecondsTaken));
        w.WriteNumber("score", record.Best.Score);
        w.WriteNumber("bestScore", record.BestScore);
        w.WriteString("date", record.Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        w.WriteStartArray("splits");
        foreach (float split in record.Splits) w.WriteNumberValue(Round(split));
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>A vehicle's best to free drive's flag as the file holds it, under its vehicle number.</summary>
    public static void WriteFreeDrive(Utf8JsonWriter w, int vehicle, FreeDriveBest best)
    {
        w.WriteStartObject(vehicle.ToString(CultureInfo.InvariantCulture));
        w.WriteNumber("seconds", Round(best.Seconds));
        w.WriteString("date", best.Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        w.WriteEndObject();
    }

    /// <summary>Reads a whole file, or says what is wrong with it.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, out RecordBook.Contents contents, out string problem)
    {
        // Filled as the reading goes on, so after a false return it may hold some courses; the
        // caller must drop it, as RecordBook.Loaded does.
        contents = new RecordBook.Contents();
        try
        {
            // The file's deepest nesting is five: root, courses, course, vehicle, splits. Anything
            // past 16 raises JsonException and ends in the catch below.
            using var doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("is not a JSON object", out problem);
            // The kind is tested before each typed read because JsonElement throws
            // InvalidOperationException on the wrong kind, which the catch for JsonException would
            // let through.
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number)
                return Fail("has no format number", out problem);
            if (!format.TryGetInt32(out int f) || f != Format) return Fail($"is of format {format.GetRawText()}, not {Format}", out problem);
            // A missing "courses" or "freeDrive" is no error and leaves that part empty.
            if (root.TryGetProperty("courses", out var courses))
            {
                if (courses.ValueKind != JsonValueKind.Object) return Fail("has courses that are not an object", out problem);
                foreach (var course in courses.EnumerateObject())
                {
                    if (!CourseKey.TryParse(course.Name, out var key)) return Fail($"names a course \"{Short(course.Name)}\" the game does not have", out problem);
                    if (course.Value.ValueKind != JsonValueKind.Object) return Fail($"has {key.Name} that is not an object", out problem);
                    var vehicles = new Dictionary<int, CourseRecord>();
                    foreach (var entry in course.Value.EnumerateObject())
                    {
                        if (!Vehicle(entry.Name, out int vehicle)) return Fail($"has a vehicle \"{Short(entry.Name)}\" in {key.Name}", out problem);
                        if (!TryRecord(entry.Value, out var record)) return Fail($"has a broken record for vehicle {vehicle} in {key.Name}", out problem);
                        // Should a vehicle be named twice in a course, the later entry wins; a
                        // course named twice likewise keeps only its later block.
                        vehicles[vehicle] = record;
                    }
                    contents.Courses[key] = vehicles;
                }
            }
            if (root.TryGetProperty("freeDrive", out var free))
            {
                if (free.ValueKind != JsonValueKind.Object) return Fail("has a freeDrive that is not an object", out problem);
                foreach (var entry in free.EnumerateObject())
                {
                    if (!Vehicle(entry.Name, out int vehicle)) return Fail($"has a vehicle \"{Short(entry.Name)}\" in freeDrive", out problem);
                    // Zero is refused here, though a finished run's secondsTaken may be zero.
                    if (entry.Value.ValueKind != JsonValueKind.Object || !Seconds(entry.Value, "seconds", out float seconds) || seconds <= 0f
                        || !Date(entry.Value, out var date))
                        return Fail($"has a broken free drive time for vehicle {vehicle}", out problem);
                    contents.FreeDrive[vehicle] = new FreeDriveBest(seconds, date);
                }
            }
        }
        catch (JsonException e)
        {
            return Fail($"is not JSON ({e.Message})", out problem);
        }
        problem = "";
        return true;
    }

    /// <summary>
    /// Gives a record only when every field passes; on false the record is null and must not be
    /// used.
    /// </summary>
    private static bool TryRecord(JsonElement e, out CourseRecord record)
    {
        record = null!;
        if (e.ValueKind != JsonValueKind.Object) return false;
        // Only the time taken has to be zero or more; secondsLeft may be negative.
        if (!Seconds(e, "secondsLeft", out float left) || !Seconds(e, "secondsTaken", out float taken) || taken < 0f) return false;
        if (!Whole(e, "score", out int score) || !Whole(e, "bestScore", out int bestScore) || !Date(e, out var date)) return false;
        if (!e.TryGetProperty("splits", out var splits) || splits.ValueKind != JsonValueKind.Array || splits.GetArrayLength() > MaxSplits) return false;
        var list = new float[splits.GetArrayLength()];
        int i = 0;
        foreach (var s in splits.EnumerateArray())
        {
            if (s.ValueKind != JsonValueKind.Number || !s.TryGetSingle(out float v) || !float.IsFinite(v) || v < 0f) return false;
            list[i++] = v;
        }
        // The best score is never below the best finish's own: score 900 with bestScore 700 loads
        // as 900.
        record = new CourseRecord(new RunResult(left, taken, score), Math.Max(score, bestScore), date, list);
        return true;
    }

    /// <summary>
    /// NumberStyles.None allows digits alone, so "+3", " 3" and "-1" fail, and the range then
    /// refuses "0" and "65".
    /// </summary>
    private static bool Vehicle(string name, out int vehicle) =>
        int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out vehicle) && vehicle is >= 1 and <= MostVehicles;

    /// <summary>
    /// Takes either sign, leaving that to the caller. The finite test matters because an oversized
    /// number such as 1e50 can parse to infinity.
    /// </summary>
    private static bool Seconds(JsonElement e, string name, out float value)
    {
        value = 0f;
        return e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out value) && float.IsFinite(value)
            && MathF.Abs(value) < 1e6f;
    }

    /// <summary>
    /// A fraction such as 12.5, a value beyond int or a negative one gives false.
    /// </summary>
    private static bool Whole(JsonElement e, string name, out int value)
    {
        value = 0;
        return e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value) && value >= 0;
    }

    /// <summary>
    /// The exact pattern matches what the writers produce, whatever the player's locale.
    /// </summary>
    private static bool Date(JsonElement e, out DateOnly date)
    {
        date = default;
        return e.TryGetProperty("date", out var v) && v.ValueKind == JsonValueKind.String
            && DateOnly.TryParseExact(v.GetString(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out date);
    }

    /// <summary>
    /// Rounding after widening to double drops the float's tail: 41.3f widens to about 41.2999992
    /// and is written as 41.3.
    /// </summary>
    private static double Round(float seconds) => Math.Round(seconds, 3);

    /// <summary>
    /// Keeps a damaged file's long names from flooding the message: 30 characters become the first
    /// 24 and an ellipsis.
    /// </summary>
    private static string Short(string text) => text.Length > 24 ? text[..24] + "…" : text;

    /// <summary>
    /// Always false, so a check can set the problem and leave in one return statement.
    /// </summary>
    private static bool Fail(string why, out string problem)
    {
        problem = why;
        return false;
    }
}
