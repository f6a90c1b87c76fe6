/*
 * Builds the intro scene as a UI-only screen on black. A VideoIntro sits on its own object and
 * holds a reference to the "Video" panel, which starts switched off. The pictures, title, tagline
 * and fade are made under that panel first, then handed to an IntroReel on the panel itself.
 */
using Cragmoor.Platform.Mathematics;
using Cragmoor.Services;

namespace Cragmoor.Scenes;

/// <summary>Build index 2: the intro reel, switched on by the intro step and left after eight seconds.</summary>
public static class IntroScene
{
    /// <summary>
    /// Sizes the dust array, and the loop that fills it runs to the array's length, so this number
    /// alone sets the count.
    /// </summary>
    private const int DustPuffs = 10;

    public static void Build(Scene scene)
    {
        scene.Environment.UiOnly = true;
        scene.Environment.SkyTop = Rgba.Black;

        var intro = scene.Create("VideoIntro").Add<VideoIntro>();

        var videoPanel = UiKit.Screen(scene, "Video", Rgba.Black);
        var video = videoPanel.Owner;
        // VideoIntro lives on a separate object, so switching the panel off here does not switch
        // it off too.
        video.SetSwitchedOn(false);
        intro.Video = video;

        UiKit.Image(video, "Sky", Pictures.Sky, UiRect.Fill);
        var sun = UiKit.Image(video, "Sun", Pictures.Sun, UiRect.Centered(220f, 220f));
        // Two images, "FarCragsA" and "FarCragsB", both filling the panel, so they coincide as
        // built.
        var far = Copies(video, "FarCrags", Pictures.FarCrags);
        var mid = Copies(video, "MidCrags", Pictures.MidCrags);
        var near = Copies(video, "NearHills", Pictures.NearHills);
        UiKit.Child(video, "Track").Add<UiPanel>(p =>
        {
            p.Rect = UiKit.BottomStrip(90f);
            p.Color = Pictures.TrackColor;
            p.BlocksPointer = false;
        });

        var dust = new UiImage[DustPuffs];
        for (int i = 0; i < dust.Length; i++) dust[i] = UiKit.Image(video, $"Dust{i}", Pictures.Dust, UiRect.Centered(40f, 40f));
        var truck = UiKit.Image(video, "Truck", Pictures.Truck, UiRect.Centered(240f, 120f));

        var title = UiKit.Title(video, "Title", "Cragmoor", UiRect.At(0.5f, 0.3f, 1100f, 170f), 140f);
        // Shares the title's anchor (0.5, 0.3); only the 110 offset sets it apart, so move both
        // anchors together.
        var tagline = UiKit.Label(video, "Tagline", "Off-road. Off the map.", UiRect.At(0.5f, 0.3f, 900f, 56f, 0f, 110f), 36f, UiKit.TitleInk);
        var fade = UiKit.Child(video, "Fade").Add<UiPanel>(p =>
        {
            p.Color = Rgba.Black;
            p.BlocksPointer = false;
        });

        video.Add<SoundEmitter>();
        // Needs the locals above, so it comes after the pictures are made.
        video.Add<IntroReel>(r =>
        {
            r.Sun = sun;
            r.FarCrags = far;
            r.MidCrags = mid;
            r.NearHills = near;
            r.Dust = dust;
            r.Truck = truck;
            r.Title = title;
            r.Tagline = tagline;
            r.Fade = fade;
        });
    }

    private static UiImage[] Copies(SceneObject parent, string name, PixelImage image) => new[]
    {
        UiKit.Image(parent, name + "A", image, UiRect.Fill),
        UiKit.Image(parent, name + "B", image, UiRect.Fill),
    };
}
