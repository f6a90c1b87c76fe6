/*
 * Drives the active vehicle for a harness by holding one set of inputs while the session runs
 * frames. TryExecute checks every argument first, then holds the input, runs the frames and
 * releases it, in that order, so a rejected command neither moves the input nor runs a frame.
 * Numbers and vectors go out through FieldInspector, which writes NaN and infinities as text
 * because JSON has no number for them.
 */
using System.Text.Json;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Platform.Automation;

/// <summary>
/// Harness commands for driving: <c>{"do":"drive","throttle":T,"steer":S,"brake":B,"handbrake":H,"frames":N}</c>
/// holds that input for N frames through the player's input path, then lets go; the state answer gains
/// the active vehicle.
/// </summary>
public sealed class VehicleAutomation : IAutomationExtension
{
    private const int MaxFrames = 1_000_000;
    private readonly GameHost _host;

    public VehicleAutomation(GameHost host) => _host = host;

    public string? TryExecute(string verb, JsonElement command, AutomationSession session)
    {
        if (verb != "drive") return null;
        // The chain stops at the first bad value, so one error is reported at a time; error is set
        // whenever Number returns false, which is why it can be used without a null check.
        if (!Number(command, "throttle", 0f, 1f, out float throttle, out string? error)
            || !Number(command, "brake", 0f, 1f, out float brake, out error)
            || !Number(command, "steer", -1f, 1f, out float steer, out error))
            return AutomationSession.Error(error!);
        bool handbrake = false;
        if (command.TryGetProperty("handbrake", out var h))
        {
            if (h.ValueKind is not (JsonValueKind.True or JsonValueKind.False or JsonValueKind.Null))
                return AutomationSession.Error("drive: \"handbrake\" must be true or false");
            handbrake = h.ValueKind == JsonValueKind.True;
        }
        // One frame is run when "frames" is left out or null.
        int frames = 1;
        if (command.TryGetProperty("frames", out var f) && f.ValueKind != JsonValueKind.Null)
        {
            // TryGetInt32 fails for fractions such as 2.5 and for numbers too big for an int, so
            // both get this same error.
            if (f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out frames) || frames < 1 || frames > MaxFrames)
                return AutomationSession.Error($"drive: \"frames\" must be a whole number from 1 to {MaxFrames}");
        }

        var input = _host.Vehicles.Input;
        int ran;
        input.Hold(throttle, brake, steer, handbrake);
        // The release sits in a finally so that a frame that throws cannot leave the throttle or
        // brake held for later commands.
        try { ran = session.RunFrames(frames); }
        finally { input.Release(); }

        // Fetched after the frames have run, so the speed is the one reached at the end, of
        // whichever vehicle is active by then.
        var active = _host.Vehicles.Active;
        return AutomationSession.Answer(w =>
        {
            w.WriteNumber("frames", ran);
            w.WritePropertyName("speed");
            if (active is null) w.WriteNullValue();
            else FieldInspector.WriteNumber(w, active.SpeedKmh);
        });
    }

    public void WriteState(Utf8JsonWriter writer)
    {
        var active = _host.Vehicles.Active;
        // With no active vehicle the key is still written, as null.
        if (active is null)
        {
            writer.WriteNull("vehicle");
            return;
        }
        var obj = active.Owner;
        writer.WriteStartObject("vehicle");
        writer.WriteString("name", obj.Name);
        writer.WritePropertyName("speed");
        FieldInspector.WriteNumber(writer, active.SpeedKmh);
        writer.WritePropertyName("position");
        FieldInspector.WriteVector(writer, obj.Position);
        writer.WritePropertyName("rotation");
        FieldInspector.WriteVector(writer, Angles.ToEulerDegrees(obj.Rotation));
        writer.WriteEndObject();
    }

    // Left out is 0; anything but a number in range is an error, not a guess.
    private static bool Number(JsonElement command, string name, float min, float max, out float value, out string? error)
    {
        value = 0f;
        error = null;
        if (!command.TryGetProperty(name, out var e) || e.ValueKind == JsonValueKind.Null) return true;
        // The finite test catches numbers too large for a float, such as 1e40, which can parse as
        // infinity. Both ends of the range are allowed, so a steer of -1 or 1 passes.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out value) || !float.IsFinite(value) || value < min || value > max)
        {
            error = $"drive: \"{name}\" must be a number from {min} to {max}";
            // A failed range test has already put the rejected number in value, so it is cleared
            // before returning.
            value = 0f;
            return false;
        }
        return true;
    }
}
