namespace Cragmoor.Platform.Timing;

/// <summary>Game time (scaled), real time (unscaled), the frame's step and the time scale.</summary>
public sealed class GameClock
{
    private float _scale = 1f;

    /// <summary>Seconds of game time since the host started; stands still while the scale is 0.</summary>
    public double Time { get; private set; }

    /// <summary>Seconds of real time since the host started, whatever the scale.</summary>
    public double RealTime { get; private set; }

    /// <summary>This frame's game-time step in seconds.</summary>
    public float Delta { get; private set; }

    /// <summary>This frame's real-time step in seconds.</summary>
    public float RealDelta { get; private set; }

    /// <summary>Frames run so far; the first frame is 1.</summary>
    public long Frame { get; private set; }

    public float Scale
    {
        get => _scale;
        set => _scale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <param name="realDelta">The real time that passed.</param>
    /// <param name="gameStands">Game time stands still this frame whatever the scale (the game is held).</param>
    internal void Advance(double realDelta, bool gameStands = false)
    {
        Frame++;
        RealDelta = (float)realDelta;
        double game = gameStands ? 0 : realDelta * _scale;
        Delta = (float)game;
        RealTime += realDelta;
        Time += game;
    }
}
