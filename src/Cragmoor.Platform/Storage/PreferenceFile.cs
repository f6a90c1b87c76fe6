using System.Text.Encodings.Web;
using System.Text.Json;

namespace Cragmoor.Platform.Storage;

/// <summary>
/// The preference file: indented JSON a player can edit by hand, e.g.
/// <c>{"format":1,"ints":{"Once":1},"floats":{"RemaningTime":12.5},"strings":{"ProfileName":"Player1"}}</c>.
/// Reading is strict: anything we would not write back unchanged counts as damage, so nothing is dropped quietly.
/// </summary>
internal static class PreferenceFile
{
    public const int Format = 1;

    // Far above any real preference file; stops a junk file from eating memory at startup.
    public const long MaxBytes = 16 * 1024 * 1024;

    private static readonly byte[] Utf8Bom = { 0xEF, 0xBB, 0xBF };

    private static readonly Comparison<KeyValuePair<string, PreferenceValue>> ByKey =
        static (a, b) => string.CompareOrdinal(a.Key, b.Key);

    public static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Keeps accents and symbols readable in a text editor; the file never goes near HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        // Trailing commas are a common hand-editing slip and lose nothing; comments would be dropped on the next save.
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    public static string TempPath(string path) => SafeFile.TempPath(path);

    /// <summary>A name next to the store for a damaged file that no existing file has.</summary>
    public static string SetAsidePath(string path, DateTime now) => SafeFile.SetAsidePath(path, now);

    /// <summary>Writes the snapshot sorted by key, one section per kind. Sorts the snapshot in place.</summary>
    public static void Encode(PreferenceSnapshot snapshot, Utf8JsonWriter json)
    {
        var entries = snapshot.Entries.AsSpan(0, snapshot.Count);
        entries.Sort(ByKey);

        json.WriteStartObject();
        json.WriteNumber("format", Format);
        json.WriteStartObject("ints");
        foreach (var (key, value) in entries)
            if (value.Kind == PreferenceKind.Int) json.WriteNumber(key, value.Int);
        json.WriteEndObject();
        json.WriteStartObject("floats");
        foreach (var (key, value) in entries)
        {
            if (value.Kind != PreferenceKind.Float) continue;
            var f = value.Float;
            // JSON has no NaN or infinity, so those go in as the words float.Parse understands.
            if (float.IsFinite(f)) json.WriteNumber(key, f);
            else json.WriteString(key, float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
        }
        json.WriteEndObject();
        json.WriteStartObject("strings");
        foreach (var (key, value) in entries)
            if (value.Kind == PreferenceKind.String) json.WriteString(key, value.String);
        json.WriteEndObject();
        json.WriteEndObject();
        json.Flush();
    }

    /// <summary>Fills <paramref name="into"/> from the file's bytes, or says what is wrong with them.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, Dictionary<string, PreferenceValue> into, out string problem)
    {
        if (bytes.StartsWith(Utf8Bom)) bytes = bytes[Utf8Bom.Length..];
        try
        {
            var reader = new Utf8JsonReader(bytes, ReaderOptions);
            problem = Decode(ref reader, into);
            if (problem.Length == 0 && reader.Read()) problem = "unexpected content after the end";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            problem = e.Message;
        }
        if (problem.Length == 0) return true;
        into.Clear();
        return false;
    }

    // Returns "" when the file is sound, else the first thing wrong with it.
    private static string Decode(ref Utf8JsonReader reader, Dictionary<string, PreferenceValue> into)
    {
        if (!reader.Read()) return "the file is empty";
        if (reader.TokenType != JsonTokenType.StartObject) return "the file is not a JSON object";
        var sawFormat = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString()!;
            reader.Read();
            string problem;
            switch (name)
            {
                case "format":
                    if (sawFormat) return "\"format\" appears twice";
                    sawFormat = true;
                    if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var format))
                        return "\"format\" is not a whole number";
                    if (format != Format) return $"format {format} is not one this build reads (expected {Format})";
                    continue;
                case "ints":
                    problem = DecodeSection(ref reader, name, PreferenceKind.Int, into);
                    break;
                case "floats":
                    problem = DecodeSection(ref reader, name, PreferenceKind.Float, into);
                    break;
                case "strings":
                    problem = DecodeSection(ref reader, name, PreferenceKind.String, into);
                    break;
                default:
                    return $"unknown entry \"{name}\"";
            }
            if (problem.Length > 0) return problem;
        }
        if (reader.TokenType != JsonTokenType.EndObject) return "the file is cut short";
        return sawFormat ? "" : "\"format\" is missing";
    }

    private static string DecodeSection(ref Utf8JsonReader reader, string section, PreferenceKind kind, Dictionary<string, PreferenceValue> into)
    {
        if (reader.TokenType != JsonTokenType.StartObject) return $"\"{section}\" is not an object";
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = reader.GetString()!;
            reader.Read();
            if (!TryReadValue(ref reader, kind, out var value))
                return $"\"{section}\".\"{key}\" is not {(kind == PreferenceKind.Int ? "a whole number in range" : kind == PreferenceKind.Float ? "a number in float range" : "a string")}";
            // One value per key, across all sections: keeping either copy would lose the other.
            if (!into.TryAdd(key, value)) return $"\"{key}\" appears twice";
        }
        return reader.TokenType == JsonTokenType.EndObject ? "" : "the file is cut short";
    }

    private static bool TryReadValue(ref Utf8JsonReader reader, PreferenceKind kind, out PreferenceValue value)
    {
        value = default;
        switch (kind)
        {
            case PreferenceKind.Int:
                if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var i)) return false;
                value = PreferenceValue.FromInt(i);
                return true;
            case PreferenceKind.Float:
                if (reader.TokenType == JsonTokenType.Number)
                {
                    // A number too big for a float would silently become infinity.
                    if (!reader.TryGetSingle(out var f) || !float.IsFinite(f)) return false;
                    value = PreferenceValue.FromFloat(f);
                    return true;
                }
                if (reader.TokenType != JsonTokenType.String) return false;
                switch (reader.GetString())
                {
                    case "NaN": value = PreferenceValue.FromFloat(float.NaN); return true;
                    case "Infinity": value = PreferenceValue.FromFloat(float.PositiveInfinity); return true;
                    case "-Infinity": value = PreferenceValue.FromFloat(float.NegativeInfinity); return true;
                    default: return false;
                }
            default:
                if (reader.TokenType != JsonTokenType.String) return false;
                value = PreferenceValue.FromString(reader.GetString());
                return true;
        }
    }
}
