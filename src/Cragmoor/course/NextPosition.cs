
namespace Cragmoor.Courses;

/// <summary>A target marker on the route: gone once anything enters it, counted in "NextTarget".</summary>
public sealed class NextPosition : Script
{
    protected override void OnTriggerEntered(SceneObject other)
    {
        Log.Write("Trigger Entered");
        Owner.SetSwitchedOn(false);
        Prefs.WriteInt(SaveKeys.NextTarget, Prefs.ReadInt(SaveKeys.NextTarget) + 1);
    }
}
