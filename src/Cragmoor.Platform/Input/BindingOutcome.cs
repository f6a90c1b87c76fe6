namespace Cragmoor.Platform.Input;

/// <summary>What asking for a new key or pad control on an action came to.</summary>
public enum BindingOutcome
{
    /// <summary>Bound; nothing else had it.</summary>
    Bound,
    /// <summary>Another action of the same kind has it: offer a swap (<c>InputBindings.Swap</c>), never take it silently.</summary>
    Taken,
    /// <summary>Not allowed: Escape belongs to Back, and Back keeps Escape.</summary>
    Refused,
}
