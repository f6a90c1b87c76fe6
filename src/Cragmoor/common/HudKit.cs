using Cragmoor.Platform.Vehicles;

namespace Cragmoor.Common;

/// <summary>Pieces the driving scenes' HUDs share: the see-through pedals and the dialogs over the moor.</summary>
public static class HudKit
{
    /// <summary>
    /// The on-screen steering, pedals and handbrake under <paramref name="parent"/>, wired to driving controls
    /// added to <paramref name="controls"/> (input only counts while that object is shown).
    /// </summary>
    public static DrivingControls DrivingPedals(SceneObject parent, SceneObject controls)
    {
        var left = Pedal(parent, "SteerLeft", "<", UiRect.At(0f, 1f, 120f, 120f, 100f, -100f));
        var right = Pedal(parent, "SteerRight", ">", UiRect.At(0f, 1f, 120f, 120f, 240f, -100f));
        var reverse = Pedal(parent, "Reverse", "Brake", UiRect.At(1f, 1f, 130f, 120f, -250f, -100f));
        var accelerate = Pedal(parent, "Accelerate", "Gas", UiRect.At(1f, 1f, 130f, 150f, -100f, -115f));
        var handbrake = Pedal(parent, "Handbrake", "Handbrake", UiRect.At(1f, 1f, 280f, 56f, -175f, -250f));
        return controls.Add<DrivingControls>(d =>
        {
            d.Accelerate = accelerate;
            d.Reverse = reverse;
            d.SteerLeft = left;
            d.SteerRight = right;
            d.Handbrake = handbrake;
        });
    }

    /// <summary>A see-through on-screen pedal or steering button, held rather than clicked.</summary>
    public static UiButton Pedal(SceneObject parent, string name, string caption, UiRect rect)
    {
        var b = UiKit.Button(parent, name + "Button", caption, rect, primary: false);
        b.Opacity = 0.75f;
        return b;
    }

    /// <summary>A hidden full-screen overlay with a card, a heading, a line and a row of buttons.</summary>
    public static SceneObject Dialog(Scene scene, string name, string heading, string line, params (string caption, Script target, string handler)[] buttons)
    {
        var cover = UiKit.Screen(scene, name, UiKit.Dim, drawOrder: 20).Owner;
        const float cardWidth = 680f;
        var card = UiKit.Panel(cover, "Card", UiRect.Centered(cardWidth, 320f)).Owner;
        // Opaque: the moving world behind must not show through the words.
        card.Get<UiPanel>()!.Color = UiKit.PanelFill.WithAlpha((byte)255);
        UiKit.Title(card, "Heading", heading, UiRect.At(0.5f, 0f, 620f, 60f, 0f, 64f), UiKit.HeadingSize);
        UiKit.Label(card, "Line", line, UiRect.At(0.5f, 0f, 620f, 40f, 0f, 130f), UiKit.BodySize, UiKit.BodyInk);
        for (int i = 0; i < buttons.Length; i++)
        {
            var (caption, target, handler) = buttons[i];
            UiKit.Button(card, caption + "Button", caption, ButtonSlot(i, buttons.Length, cardWidth), primary: i == 0)
                .Clicked.Bind(target, handler);
        }
        cover.SetSwitchedOn(false);
        return cover;
    }

    /// <summary>
    /// Where button <paramref name="index"/> of a row of <paramref name="count"/> sits at the foot of a dialog's card:
    /// the buttons share the card's width, so "Keep driving" and "Main menu" have room for their words; a lone one
    /// is a button's width, as on the offers, not a bar across the card.
    /// </summary>
    public static UiRect ButtonSlot(int index, int count, float cardWidth)
    {
        const float margin = 30f, gap = 20f;
        float width = count == 1 ? 260f : (cardWidth - 2 * margin - (count - 1) * gap) / count;
        float total = count * width + (count - 1) * gap;
        float dx = -total / 2 + width / 2 + index * (width + gap);
        return UiRect.At(0.5f, 1f, width, 64f, dx, -60f);
    }
}
