/*
 * Tags which of three kinds a stored preference value holds.
 */
namespace Cragmoor.Platform.Storage;

public enum PreferenceKind
{
    Int,
    Float,
    String,
}
