using System.Text.Json;

namespace Cragmoor.Ads;

/// <summary>Reads a bare JSON array into records by wrapping it as the <c>data</c> member of an object.</summary>
public static class JsonHelper
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        MaxDepth = 16,
    };

    /// <summary>
    /// The array's records; members matched by exact name, others ignored. Throws <see cref="JsonException"/> when
    /// the text is not an array of such records.
    /// </summary>
    public static T[] GetArray<T>(string json)
    {
        string newJson = "{\"data\":" + json + "}";
        var wrapper = JsonSerializer.Deserialize<Wrapper<T>>(newJson, Options);
        // "null" wraps into a valid object with no array: not a catalogue either.
        return wrapper?.data ?? throw new JsonException("the document holds no array");
    }

    public sealed class Wrapper<T>
    {
        public T[]? data;
    }
}
