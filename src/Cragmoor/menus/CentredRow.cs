namespace Cragmoor.Menus;

/// <summary>
/// Keeps the shown buttons among its object's children in one row centred on the object, the hidden ones left out,
/// so a row that loses a button (Next after the last level) stays centred under what it belongs to.
/// </summary>
public sealed class CentredRow : Script
{
    public float buttonWidth = 200f;
    public float buttonHeight = 64f;
    public float gap = 20f;

    // The layout is redone only when the set of shown buttons changes: a steady frame writes nothing.
    private int _shownMask = -1;

    protected override void OnFrame() => Arrange();

    protected override void OnActivated() => Arrange();

    private void Arrange()
    {
        int mask = 0, shown = 0;
        for (int i = 0; i < Owner.ChildCount && i < 31; i++)
        {
            if (!Owner.Child(i).IsSwitchedOn || Owner.Child(i).Get<UiButton>() is null) continue;
            mask |= 1 << i;
            shown++;
        }
        if (mask == _shownMask) return;
        _shownMask = mask;
        float total = shown * buttonWidth + Math.Max(0, shown - 1) * gap;
        float x = -total / 2f + buttonWidth / 2f;
        for (int i = 0; i < Owner.ChildCount && i < 31; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            Owner.Child(i).Get<UiButton>()!.Rect = UiRect.At(0.5f, 0.5f, buttonWidth, buttonHeight, x, 0f);
            x += buttonWidth + gap;
        }
    }
}
