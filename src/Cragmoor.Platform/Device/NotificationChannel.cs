namespace Cragmoor.Platform.Device;

/// <summary>A named stream of notifications and how they may reach the player.</summary>
public sealed record NotificationChannel
{
    public required string Id { get; init; }
    public string Name { get; init; } = "";
    public string Description { get; init; } = "";
    public NotificationImportance Importance { get; init; } = NotificationImportance.Default;
    public bool BypassDoNotDisturb { get; init; }
    public bool ShowBadge { get; init; }
    public bool Lights { get; init; }
    public bool Vibration { get; init; }

    /// <summary>Milliseconds of buzz and pause, alternating; null for none.</summary>
    public IReadOnlyList<long>? VibrationPattern { get; init; }

    public LockScreenVisibility LockScreenVisibility { get; init; } = LockScreenVisibility.Private;
}
