using System.Numerics;
using Cragmoor.Common;
using Cragmoor.Platform.Ads;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Rendering;
using Cragmoor.Platform.Ui;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Game;

/// <summary>The player's colour vision and text size, as the screens show them.</summary>
public class AccessibilityTests
{
    // What the signals stand against: the moor's grass and track as the level shows them, and an open level tile.
    private static readonly Rgba Grass = new(112, 140, 62);
    private static readonly Rgba Track = new(176, 138, 100);
    private static readonly Rgba OpenTile = UiKit.Accent;

    public static TheoryData<ColourVision, string, string> SignalPairs()
    {
        var data = new TheoryData<ColourVision, string, string>();
        foreach (var mode in new[] { ColourVision.Deuteranopia, ColourVision.Protanopia, ColourVision.Tritanopia })
        {
            data.Add(mode, "gate banner", "grass");
            data.Add(mode, "gate banner", "track");
            data.Add(mode, "gate post", "grass");
            data.Add(mode, "arrow", "gate tag");
            data.Add(mode, "arrow", "flag tag");
            data.Add(mode, "arrow", "grass");
            data.Add(mode, "locked tile", "open tile");
            data.Add(mode, "ad mark", "ad ink");
            data.Add(mode, "split ahead", "split behind");
            data.Add(mode, "split ahead", "split level");
            data.Add(mode, "split behind", "split level");
        }
        return data;
    }

    /// <summary>
    /// Seen as that deficiency sees them (the full-strength simulation of Machado, Oliveira and Fernandes, 2009), the
    /// two things a player must tell apart still differ clearly: at least 30 in CIELAB (the standard colours fall short for the gate against the moor).
    /// </summary>
    [Theory]
    [MemberData(nameof(SignalPairs))]
    public void Each_deficiency_mode_keeps_its_signals_apart_as_that_eye_sees_them(ColourVision mode, string first, string second)
    {
        var palette = SignalPalette.For(mode);
        var a = Simulate(mode, Colour(palette, first));
        var b = Simulate(mode, Colour(palette, second));
        float difference = Vector3.Distance(Lab(a), Lab(b));
        Assert.True(difference >= 30f, $"{mode}: the {first} and the {second} look alike ({difference:F1} apart)");
    }

    [Fact]
    public void Standard_keeps_the_games_own_colours()
    {
        var p = SignalPalette.For(ColourVision.Standard);
        Assert.Equal(new Rgba(250, 196, 36), p.GatePost);
        Assert.Equal(new Rgba(236, 70, 40), p.GateBanner);
        Assert.Equal(new Rgba(255, 210, 40), p.Arrow);
        Assert.Equal(new Rgba(118, 52, 178, 236), p.GateTag);
        Assert.Equal(UiKit.Accent.WithAlpha((byte)230), p.FlagTag);
        Assert.Equal(new Rgba(14, 16, 24, 170), p.LockShade);
        Assert.Equal(HouseAdNetwork.DefaultMarkFill, p.AdMark);
        Assert.Same(Pictures.Padlock, Pictures.PadlockIn(p.LockBody));
    }

    /// <summary>
    /// Set before the scene is built (as the harness's setpref does) the menu opens in the mode and size; changed
    /// while it is up (as the Settings screen does) the locks, the padlocks and the text size follow on the next frame.
    /// </summary>
    [Fact]
    public void The_level_locks_and_the_text_size_follow_the_settings_as_a_scene_starts_and_at_once()
    {
        using var game = new TestGame();
        game.Prefs.WriteString(PlayerSettings.ColourVisionKey, "tritanopia");
        game.Prefs.WriteInt(PlayerSettings.TextSizeKey, 150);
        game.Host.Scenes.Load(SceneNames.MainMenu);
        game.Frames(2);
        Assert.Equal(1.5f, game.Host.Ui.TextScale);
        // To level selection, as a player goes.
        game.Press("MainMenu.Play");
        game.Seconds(6);
        game.Press("VehicleSelection.NextBtnFun");
        game.Seconds(6);
        game.Press("Levelselection.levelSelect");
        game.Frames(3);

        var tile = game.Scene.Find("Level2")!;
        var shade = tile.FindChild("Lock")!.Get<UiPanel>()!;
        var padlock = tile.FindChild("Lock")!.FindChild("Padlock")!.Get<UiImage>()!;
        Assert.Equal(SignalPalette.BlueYellow.LockShade, shade.Color);
        Assert.Same(Pictures.PadlockIn(SignalPalette.BlueYellow.LockBody), padlock.Image);

        var settings = PlayerSettings.For(game.Host.Context);
        settings.SetColourVision(ColourVision.Deuteranopia);
        settings.SetTextSize(125);
        game.Frame();
        Assert.Equal(SignalPalette.RedGreen.LockShade, shade.Color);
        Assert.Same(Pictures.PadlockIn(SignalPalette.RedGreen.LockBody), padlock.Image);
        Assert.Equal(1.25f, game.Host.Ui.TextScale);
        if (game.Host.Ads is HouseAdNetwork house) Assert.Equal(SignalPalette.RedGreen.AdMark, house.MarkFill);

        settings.SetColourVision(ColourVision.Standard);
        settings.SetTextSize(100);
        game.Frame();
        Assert.Equal(SignalPalette.Standard.LockShade, shade.Color);
        Assert.Same(Pictures.Padlock, padlock.Image);
        Assert.Equal(1f, game.Host.Ui.TextScale);
    }

