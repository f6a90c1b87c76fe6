/*
 * Keeps one set of scene objects in the host's kept scene and reuses it for each request, changing
 * only the texts and whether the root is switched on. Open and Close are mirror images: IsOpen,
 * the root's switch, the BeforeScripts subscription and the focus event change together and must
 * stay in step. A button click goes by method name to ShareSheetPanel, which calls back to Copy,
 * Email or Close here. Those three do nothing until Open has run.
 */
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Input;
using Cragmoor.Platform.Rendering;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Ui;

namespace Cragmoor.Platform.Device;

/// <summary>
/// The share sheet of a desktop window: a modal panel over whatever scene runs, kept across scene loads,
/// showing the text with Copy (to the clipboard), E-mail (a mail link) and Close. Escape closes it too.
/// </summary>
public sealed class PanelShareSheet : IShareSheet
{
    private static readonly Rgba Dim = new(0, 0, 0, 160);
    private static readonly Rgba CardFill = new(16, 20, 28);
    private static readonly Rgba CardEdge = new(255, 255, 255, 40);
    private static readonly Rgba TextBox = new(255, 255, 255, 18);
    private static readonly Rgba Ink = new(226, 230, 236);
    private static readonly Rgba TitleInk = new(246, 236, 218);
    private static readonly Rgba Primary = new(214, 118, 44);
    private static readonly Rgba Secondary = new(62, 72, 88);

    private readonly IClipboard _clipboard;
    private GameHost? _host;
    private SceneObject? _root;
    private UiLabel? _title;
    private UiLabel? _text;
    private UiButton? _copy;
    private ShareRequest? _request;

    public PanelShareSheet(IClipboard clipboard) => _clipboard = clipboard;

    public bool IsOpen { get; private set; }

    public event Action<bool>? HoldsFocusChanged;

    /// <summary>What the sheet shows now, or null when closed.</summary>
    public ShareRequest? Request => IsOpen ? _request : null;

    public void Open(ShareRequest request, GameHost host)
    {
        // Build sets the host and nothing clears it, so another host is refused even while the
        // sheet is closed. Close must unsubscribe from the same host that Open subscribed to.
        if (_host is not null && _host != host) throw new InvalidOperationException("a share sheet serves one host");
        // Runs on first use and again if the root has been destroyed. It sets the labels and the
        // button that the next lines use without a null check.
        if (_root is null || _root.IsDestroyed) Build(host);
        _request = request;
        _title!.Text = request.Title;
        _text!.Text = request.Text;
        // Clears a "Copied" left by an earlier request, since the new text has not been copied
        // yet.
        _copy!.Caption = "Copy";
        // A request made while open only swaps the texts. Going further would subscribe
        // CloseOnBack twice, though Close removes it once, and would report the focus taken twice.
        if (IsOpen) return;
        IsOpen = true;
        _root!.SetSwitchedOn(true);
        host.BeforeScripts += CloseOnBack;
        HoldsFocusChanged?.Invoke(true);
    }

    public void Copy()
    {
        if (!IsOpen || _request is null) return;
        try
        {
            _clipboard.SetText(_request.Text);
            // Reached only if SetText did not throw; a failure is logged, the caption is left
            // alone and the sheet stays open.
            _copy!.Caption = "Copied";
        }
        catch (Exception e) { _host?.Log.Write($"share sheet: the clipboard refused the text: {e.Message}"); }
    }

    public void Email()
    {
        if (!IsOpen || _request is null) return;
        _host!.Device.OpenMail(_request.Subject, _request.Text);
    }

    public void Close()
    {
        if (!IsOpen) return;
        // Cleared before the focus event, so a listener that calls Close again returns at once and
        // one that reads Request gets null.
        IsOpen = false;
        _root!.SetSwitchedOn(false);
        _host!.BeforeScripts -= CloseOnBack;
        HoldsFocusChanged?.Invoke(false);
    }

    // Before the scripts, so the screen below never sees this Escape as its own Back.
    private void CloseOnBack(GameHost host)
    {
        if (!host.Input.WasPressed(Key.Escape)) return;
        host.Input.Consume(Key.Escape);
        Close();
    }

    private void Build(GameHost host)
    {
        _host = host;
        var scene = host.Scenes.Kept;
        _root = scene.Create("ShareSheet");
        _root.Add<UiPanel>(p =>
        {
            p.Color = Dim;
            // Above every screen of the game.
            p.DrawOrder = 1000;
        });
        var handlers = _root.Add<ShareSheetPanel>(s => s.Sheet = this);

        var card = scene.Create("Card", _root);
        card.Add<UiPanel>(p =>
        {
            p.Rect = UiRect.Centered(860f, 440f);
            p.Color = CardFill;
            p.CornerRadius = 22f;
            p.Border = CardEdge;
            p.BorderWidth = 2f;
        });
        _title = scene.Create("Title", card).Add<UiLabel>(l =>
        {
            l.Rect = UiRect.At(0.5f, 0f, 800f, 56f, 0f, 48f);
            l.FontSize = 40f;
            l.Color = TitleInk;
        });
        var box = scene.Create("TextBox", card);
        box.Add<UiPanel>(p =>
        {
            p.Rect = UiRect.At(0.5f, 0f, 780f, 200f, 0f, 190f);
            p.Color = TextBox;
            p.CornerRadius = 12f;
            p.BlocksPointer = false;
        });
        _text = scene.Create("Text", box).Add<UiLabel>(l =>
        {
            l.Rect = UiRect.Inset(20f, 16f, 20f, 16f);
            l.FontSize = 22f;
            l.Color = Ink;
            l.Align = TextAlign.Left;
            l.Wrap = true;
            l.Shadow = false;
        });
        // The buttons are 210 wide and their centres 240 apart, which leaves gaps of 30 and a row
        // of 690 within the card's 860.
        _copy = AddButton(scene, card, "CopyButton", "Copy", -240f, Primary, handlers, nameof(ShareSheetPanel.Copy));
        AddButton(scene, card, "EmailButton", "E-mail", 0f, Primary, handlers, nameof(ShareSheetPanel.Email));
        AddButton(scene, card, "CloseButton", "Close", 240f, Secondary, handlers, nameof(ShareSheetPanel.Close));
        // Matches IsOpen being false after a first build; Open switches the root on once the texts
        // are in.
        _root.SetSwitchedOn(false);
    }

    private static UiButton AddButton(Scene scene, SceneObject card, string name, string caption, float dx, Rgba color,
        ShareSheetPanel handlers, string handler)
    {
        var button = scene.Create(name, card).Add<UiButton>(b =>
        {
            b.Rect = UiRect.At(0.5f, 1f, 210f, 68f, dx, -62f);
            b.Caption = caption;
            b.FontSize = 30f;
            b.Color = color;
            b.CornerRadius = 18f;
        });
        // The click finds its method by name, so callers pass nameof to keep the binding right
        // through a rename.
        button.Clicked.Bind(handlers, handler);
        return button;
    }
}
