namespace Cragmoor.Level;

/// <summary>
/// A countdown of its own that survives the app: one step a game-time second, stored after each; once it
/// runs out it reloads with 600 and stops for good.
/// </summary>
public sealed class Timer : Script
{
    private float nextUsage;
    private float delay;
    public float trigerTimer;
    public bool triger;
    public float remaningTime = 10f;

    protected override void OnFirstFrame()
    {
        triger = false;
        delay = 1f;
        trigerTimer = 600f;
        remaningTime = Prefs.ReadFloat(SaveKeys.RemaningTime);
    }

    protected override void OnFrame()
    {
        if (!(remaningTime > 0f))
        {
            triger = true;
            remaningTime = trigerTimer;
        }
        if (Clock.Time > nextUsage && !triger)
        {
            nextUsage = (float)Clock.Time + delay;
            remaningTime -= 1f;
            Prefs.WriteFloat(SaveKeys.RemaningTime, remaningTime);
        }
    }

    public void showCounter() => Log.Write("Current Timer = " + nextUsage.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
