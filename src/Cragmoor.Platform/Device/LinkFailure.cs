namespace Cragmoor.Platform.Device;

/// <summary>
/// A link the machine did not open. <see cref="Link"/> is what was handed over; <see cref="Text"/> is what the
/// player can copy to do it by hand (the page's address, or the mail's text); <see cref="Reason"/> is for the log.
/// </summary>
public sealed record LinkFailure(LinkKind Kind, string Link, string Text, string Reason);