    /// <summary>The gate, its pennants, the arrow and the gate's tag in a level take the mode's colours, and change with it while the level runs.</summary>
    [Fact]
    public void A_level_paints_its_gate_arrow_and_tag_in_the_mode_and_repaints_them_paused()
    {
        using var game = new TestGame();
        game.Prefs.WriteString(PlayerSettings.ColourVisionKey, "deuteranopia");
        game.LoadLevelOne();
        // Past the countdown, when the pause button shows.
        game.Seconds(4.5);

        var gate = game.Scene.Find("CheckPoint 1")!;
        var arrow = game.Scene.Find("GuidanceArrow")!.FindChild("Shape")!.Get<MeshView>()!;
        var tag = game.Scene.Find("GateTag")!.Get<UiPanel>()!;
        AssertPainted(SignalPalette.RedGreen);

        // Over the pause panel, as the Settings screen opened from it would.
        game.Press("GameManagerScript.pauseFunction");
        game.Frame();
        PlayerSettings.For(game.Host.Context).SetColourVision(ColourVision.Tritanopia);
        game.Frame();
        AssertGate(SignalPalette.BlueYellow);
        // The arrow and the gate's tag are hidden under the pause panel; back in the level they show in the new colours.
        game.Press("GameManagerScript.resumeFunction");
        game.Frames(2);
        AssertPainted(SignalPalette.BlueYellow);

        void AssertPainted(SignalPalette p)
        {
            AssertGate(p);
            Assert.True(arrow.Owner.IsLive, "the arrow is not shown");
            Assert.Contains(p.Arrow, arrow.Mesh!.Colors!);
            Assert.Equal(p.GateTag, tag.Color);
        }

        void AssertGate(SignalPalette p)
        {
            var colours = gate.Get<MeshView>()!.Mesh!.Colors!;
            Assert.Contains(p.GateBanner, colours);
            Assert.Contains(p.GatePost, colours);
            Assert.Contains(p.GateMark, colours);
        }
    }

    private static Rgba Colour(SignalPalette p, string name) => name switch
    {
        "gate banner" => p.GateBanner,
        "gate post" => p.GatePost,
        "arrow" => p.Arrow,
        "gate tag" => Over(p.GateTag, Grass),
        "flag tag" => Over(p.FlagTag, Grass),
        "locked tile" => Over(p.LockShade, OpenTile),
        "open tile" => OpenTile,
        "ad mark" => p.AdMark,
        "ad ink" => p.AdMarkInk,
        "split ahead" => Over(p.SplitAhead, Grass),
        "split behind" => Over(p.SplitBehind, Grass),
        "split level" => Over(UiKit.PanelFill, Grass),
        "grass" => Grass,
        "track" => Track,
        _ => throw new ArgumentException(name),
    };

    private static Rgba Over(Rgba top, Rgba under)
    {
        float a = top.A / 255f;
        return new Rgba((byte)(top.R * a + under.R * (1 - a)), (byte)(top.G * a + under.G * (1 - a)), (byte)(top.B * a + under.B * (1 - a)));
    }

    // The simulation works on linear light.
    private static Vector3 Simulate(ColourVision mode, Rgba c)
    {
        var rgb = new Vector3(Linear(c.R), Linear(c.G), Linear(c.B));
        var (r, g, b) = mode switch
        {
            ColourVision.Protanopia => (new Vector3(0.152286f, 1.052583f, -0.204868f), new Vector3(0.114503f, 0.786281f, 0.099216f), new Vector3(-0.003882f, -0.048116f, 1.051998f)),
            ColourVision.Deuteranopia => (new Vector3(0.367322f, 0.860646f, -0.227968f), new Vector3(0.280085f, 0.672501f, 0.047413f), new Vector3(-0.011820f, 0.042940f, 0.968881f)),
            ColourVision.Tritanopia => (new Vector3(1.255528f, -0.076749f, -0.178779f), new Vector3(-0.078411f, 0.930809f, 0.147602f), new Vector3(0.004733f, 0.691367f, 0.303900f)),
            _ => (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
        };
        return Vector3.Clamp(new Vector3(Vector3.Dot(r, rgb), Vector3.Dot(g, rgb), Vector3.Dot(b, rgb)), Vector3.Zero, Vector3.One);
    }

    private static float Linear(byte v)
    {
        float c = v / 255f;
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }

    /// <summary>CIELAB (D65) of a linear RGB colour.</summary>
    private static Vector3 Lab(Vector3 rgb)
    {
        float x = (0.4124f * rgb.X + 0.3576f * rgb.Y + 0.1805f * rgb.Z) / 0.95047f;
        float y = 0.2126f * rgb.X + 0.7152f * rgb.Y + 0.0722f * rgb.Z;
        float z = (0.0193f * rgb.X + 0.1192f * rgb.Y + 0.9505f * rgb.Z) / 1.08883f;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return new Vector3(116f * F(y) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }
}
