namespace Cragmoor.World;

/// <summary>What a placed prop is; each kind has a few cached mesh variants.</summary>
public enum PropKind
{
    Rock,
    Boulder,
    PineTree,
    BroadleafTree,
    FenceSection,
    FencePost,
    Ramp,
    LogPile,
    ConcreteBarrier,
    ConcreteBlock,
    ConcretePad,
}
