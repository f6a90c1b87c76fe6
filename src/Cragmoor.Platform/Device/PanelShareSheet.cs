/*
 * Shows share requests in one panel that is built on the first Open, then switched on and off
 * instead of being made anew. Open fills in the texts, switches the panel on, listens for Escape
 * through the context's BeforeScripts and raises HoldsFocusChanged with true; Close undoes this
 * and raises false. Button clicks reach Copy, Email and Close by way of the ShareSheetPanel script
 * on the root. IsOpen guards both ends, so repeated calls don't repeat the focus event.
 */
using Cragmoor.Platform.Input;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Ui;

namespace Cragmoor.Platform.Device;

/// <summary>
/// The share sheet of a desktop window: a modal panel over whatever scene runs, kept across scene loads,
/// showing the text with Copy (to the clipboard), E-mail (a mail link) and Close. Escape closes it too.
/// </summary>
public sealed class PanelShareSheet : IShareSheet
{
    private static readonly Rgba TextBox = new(255, 255, 255, 18);
    private static readonly Rgba Ink = new(226, 230, 236);

    private readonly IClipboard _clipboard;
    private SceneContext? _context;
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

    public void Open(ShareRequest request, SceneContext context)
    {
        // The panel lives in the first context's scenes, so a different context is refused before
        // any state changes.
        if (_context is not null && _context != context) throw new InvalidOperationException("a share sheet serves one host");
        if (_root is null || _root.IsDestroyed) Build(context);
        _request = request;
        _title!.Text = request.Title;
        _text!.Text = request.Text;
        // The button may still read "Copied" from an earlier request.
        _copy!.Caption = "Copy";
        // An open sheet only swaps its texts: subscribing again would leave a CloseOnBack behind
        // after Close, which removes just one.
        if (IsOpen) return;
        IsOpen = true;
        _root!.SetSwitchedOn(true);
        context.BeforeScripts += CloseOnBack;
        HoldsFocusChanged?.Invoke(true);
    }

    public void Copy()
    {
        if (!IsOpen || _request is null) return;
        try
        {
            // The caption changes only once SetText has returned; if it throws, the button keeps
            // its caption and the failure is logged.
            _clipboard.SetText(_request.Text);
            _copy!.Caption = "Copied";
        }
        catch (Exception e) { _context?.Log.Write($"share sheet: the clipboard refused the text: {e.Message}"); }
    }

    public void Email()
    {
        if (!IsOpen || _request is null) return;
        _context!.Device.OpenMail(_request.Subject, _request.Text);
    }

    public void Close()
    {
        if (!IsOpen) return;
        // Cleared before the event, so a listener already sees the sheet closed with a null
        // Request, and a nested Close returns at once.
        IsOpen = false;
        _root!.SetSwitchedOn(false);
        _context!.BeforeScripts -= CloseOnBack;
        HoldsFocusChanged?.Invoke(false);
    }

    // Before the scripts, so the screen below never sees this Escape as its own Back.
    private void CloseOnBack(SceneContext context)
    {
        if (!context.Input.WasPressed(Key.Escape)) return;
        // Consumed before closing, while this frame's scripts have yet to run.
        context.Input.Consume(Key.Escape);
        Close();
    }

    private void Build(SceneContext context)
    {
        _context = context;
        _root = context.Scenes.Kept.Create("ShareSheet");
        // Above every screen of the game.
        UiCard.Cover(_root, drawOrder: 1000);
        // The buttons below bind to this script by method name, so its handlers must stay public
        // methods that nameof can reach.
        var handlers = _root.Add<ShareSheetPanel>(s => s.Sheet = this);

        var card = UiCard.Card(_root, "Card", UiRect.Centered(860f, 440f)).Owner;
        _title = UiCard.Label(card, "Title", "", UiRect.At(0.5f, 0f, 800f, 56f, 0f, 48f), 40f, UiPalette.TitleInk);
        var box = UiCard.Child(card, "TextBox");
        box.Add<UiPanel>(p =>
        {
            p.Rect = UiRect.At(0.5f, 0f, 780f, 200f, 0f, 190f);
            p.Color = TextBox;
            p.CornerRadius = 12f;
            p.BlocksPointer = false;
        });
        _text = UiCard.Label(box, "Text", "", UiRect.Inset(20f, 16f, 20f, 16f), 22f, Ink, TextAlign.Left, wrap: true, shadow: false);
        _copy = AddButton(card, "CopyButton", "Copy", -240f, UiPalette.Accent, handlers, nameof(ShareSheetPanel.Copy));
        AddButton(card, "EmailButton", "E-mail", 0f, UiPalette.Accent, handlers, nameof(ShareSheetPanel.Email));
        AddButton(card, "CloseButton", "Close", 240f, UiPalette.Secondary, handlers, nameof(ShareSheetPanel.Close));
        // Stays hidden until Open has filled in the texts.
        _root.SetSwitchedOn(false);
    }

    private static UiButton AddButton(SceneObject card, string name, string caption, float dx, Rgba color,
        ShareSheetPanel handlers, string handler)
    {
        // With a width of 210 and offsets of -240, 0 and 240, neighbouring buttons stand 30 apart.
        var button = UiCard.Button(card, name, caption, UiRect.At(0.5f, 1f, 210f, 68f, dx, -62f), color);
        button.Clicked.Bind(handlers, handler);
        return button;
    }
}
