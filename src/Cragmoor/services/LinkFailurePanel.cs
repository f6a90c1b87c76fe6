using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Services;

/// <summary>The link-failure dialog as scene data: a card with its heading, a line, the link in a box, Copy and OK.</summary>
public static class LinkFailurePanel
{
    /// <summary>Above the share panel (1000), which an e-mail's failure comes from; under a full-screen ad (1100).</summary>
    public const int DrawOrder = 1001;

    public static LinkFailureDialog Build(Scene kept)
    {
        var root = UiKit.Screen(kept, "LinkFailureDialog", UiKit.Dim, drawOrder: DrawOrder).Owner;
        root.Add<SoundEmitter>();
        var dialog = root.Add<LinkFailureDialog>();
        dialog.click = SoundLibrary.Click;

        var card = UiKit.Panel(root, "Card", UiRect.Centered(860f, 460f));
        card.Color = UiKit.PanelFill.WithAlpha((byte)255);
        dialog.heading = UiKit.Title(card.Owner, "Heading", "", UiRect.At(0.5f, 0f, 800f, 56f, 0f, 56f), UiKit.HeadingSize);
        dialog.line = UiKit.Label(card.Owner, "Line", "", UiRect.At(0.5f, 0f, 780f, 40f, 0f, 116f), UiKit.BodySize, UiKit.BodyInk);
        var box = UiKit.Panel(card.Owner, "LinkBox", UiRect.At(0.5f, 0f, 780f, 164f, 0f, 226f));
        box.Color = new Rgba(255, 255, 255, 18);
        box.BorderWidth = 0f;
        box.BlocksPointer = false;
        dialog.link = UiKit.Label(box.Owner, "Link", "", UiRect.Inset(18f, 12f, 18f, 12f), UiKit.SmallSize, UiKit.TitleInk, TextAlign.Left, wrap: true);
        dialog.copyButton = UiKit.Button(card.Owner, "CopyButton", "Copy", HudKit.ButtonSlot(0, 2, 860f * 0.6f));
        dialog.copyButton.Clicked.Bind(dialog, nameof(LinkFailureDialog.Copy));
        dialog.okButton = UiKit.Button(card.Owner, "OKButton", "OK", HudKit.ButtonSlot(1, 2, 860f * 0.6f), primary: false);
        dialog.okButton.Clicked.Bind(dialog, nameof(LinkFailureDialog.Close));
        root.SetSwitchedOn(false);
        return dialog;
    }
}
