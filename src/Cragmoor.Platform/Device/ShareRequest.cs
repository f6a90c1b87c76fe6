namespace Cragmoor.Platform.Device;

/// <summary>Plain text to hand to another program of the player's choice, with a subject line and the sheet's title.</summary>
public sealed record ShareRequest(string Title, string Subject, string Text);
