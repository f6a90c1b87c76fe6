/*
 * Exercises the showroom, where vehicles are looked at, bought and taken into a game. AtShowroom
 * gets there through the main menu's Play, optionally preparing saved values first, and
 * ShowVehicle turns to a vehicle with the right arrow. The tests then press the handlers of
 * VehicleSelection and compare its panels and labels with the saved preferences. Vehicles are
 * counted from 0 on the screen but from 1 in prices and save keys, so index 1 is vehicle 2. The
 * last test measures the models themselves, at several window sizes.
 */
using System.Numerics;
using Cragmoor.Common;
using Cragmoor.Menus;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Input;
using Cragmoor.Platform.Rendering;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Ui;
using Cragmoor.Scenes;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Game;

public class ShowroomTests
{
    /// <summary>The game on the showroom, reached through the main menu's Play.</summary>
    internal static TestGame AtShowroom(Action<GameHost>? beforeStart = null)
    {
        // beforeStart receives the host, which lets a test set coins or owned vehicles before the
        // showroom reads them.
        var game = new TestGame(SceneNames.MainMenu, beforeStart: beforeStart);
        game.Frame();
        game.Press("MainMenu.Play");
        // The showroom opens only once Play's wait is over; the extra tenth of a second carries
        // the run past that moment.
        game.Seconds(MainMenu.PlayWait + 0.1);
        return game;
    }

    /// <summary>
    /// The presses count from the vehicle now shown, so index is the resulting position only when
    /// the first vehicle is showing. For 0 it just runs a frame.
    /// </summary>
    private static void ShowVehicle(TestGame game, int index)
    {
        for (int i = 0; i < index; i++) game.Press("VehicleSelection.RightFun");
        game.Frame();
    }

    /// <summary>
    /// There are six vehicles, so index 0 has nothing to its left and index 5 nothing to its right.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(2, true, true)]
    [InlineData(5, true, false)]
    public void The_arrows_show_only_where_there_is_a_vehicle_to_turn_to(int index, bool left, bool right)
    {
        using var game = AtShowroom();
        var room = game.Find<VehicleSelection>();
        ShowVehicle(game, index);
        Assert.Equal((index, left, right), (room.activeObjectIdx, room.leftButton.IsSwitchedOn, room.rightButton.IsSwitchedOn));
        Assert.True(room.vehicleList[index].IsLive);
        // Turning must switch off the vehicle shown before, so exactly one model is on.
        Assert.Single(room.vehicleList, v => v.IsSwitchedOn);
    }

    [Fact]
    public void Vehicle_one_is_never_locked_and_the_price_keeps_its_scene_text_until_the_first_arrow()
    {
        using var game = AtShowroom();
        var room = game.Find<VehicleSelection>();
        // Vehicle 1 is marked as owned in the preferences without a purchase, so it can be
        // selected at once and has no buy button.
        Assert.Equal((1, false, true, false), (game.Prefs.ReadInt(SaveKeys.Vehicle1), room.isLocked, room.selectButton.IsSwitchedOn, room.buyBtn.IsSwitchedOn));
        // The price label is filled in by the arrows, so before the first press it is still empty.
        Assert.Equal("", room.vehiclepricetxt.Text);
        game.Press("VehicleSelection.RightFun");
        game.Frame();
        Assert.Equal(GameSettings.For(game.Host.Context).VehiclePrice(2).ToString(System.Globalization.CultureInfo.InvariantCulture), room.vehiclepricetxt.Text);
        Assert.Equal((true, true, false), (room.isLocked, room.lockedImage.IsSwitchedOn, room.selectButton.IsSwitchedOn));
        // Shown and purchase prices come from one list.
        Assert.Equal(GameSettings.For(game.Host.Context).VehiclePrices, room.vehicleprice);
        // The single price fields start at vehicle 2, so the list's first entry is skipped.
        Assert.Equal(GameSettings.For(game.Host.Context).VehiclePrices.Skip(1),
            new[] { room.Vehicle2Price, room.Vehicle3Price, room.Vehicle4Price, room.Vehicle5Price, room.Vehicle6Price });
    }

