namespace Cragmoor.Ads;

/// <summary>Moves its object out of the scene when it is created, so it lives for the rest of the run.</summary>
public sealed class KeepForTheRun : Script
{
    protected override void OnCreated() => Scenes.KeepAcrossLoads(Owner);
}
