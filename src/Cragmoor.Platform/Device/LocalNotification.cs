namespace Cragmoor.Platform.Device;

/// <summary>A notification the machine shows at a time, whether or not the game still runs.</summary>
public sealed record LocalNotification
{
    public required string Title { get; init; }
    public required string Text { get; init; }

    /// <summary>Names of pictures the game ships; the service finds the files.</summary>
    public string SmallIcon { get; init; } = "";
    public string LargeIcon { get; init; } = "";

    public required DateTimeOffset FireTime { get; init; }
    public bool ShowTimestamp { get; init; }

    /// <summary>Null: it is shown once.</summary>
    public TimeSpan? RepeatInterval { get; init; }
}