    /// <summary>
    /// The balance has to exceed the price: with exactly the price the purchase is refused, and
    /// with one coin more it goes through and leaves that coin.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false)]
    [InlineData(1, 1, true)]
    [InlineData(5, 0, false)]
    [InlineData(5, 1, true)]
    public void Buying_wants_one_coin_more_than_the_price_and_leaves_the_rest(int index, int overPrice, bool buys)
    {
        int price = 0;
        using var game = AtShowroom(h =>
        {
            // The price comes from the settings, so the test holds if the list changes. It is kept
            // in the outer variable for the refused case below.
            price = GameSettings.For(h.Context).VehiclePrice(index + 1);
            h.Prefs.WriteInt(SaveKeys.TotalEarning, price + overPrice);
        });
        var room = game.Find<VehicleSelection>();
        ShowVehicle(game, index);
        // On a locked vehicle this button does not go on; it opens either the unlock dialog or the
        // one about missing cash.
        game.Press("VehicleSelection.NextBtnFun");
        Assert.Equal((buys, !buys), (room.unlockDialog.IsSwitchedOn, room.insuficientCash.IsSwitchedOn));
        if (!buys)
        {
            game.Press("VehicleSelection.CashOKBtnFun");
            // A refusal must not touch the balance.
            Assert.Equal(price, game.Prefs.ReadInt(SaveKeys.TotalEarning));
            return;
        }
        // Coins are taken only on this confirmation, not when the dialog opens.
        game.Press("VehicleSelection.UnlockYesFun");
        game.Frame();
        Assert.Equal((1, 1), (game.Prefs.ReadInt(SaveKeys.TotalEarning), game.Prefs.ReadInt(SaveKeys.VehicleKey(index + 1)!)));
        Assert.Equal("1", room.totalEarningTxt.Text);
        Assert.Equal((false, true, false), (room.isLocked, room.selectButton.IsSwitchedOn, room.unlockDialog.IsSwitchedOn));
        // Only the shown vehicle was bought.
        Assert.Equal(2, Enumerable.Range(1, 6).Count(v => game.Prefs.ReadInt(SaveKeys.VehicleKey(v)!) == 1));
    }

    [Fact]
    public void Going_on_with_vehicle_three_writes_it_after_five_and_a_half_seconds_and_shows_the_modes()
    {
        // Vehicle 3 is marked as owned beforehand, so the button leads on to the modes and not to
        // a purchase.
        using var game = AtShowroom(h => h.Prefs.WriteInt(SaveKeys.Vehicle3, 1));
        var room = game.Find<VehicleSelection>();
        ShowVehicle(game, 2);
        game.Press("VehicleSelection.NextBtnFun");
        Assert.True(room.loading.IsSwitchedOn);
        // Checking two frames before the end and again at the end pins the wait from both sides:
        // nothing is saved early, and the choice is there on time.
        game.Frames(game.FramesIn(VehicleSelection.NextWait) - 2);
        Assert.Equal(0, game.Prefs.ReadInt(SaveKeys.Vehicle));
        game.Frames(2);
        // The same choice is saved in two ways, as vehicle number 3 and as texture index 2.
        Assert.Equal((3, 2), (game.Prefs.ReadInt(SaveKeys.Vehicle), game.Prefs.ReadInt(SaveKeys.Texture)));
        Assert.Equal((true, true, false, false), (room.modeSelect.IsLive, room.LevelSelectionScript.IsSwitchedOn, room.vcam.IsSwitchedOn, room.loading.IsSwitchedOn));
    }

    [Fact]
    public void The_balance_label_follows_coins_credited_elsewhere_and_escape_closes_a_dialog_before_leaving()
    {
        using var game = AtShowroom();
        var room = game.Find<VehicleSelection>();
        // The coins are written straight to the preferences, past the showroom, so the label has
        // to pick them up on its own within a frame.
        game.Prefs.WriteInt(SaveKeys.TotalEarning, 1000);
        game.Frame();
        Assert.Equal("1000", room.totalEarningTxt.Text);

        ShowVehicle(game, 1);
        // The balance of 1000 is above vehicle 2's price, so the unlock dialog is the one that
        // opens.
        game.Press("VehicleSelection.NextBtnFun");
        Assert.True(room.unlockDialog.IsSwitchedOn);
        // This Escape may close the dialog only; the showroom behind it must stay live.
        game.HoldKeyFor(Key.Escape, 1);
        Assert.False(room.unlockDialog.IsSwitchedOn);
        Assert.True(room.vehcicleselectionPanel.IsLive);
        // A frame between the two holds makes the second Escape a new press, and that one leaves
        // for the main menu.
        game.Frame();
        game.HoldKeyFor(Key.Escape, 1);
        game.Frame();
        Assert.True(room.mainMenuPanel.IsLive);
        Assert.False(room.vehcicleselectionPanel.IsSwitchedOn);
        // The shown vehicle is kept for the next visit.
        game.Press("MainMenu.Play");
        game.Seconds(MainMenu.PlayWait + 0.1);
        Assert.Equal(1, room.activeObjectIdx);
        Assert.True(room.vehicleList[1].IsLive);
    }

    [Fact]
    public void The_reward_panel_has_its_handlers_but_no_control_leads_to_it_yet()
    {
        using var game = AtShowroom();
        var room = game.Find<VehicleSelection>();
        Assert.Null(game.Host.Ui.FindControl("VehicleSelection.freecoin", null));
        // No control is tied to this handler, so the test calls it directly.
        room.freecoin();
        game.Frame();
        Assert.True(room.rewardsucceded.IsLive);
        game.Press("VehicleSelection.Givereward");
        Assert.False(room.rewardsucceded.IsSwitchedOn);
    }

