using Cragmoor.Ads;
using Cragmoor.Platform.Scenes;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Game;

/// <summary>The slot that reveals its first child a moment after its screen first starts.</summary>
public sealed class EnableNativeDelayTests
{
    /// <summary>A screen holding a slot with a hidden first child and a second slot without children.</summary>
    private static TestGame Slots(bool screenOn = true, float timeScale = 1f) =>
        new("Slots", () => new SceneCatalog().Add("Slots", scene =>
        {
            var screen = scene.Create("Screen");
            var slot = scene.Create("Slot", screen);
            slot.Add<EnableNativeDelay>();
            scene.Create("Card", slot).SetSwitchedOn(false);
            scene.Create("Second", slot).SetSwitchedOn(false);
            scene.Create("EmptySlot", screen).Add<EnableNativeDelay>();
            screen.SetSwitchedOn(screenOn);
        }), beforeStart: host => host.Clock.Scale = timeScale);

    private static SceneObject Card(TestGame game) => game.Find<EnableNativeDelay>().Owner.Child(0);

    [Fact]
    public void The_first_child_alone_shows_three_tenths_of_a_game_second_after_the_first_frame()
    {
        using var game = Slots(screenOn: false);
        // Its screen opens later: the delay counts from the slot's own first frame.
        game.Seconds(1);
        game.Find<EnableNativeDelay>().Owner.Parent!.SetSwitchedOn(true);
        game.Frames(game.FramesIn(0.3) - 1);
        Assert.False(Card(game).IsSwitchedOn);
        game.Frames(2);

        Assert.True(Card(game).IsSwitchedOn);
        Assert.False(game.Find<EnableNativeDelay>().Owner.Child(1).IsSwitchedOn);
        Assert.Empty(game.ErrorLines());
    }

    [Fact]
    public void Later_activations_neither_hide_the_child_nor_show_it_again()
    {
        using var game = Slots();
        game.Seconds(0.5);
        var screen = game.Find<EnableNativeDelay>().Owner.Parent!;
        var card = Card(game);
        Assert.True(card.IsSwitchedOn);

        screen.SetSwitchedOn(false);
        game.Frame();
        screen.SetSwitchedOn(true);
        game.Seconds(1);
        Assert.True(card.IsSwitchedOn);

        // Hidden by something else: reopening the screen does not bring it back.
        card.SetSwitchedOn(false);
        screen.SetSwitchedOn(false);
        game.Frame();
        screen.SetSwitchedOn(true);
        game.Seconds(1);
        Assert.False(card.IsSwitchedOn);
    }

    [Fact]
    public void While_the_time_scale_is_zero_the_child_stays_hidden()
    {
        using var game = Slots(timeScale: 0f);
        game.Seconds(5);
        Assert.False(Card(game).IsSwitchedOn);

        game.Host.Clock.Scale = 1f;
        game.Seconds(0.25);
        Assert.False(Card(game).IsSwitchedOn);
        game.Seconds(0.1);
        Assert.True(Card(game).IsSwitchedOn);
    }
}
