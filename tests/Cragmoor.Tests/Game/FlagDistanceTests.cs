using System.Numerics;
using Cragmoor.Common;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Ui;

namespace Cragmoor.Tests.Game;

public class FlagDistanceTests
{
    public static readonly TheoryData<float, float, SpeedUnit, string> Places = new()
    {
        // flag offset in the vehicle's frame (right, ahead), metres, the player's unit, and what the HUD says
        { 0f, 153f, SpeedUnit.KilometresPerHour, "Flag 150 m ahead" },
        { 80f, 10f, SpeedUnit.KilometresPerHour, "Flag 80 m to the right" },
        { -3f, -47f, SpeedUnit.KilometresPerHour, "Flag 40 m behind" },
        { -265f, 0f, SpeedUnit.KilometresPerHour, "Flag 260 m to the left" },
        { 2f, 3f, SpeedUnit.KilometresPerHour, "Flag here" },
        // A player of miles an hour reads yards: 153 m is 167 yd.
        { 0f, 153f, SpeedUnit.MilesPerHour, "Flag 160 yd ahead" },
        { -3f, -47f, SpeedUnit.MilesPerHour, "Flag 50 yd behind" },
        { 2f, 3f, SpeedUnit.MilesPerHour, "Flag here" },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_hud_says_how_far_the_flag_is_and_which_way(float right, float ahead, SpeedUnit unit, string expected)
    {
        using var host = Hosts.Test(CragmoorGame.CreateCatalog());
        CragmoorGame.Boot(host);
        PlayerSettings.For(host.Context).SetSpeedUnit(unit);
        host.Prefs.WriteInt(SaveKeys.Vehicle, 2);
        host.Start(SceneNames.FreeMode);
        for (int i = 0; i < 30; i++) host.RunFrame(1 / 60f);
        var car = host.Vehicles.Active!.Owner;
        var flag = host.Scenes.Active.Find("GoalFlag")!;
        // Moving the flag away keeps the vehicle out of its trigger.
        flag.Position = car.Position + car.Right * right + car.Forward * ahead + new Vector3(0f, 40f, 0f);
        host.RunFrame(1 / 60f);
        var label = host.Scenes.Active.Find("Hud")!.FindChild("FlagCard")!.FindChild("FlagDistance")!.Get<UiLabel>()!;
        Assert.Equal(expected, label.Text);
    }
}
