using System.Globalization;

namespace Cragmoor.Platform.Storage;

/// <summary>
/// One stored preference: an int, a float or a string. Reading the wrong kind gives that kind's default.
/// </summary>
public readonly struct PreferenceValue : IEquatable<PreferenceValue>
{
    // Int and float share the bits so the struct stays two words plus the kind.
    private readonly int _bits;
    private readonly string? _string;

    private PreferenceValue(PreferenceKind kind, int bits, string? text)
    {
        Kind = kind;
        _bits = bits;
        _string = text;
    }

    public PreferenceKind Kind { get; }

    public int Int => Kind == PreferenceKind.Int ? _bits : 0;

    public float Float => Kind == PreferenceKind.Float ? BitConverter.Int32BitsToSingle(_bits) : 0f;

    public string? String => Kind == PreferenceKind.String ? _string : null;

    public static PreferenceValue FromInt(int value) => new(PreferenceKind.Int, value, null);

    public static PreferenceValue FromFloat(float value) => new(PreferenceKind.Float, BitConverter.SingleToInt32Bits(value), null);

    public static PreferenceValue FromString(string? value) => new(PreferenceKind.String, 0, value ?? "");

    /// <summary>Same kind and same value; floats compare by bits, so -0 differs from 0 and NaN equals itself.</summary>
    public bool Equals(PreferenceValue other) =>
        Kind == other.Kind && _bits == other._bits && string.Equals(_string, other._string, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is PreferenceValue other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, _bits, _string);

    public static bool operator ==(PreferenceValue left, PreferenceValue right) => left.Equals(right);

    public static bool operator !=(PreferenceValue left, PreferenceValue right) => !left.Equals(right);

    /// <summary>The value as text in the invariant culture; floats print so they parse back exactly.</summary>
    public override string ToString() => Kind switch
    {
        PreferenceKind.Int => _bits.ToString(CultureInfo.InvariantCulture),
        PreferenceKind.Float => Float.ToString("R", CultureInfo.InvariantCulture),
        _ => _string ?? "",
    };
}
