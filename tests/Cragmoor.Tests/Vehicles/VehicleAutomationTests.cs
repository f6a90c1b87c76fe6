/*
 * Sends JSON command lines to an AutomationSession extended with VehicleAutomation and compares
 * the answers with the vehicle in a VehicleRig. The commands run frames on the rig's own host, so
 * a test can read the controller, the clock and the driving input directly after a command and
 * expect them to agree with the answer.
 */
using System.Text.Json;
using Cragmoor.Platform.Automation;
using Cragmoor.Platform.Hosting;

namespace Cragmoor.Tests.Vehicles;

public class VehicleAutomationTests
{
    /// <summary>
    /// The session's writer is a null one because the tests read what Execute returns. Without the
    /// Extend call the session would lack the vehicle commands under test.
    /// </summary>
    private static AutomationSession Session(VehicleRig rig)
    {
        var session = new AutomationSession(new HeadlessDriver(rig.Host), TextWriter.Null);
        session.Extend(new VehicleAutomation(rig.Host));
        return session;
    }

    /// <summary>
    /// The JsonDocument is left undisposed on purpose: the returned element reads from it and would
    /// throw once it was disposed.
    /// </summary>
    private static JsonElement Run(AutomationSession s, string line) => JsonDocument.Parse(s.Execute(line)).RootElement;

    [Fact]
    public void Drive_holds_the_input_for_its_frames_then_lets_go_and_state_reports_the_vehicle()
    {
        using var rig = new VehicleRig();
        var s = Session(rig);
        // One game second for the vehicle to come to rest on its wheels before it is driven.
        Run(s, """{"do":"advance","frames":60}""");

        var answer = Run(s, """{"do":"drive","throttle":1,"steer":0.2,"frames":180}""");
        Assert.True(answer.GetProperty("ok").GetBoolean());
        Assert.Equal(180, answer.GetProperty("frames").GetInt32());
        float speed = answer.GetProperty("speed").GetSingle();
        Assert.True(speed > 20f, $"speed {speed}");
        Assert.Equal(rig.Controller.SpeedKmh, speed, 3);
        // The command has to let go by itself, or the throttle would still act in the frames of
        // the next command.
        Assert.Equal(0f, rig.Host.Vehicles.Input.Throttle);

        var vehicle = Run(s, """{"do":"state"}""").GetProperty("vehicle");
        Assert.Equal("Truck", vehicle.GetProperty("name").GetString());
        Assert.Equal(rig.Controller.SpeedKmh, vehicle.GetProperty("speed").GetSingle(), 3);
        var position = vehicle.GetProperty("position");
        Assert.Equal(rig.Car.Position.Z, position[2].GetSingle(), 3);
        // Steered right: heading a little past 0, reported in [0, 360).
        float heading = vehicle.GetProperty("rotation")[1].GetSingle();
        // Also checks the side: a turn of 10 degrees to the left would be reported as 350 and fall
        // outside this range.
        Assert.InRange(heading, 1f, 90f);

        // Left-out fields are zero and one frame runs: coasting, with nothing held after.
        var coast = Run(s, """{"do":"drive"}""");
        Assert.Equal(1, coast.GetProperty("frames").GetInt32());
        Assert.True(coast.GetProperty("speed").GetSingle() < speed);
    }

    /// <summary>
    /// One row for each kind of mistake: text for a number, a pedal above 1, steering below -1, a
    /// number for a boolean, no frames, and a fraction of a frame.
    /// </summary>
    [Theory]
    [InlineData("""{"do":"drive","throttle":"full"}""")]
    [InlineData("""{"do":"drive","throttle":2}""")]
    [InlineData("""{"do":"drive","steer":-1.5}""")]
    [InlineData("""{"do":"drive","handbrake":1}""")]
    [InlineData("""{"do":"drive","frames":0}""")]
    [InlineData("""{"do":"drive","frames":2.5}""")]
    public void Bad_drive_commands_are_refused_and_run_nothing(string line)
    {
        using var rig = new VehicleRig();
        var s = Session(rig);
        long frame = rig.Host.Clock.Frame;
        var answer = Run(s, line);
        Assert.False(answer.GetProperty("ok").GetBoolean());
        Assert.Contains("drive", answer.GetProperty("error").GetString());
        // An unchanged frame count shows that the command was refused before any frame ran, not
        // partway through.
        Assert.Equal(frame, rig.Host.Clock.Frame);
    }

    [Fact]
    public void With_no_player_vehicle_state_and_drive_say_so()
    {
        using var rig = new VehicleRig(enabled: false);
        var s = Session(rig);
        Assert.Equal(JsonValueKind.Null, Run(s, """{"do":"state"}""").GetProperty("vehicle").ValueKind);
        var answer = Run(s, """{"do":"drive","throttle":1,"frames":5}""");
        Assert.True(answer.GetProperty("ok").GetBoolean());
        // Having no vehicle is not an error: the command succeeds, and only the speed is null.
        Assert.Equal(JsonValueKind.Null, answer.GetProperty("speed").ValueKind);
    }
}