    [Fact]
    public void After_a_watched_video_the_reward_panel_has_one_button_that_closes_it_and_pays_nothing_more()
    {
        // The scripted network lets the test decide when the video pays and when it closes.
        var network = new ScriptedAdNetwork();
        using var game = new TestGame(services: HostServices.Test() with { Ads = network });
        game.Frames(2);
        game.Host.Scenes.Load(SceneNames.MainMenu);
        game.Frames(2);
        game.Press("MainMenu.Play");
        game.Seconds(MainMenu.PlayWait + 0.1);
        var room = game.Find<VehicleSelection>();
        game.Press("OfferPanel.Open");
        game.Press("RewardedAdScript.RequestRewardedAd");
        game.Frame();
        // The reward is earned while the ad is still showing, and the panel is checked only after
        // the ad has closed.
        network.Showing!.Earn();
        game.Frame();
        network.Showing!.Close();
        game.Seconds(2);
        Assert.True(room.rewardsucceded.IsLive);
        Assert.Equal(1000, game.Prefs.ReadInt(SaveKeys.TotalEarning));

        // The coins are already on the balance: nothing is left to collect, so there is nothing to choose either.
        var buttons = game.Host.Ui.DrawList.OfType<UiButton>()
            .Where(b => game.Host.Ui.IsReachable(b) && IsUnder(b.Owner, room.rewardsucceded)).ToList();
        var only = Assert.Single(buttons);
        Assert.DoesNotContain(only.Caption, new[] { "Collect", "Close" });
        game.Click(only);
        Assert.False(room.rewardsucceded.IsSwitchedOn);
        game.Seconds(1);
        // The balance is the same 1000 as before the click, and the label agrees, so closing the
        // panel did not pay a second time.
        Assert.Equal((1000, "1000"), (game.Prefs.ReadInt(SaveKeys.TotalEarning), room.totalEarningTxt.Text));
    }

    /// <summary>
    /// Climbs the parents until it meets root or runs out of them; root itself counts as being
    /// under root.
    /// </summary>
    private static bool IsUnder(SceneObject obj, SceneObject root)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o == root) return true;
        return false;
    }

    /// <summary>
    /// The window sizes differ in shape as well as in scale, and both affect where the title ends
    /// and how the camera projects the model.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 480)]
    [InlineData(1920, 1080)]
    public void Every_vehicle_turns_within_its_stand_and_below_the_title(int width, int height)
    {
        using var game = new TestGame(SceneNames.MainMenu, width: width, height: height);
        game.Frame();
        game.Press("MainMenu.Play");
        game.Seconds(MainMenu.PlayWait + 0.1);
        var room = game.Find<VehicleSelection>();
        var camera = game.Scene.Find("ShowroomCamera")!.Get<CameraView>()!;
        var stand = game.Scene.Find("Turntable")!;
        float titleBottom = game.Scene.Find("VehicleSelectionPanel")!.FindChild("Title")!.Get<UiLabel>()!.ScreenRect.Bottom;
        float aspect = (float)width / height;
        for (int v = 0; v < room.vehicleList.Length; v++)
        {
            if (v > 0) game.Press("VehicleSelection.RightFun");
            var model = room.vehicleList[v];
            Assert.True(model.IsLive);
            var views = new List<MeshView>();
            model.GetAllInChildren(views);
            float top = float.MaxValue, reach = 0f;
            // A full turn is sampled in steps of 10 degrees, 36 positions, and the extremes are
            // gathered over all of them.
            for (int degrees = 0; degrees < 360; degrees += 10)
            {
                // The stand is turned directly and no frame runs in the loop, so the world
                // matrices read below must follow this rotation at once.
                stand.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
                foreach (var view in views)
                {
                    // The body as drawn; the lamps' glow and beams are light, not body.
                    if (!view.Owner.IsLive || view.Unlit || view.Mesh is not { } mesh) continue;
                    // The three low bits of c choose minimum or maximum for X, Y and Z, which
                    // gives the eight corners of the box. For example, c = 5 takes the maximum X,
                    // the minimum Y and the maximum Z.
                    for (int c = 0; c < 8; c++)
                    {
                        var corner = new Vector3((c & 1) == 0 ? mesh.BoundsMin.X : mesh.BoundsMax.X, (c & 2) == 0 ? mesh.BoundsMin.Y : mesh.BoundsMax.Y,
                            (c & 4) == 0 ? mesh.BoundsMin.Z : mesh.BoundsMax.Z);
                        var at = Vector3.Transform(corner, view.Owner.WorldMatrix);
                        // The height is left out, so this is the distance from the world's
                        // vertical axis, and the farthest corner over the whole turn is kept.
                        reach = MathF.Max(reach, MathF.Sqrt(at.X * at.X + at.Z * at.Z));
                        Assert.True(camera.Project(at, aspect, out var p));
                        // The projected Y is a fraction of the height counted from the top, so the
                        // smallest value is the highest point on the screen.
                        top = MathF.Min(top, p.Y * height);
                    }
                }
            }
            string name = model.Name;
            // The box can stick out further than the mesh within it, so a vehicle that passes has
            // its body within the radius at the sampled angles.
            Assert.True(reach <= MainMenuScene.StandTopRadius, $"{name} reaches {reach:F2} m from the axis, past its stand");
            // Pixels grow downwards, so the model must begin more than 8 pixels below the title:
            // with a title ending at 100, its top has to lie beyond 108.
            Assert.True(top > titleBottom + 8f, $"{name}'s top comes up to {top:F0} px, the title ends at {titleBottom:F0} px ({width}×{height})");
        }
    }
}
