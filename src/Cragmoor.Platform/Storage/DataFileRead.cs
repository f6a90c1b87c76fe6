namespace Cragmoor.Platform.Storage;

/// <summary>What reading a data file gave: its bytes, nothing (no such file), or why it could not be read.</summary>
public readonly record struct DataFileRead(byte[]? Bytes, string? Problem)
{
    public static DataFileRead Missing => default;

    public bool IsMissing => Bytes is null && Problem is null;

    public static DataFileRead Of(byte[] bytes) => new(bytes, null);

    public static DataFileRead Failed(string problem) => new(null, problem);
}
