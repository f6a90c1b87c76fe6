using System.Globalization;

namespace Cragmoor.Menus;

/// <summary>The percentage label of a loading bar: a bar running 0 to 99 reads 1% to 100%.</summary>
public sealed class TextLoading : Script
{
    // The texts a loading bar can show, made once rather than on every change.
    private static readonly string[] Percentages = Enumerable.Range(0, 101)
        .Select(p => p.ToString(CultureInfo.InvariantCulture) + "%").ToArray();

    public UiLabel? percentagetxt;

    protected override void OnFirstFrame() => percentagetxt = Get<UiLabel>();

    /// <summary>Bound to the bar's change event: the nearest whole number to value + 1 (halves to even), then "%".</summary>
    public void TextValueCahnge(float value)
    {
        percentagetxt ??= Get<UiLabel>();
        if (percentagetxt is null || !float.IsFinite(value)) return;
        float rounded = MathF.Round(value + 1f, MidpointRounding.ToEven);
        if (rounded >= 0f && rounded <= 100f) percentagetxt.Text = Percentages[(int)rounded];
        else percentagetxt.Text = rounded.ToString("0", CultureInfo.InvariantCulture) + "%";
    }
}
