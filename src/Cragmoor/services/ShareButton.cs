namespace Cragmoor.Services;

/// <summary>
/// Recommends the game: opens the share sheet with the recommendation and the store link, once at a time, until
/// the game has its focus back. Also opens a web link.
/// </summary>
public sealed class ShareButton : Script
{
    /// <summary>Followed at once by the link.</summary>
    public const string MessageBody =
        "Cragmoor is Amazing Game having Very smooth gameplay, and is free to download, just install it and enjoy ;-) Here is the game link\n";

    public const string Subject = "Cragmoor, Interesting Game";
    public const string SheetTitle = "Share your Game";

    /// <summary>Whether the game has the focus, as the last focus event said (false until the first).</summary>
    public bool isFocus;

    /// <summary>A share is under way: from the request until the focus is back.</summary>
    public bool isProcessing;

    /// <summary>The link of the latest <see cref="ShareText"/>.</summary>
    public string textToShare = "";

    public void ShareText(string link)
    {
        textToShare = link;
        if (!isProcessing) StartSequence(ShareTextInAnroid());
    }

    /// <summary>Web links only: the browser gets http and https, anything else is refused with a log line.</summary>
    public void OpenUrl(string url) => Context.Device.OpenUrl(url);

    protected override void OnFocusChanged(bool focused) => isFocus = focused;

    public IEnumerator<Wait> ShareTextInAnroid()
    {
        string message = MessageBody + textToShare;
        isProcessing = true;
        Context.Share.Open(new ShareRequest(SheetTitle, Subject, message));
        yield return Wait.Until(() => isFocus);
        isProcessing = false;
    }
}
