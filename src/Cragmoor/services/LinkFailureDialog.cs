
namespace Cragmoor.Services;

/// <summary>
/// Tells the player when a link did not open (no browser or mail program took it) and offers what it held to copy:
/// the page's address, or the mail's text. It lives for the run over every screen, above the share panel an e-mail
/// comes from; OK or Escape closes it.
/// </summary>
public sealed class LinkFailureDialog : Script
{
    public UiLabel heading = null!;
    public UiLabel line = null!;
    public UiLabel link = null!;
    public UiButton copyButton = null!;
    public UiButton okButton = null!;
    public SoundClip? click;

    private LinkFailure? _failure;
    private SoundEmitter? _speaker;
    private bool _listening;

    /// <summary>What the dialog offers now, or null while it is closed.</summary>
    public LinkFailure? Shown => Owner.IsSwitchedOn ? _failure : null;

    /// <summary>From now on every link this host fails to open is told to the player.</summary>
    public static void Attach(GameHost host) => host.Device.LinkFailed += failure => For(host).Show(failure);

    /// <summary>The run's dialog, made the first time a link fails.</summary>
    public static LinkFailureDialog For(GameHost host)
    {
        foreach (var root in host.Scenes.Kept.Roots)
            if (root.Get<LinkFailureDialog>() is { } dialog) return dialog;
        return LinkFailurePanel.Build(host.Scenes.Kept);
    }

    protected override void OnCreated() => _speaker = Get<SoundEmitter>();

    public void Show(LinkFailure failure)
    {
        _failure = failure;
        bool mail = failure.Kind == LinkKind.Mail;
        heading.Text = mail ? "Couldn't open your mail program" : "Couldn't open your browser";
        line.Text = mail ? "Copy the message and send it from your own mail:" : "Copy the link and open it yourself:";
        link.Text = failure.Text;
        copyButton.Caption = "Copy";
        Owner.SetSwitchedOn(true);
        if (!_listening)
        {
            _listening = true;
            Context.BeforeScripts += CloseOnBack;
        }
        Context.Ui.GiveFocus(okButton);
    }

    public void Copy()
    {
        Click();
        if (_failure is null || !Owner.IsSwitchedOn) return;
        if (Context.Device.CopyText(_failure.Text)) copyButton.Caption = "Copied";
    }

    public void Close()
    {
        Click();
        Owner.SetSwitchedOn(false);
        StopListening();
    }

    protected override void OnDestroyed() => StopListening();

    private void StopListening()
    {
        if (!_listening) return;
        _listening = false;
        Context.BeforeScripts -= CloseOnBack;
    }

    // Before the scripts, so the screen below never sees this Escape as its own Back.
    private void CloseOnBack(SceneContext context)
    {
        if (!context.Input.WasPressed(Key.Escape)) return;
        context.Input.Consume(Key.Escape);
        Close();
    }

    private void Click()
    {
        if (click is not null) _speaker?.PlayOver(click);
    }
}
