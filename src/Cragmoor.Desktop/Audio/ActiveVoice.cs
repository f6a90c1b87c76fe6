namespace Cragmoor.Desktop.Audio;

/// <summary>A playing voice: which clip, which of its sounds, and whether it starts again when it ends.</summary>
internal readonly record struct ActiveVoice(ClipVoices Clip, int Slot, bool Loop);
