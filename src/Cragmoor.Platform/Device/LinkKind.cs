namespace Cragmoor.Platform.Device;

/// <summary>What a link was for: a page for the browser, or a new mail for the mail program.</summary>
public enum LinkKind
{
    Web,
    Mail,
}
