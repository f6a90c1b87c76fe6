using System.Text.Json;

namespace Cragmoor.Ads;

/// <summary>
/// Reads a JSON document that is an array of records, each filled by exact member name. The document must be
/// the array itself; a record that does not read is left out alone and the others are kept.
/// </summary>
public static class JsonHelper
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        MaxDepth = 16,
    };

    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 16 };

    /// <summary>The array's records that read; members matched by exact name, others ignored.</summary>
    /// <exception cref="JsonException">The text is not JSON, or not an array.</exception>
    public static T[] GetArray<T>(string json) => Read<T>(json).data;

    /// <summary>
    /// The array's records that read and pass <paramref name="check"/> (which gives why a record will not do, or
    /// null), and how many did not, with the first one's reason.
    /// </summary>
    /// <exception cref="JsonException">The text is not JSON, or not an array.</exception>
    public static Wrapper<T> Read<T>(string json, Func<T, string?>? check = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        // A byte-order mark is not part of the text.
        var text = json.AsMemory();
        if (text.Span.StartsWith("\uFEFF", StringComparison.Ordinal)) text = text[1..];
        using var document = JsonDocument.Parse(text, DocumentOptions);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Array)
            throw new JsonException($"the document is {Describe(root.ValueKind)}, not an array");

        var read = new List<T>(root.GetArrayLength());
        int skipped = 0, at = 0;
        string? first = null;
        foreach (var element in root.EnumerateArray())
        {
            at++;
            string? problem = null;
            if (element.ValueKind != JsonValueKind.Object) problem = $"entry {at} is {Describe(element.ValueKind)}, not an object";
            else
            {
                try
                {
                    if (element.Deserialize<T>(Options) is not { } record) problem = $"entry {at} is empty";
                    else if (check?.Invoke(record) is { } why) problem = $"entry {at} {why}";
                    else read.Add(record);
                }
                catch (JsonException e) { problem = $"entry {at}: {e.Path?.TrimStart('$', '.') ?? "a member"} has the wrong type"; }
            }
            if (problem is null) continue;
            skipped++;
            first ??= problem;
        }
        return new Wrapper<T> { data = read.ToArray(), skipped = skipped, firstProblem = first };
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.Null => "null",
        _ => "true or false",
    };

    /// <summary>What a document held: its records in order, and the entries that did not read.</summary>
    public sealed class Wrapper<T>
    {
        public T[] data = [];
        public int skipped;
        public string? firstProblem;
    }
}
