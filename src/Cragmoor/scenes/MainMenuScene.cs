using System.Globalization;
using System.Numerics;
using Cragmoor.Fleet;
using Cragmoor.Menus;
using Cragmoor.Modelling;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Records;
using Cragmoor.Services;

namespace Cragmoor.Scenes;

/// <summary>
/// Build index 4: the main menu, the showroom (a turntable under its own camera) and level selection,
/// three screens that switch by switching their objects on and off. The vehicles' meshes are made off the
/// main thread.
/// </summary>
public static class MainMenuScene
{
    /// <summary>
    /// The list BuildAll returns is what Build receives as its designs, so their order there sets
    /// the order of the models and cards in the showroom.
    /// </summary>
    public static SceneDefinition Definition => SceneDefinition.Create(SceneNames.MainMenu, VehicleModels.BuildAll, Build);

    /// <summary>Where the showroom stands, well away from the menu camera's view of the sky.</summary>
    public static readonly Vector3 ShowroomCentre = Vector3.Zero;

    public static void Build(Scene scene, IReadOnlyList<VehicleDesign> designs)
    {
        var env = scene.Environment;
        env.SkyTop = new Rgba(40, 48, 70);
        env.SkyHorizon = new Rgba(150, 120, 110);
        env.FogColor = new Rgba(60, 62, 74);
        env.FogStart = 30f;
        env.FogEnd = 90f;
        env.Ambient = new Rgba(120, 122, 134);
        env.SunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.8f, 0.4f));
        env.SunColor = new Rgba(250, 238, 220);

        var menuObject = scene.Create("MainMenu");
        menuObject.Add<SoundEmitter>();
        var menu = menuObject.Add<MainMenu>();
        var showroomObject = scene.Create("VehicleSelection");
        showroomObject.Add<SoundEmitter>();
        var showroom = showroomObject.Add<VehicleSelection>();
        var levelsObject = scene.Create("Levelselection");
        levelsObject.Add<SoundEmitter>();
        var levels = levelsObject.Add<Levelselection>();
        // The small banner on all three screens; opening level selection asks for an interstitial.
        AdPlacements.Placement(menuObject, topBanner: true);
        AdPlacements.Placement(showroomObject, topBanner: true);
        AdPlacements.Placement(levelsObject, interstitial: true, topBanner: true);

        var loading = LoadingPanel.Build(scene);

        // ---- cameras and the turntable ----
        var mcam = scene.Create("MenuCamera");
        mcam.Position = new Vector3(0f, 60f, 0f);
        mcam.Rotation = Rotations.LookAlong(new Vector3(0f, 0.6f, 1f));
        mcam.Add<CameraView>(c => c.Far = 50f);
        var vcam = scene.Create("ShowroomCamera");
        var eye = ShowroomCentre + new Vector3(0f, 3.4f, -12.5f);
        vcam.Position = eye;
        vcam.Rotation = Rotations.LookAlong(ShowroomCentre + new Vector3(0f, 1.1f, 0f) - eye);
        vcam.Add<CameraView>(c => { c.FieldOfView = 42f; c.Near = 0.2f; c.Far = 120f; c.Priority = 1; });
        vcam.SetSwitchedOn(false);

        var floor = scene.Create("ShowroomFloor");
        floor.Position = ShowroomCentre;
        floor.Add<MeshView>(v => { v.Mesh = FloorMesh(); v.CastsShadow = false; });
        var stand = scene.Create("Turntable");
        stand.Position = ShowroomCentre;
        stand.Add<MeshView>(v => { v.Mesh = StandMesh(); v.CastsShadow = false; });
        stand.Add<Turntable>();
        var cars = scene.Create("Cars", stand);
        var models = new SceneObject[designs.Count];
        for (int i = 0; i < designs.Count; i++)
        {
            // Display only: no body, no controller. Centred on the stand with its wheels on it, and made smaller
            // where it would overhang the stand or rise into the title as it turns.
            var model = VehicleAssembler.Create(scene, designs[i], cars);
            var (centre, bottom, scale) = StandFit(designs[i]);
            model.LocalScale = new Vector3(scale);
            model.LocalPosition = new Vector3(-centre.X * scale, StandHeight - bottom * scale, -centre.Z * scale);
            model.SetSwitchedOn(false);
            models[i] = model;
        }

        // ---- the three screens ----
        var mainPanel = BuildMainPanel(scene, menu);
        var showroomPanel = BuildShowroom(scene, showroom, designs);
        BuildLevelSelection(scene, levels);

        menu.mcam = mcam;
        menu.vcam = vcam;
        menu.Loading = loading;
        menu.VehicleSelction = showroomPanel;
        menu.MainMenupanel = mainPanel;
        menu.vehicleselectionscript = showroomObject;
        menu.mainmenuscript = menuObject;
        menu.cars = cars;
        menu.click = SoundLibrary.Click;

        showroom.click = SoundLibrary.Click;
        showroom.SettingsClick = SoundLibrary.Beep;
        showroom.vehicleList = models;
        showroom.SetPrices(GameSettings.For(scene.Context).VehiclePrices);
        showroom.vehcicleselectionPanel = showroomPanel;
        showroom.vehicleSelectionScript = showroomObject;
        showroom.mainMenuPanel = mainPanel;
        showroom.mainMenuScript = menuObject;
        showroom.modeSelect = levels.modeSelect;
        showroom.LevelSelectionScript = levelsObject;
        showroom.loading = loading;
        showroom.cars = cars;
        showroom.vcam = vcam;
        showroom.mcam = mcam;

        levels.click = SoundLibrary.Click;
        levels.lvlclick = SoundLibrary.Beep;
        levels.loading = loading;
        levels.VSSScript = showroomObject;
        levels.VSPanel = showroomPanel;
        levels.vcam = vcam;
        levels.vcars = cars;
        levels.levelSelectionScript = levelsObject;

        showroomObject.SetSwitchedOn(false);
        levelsObject.SetSwitchedOn(false);

        var share = scene.Create("ShareButton").Add<ShareButton>();
        UiKit.Button(mainPanel, "ShareButton", "Share", UiRect.At(1f, 0f, 170f, 60f, -113f, 58f), primary: false)
            .Clicked.Bind(share, nameof(ShareButton.ShareText), GameSettings.For(scene.Context).StorePageUrl);
        var settings = scene.Create("SettingsButton").Add<SettingsOpener>();
        UiKit.Button(mainPanel, "SettingsButton", "Settings", UiRect.At(0f, 0f, 170f, 60f, 113f, 58f), primary: false)
            .Clicked.Bind(settings, nameof(SettingsOpener.Open));
    }

    /// <summary>
    /// Used both for the stand's mesh and for the height of the models on it, so changing it moves
    /// the two together.
    /// </summary>
    private const float StandHeight = 0.3f;

    /// <summary>The orange top of the stand, which a turning vehicle's corners stay within.</summary>
    public const float StandTopRadius = 3.6f;

    // The largest vehicle the stand shows at full size: its corners within 3.3 m of the axis as it turns, and at
    // most 3 m tall; the showroom camera then sees its top well below the title however it is turned.
    private const float FitRadius = 3.3f;
    private const float FitHeight = 3.0f;

    /// <summary>
    /// Where a vehicle stands on the turntable: the middle of what it shows (its drawn, lit parts as it starts:
    /// lamps and beams are light, not body), its lowest point, and the scale that fits it to the stand.
    /// </summary>
    private static (Vector3 Center, float Bottom, float Scale) StandFit(VehicleDesign design)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        void Take(VehicleNode node, Matrix4x4 parent)
        {
            if (!node.ActiveAtStart) return;
            var m = Matrix4x4.CreateFromQuaternion(node.LocalRotation) * Matrix4x4.CreateTranslation(node.LocalPosition) * parent;
            if (node.Mesh is { } mesh && !node.Unlit)
            {
                for (int c = 0; c < 8; c++)
                {
                    var corner = new Vector3((c & 1) == 0 ? mesh.BoundsMin.X : mesh.BoundsMax.X, (c & 2) == 0 ? mesh.BoundsMin.Y : mesh.BoundsMax.Y,
                        (c & 4) == 0 ? mesh.BoundsMin.Z : mesh.BoundsMax.Z);
                    var at = Vector3.Transform(corner, m);
                    min = Vector3.Min(min, at);
                    max = Vector3.Max(max, at);
                }
            }
            foreach (var child in node.Children) Take(child, m);
        }
        foreach (var node in design.Nodes) Take(node, Matrix4x4.Identity);
        if (min.X > max.X) return (Vector3.Zero, -design.Handling.GroundClearance, 1f);
        var centre = (min + max) / 2f;
        var half = (max - min) / 2f;
        float radius = MathF.Sqrt(half.X * half.X + half.Z * half.Z);
        float height = max.Y - min.Y;
        float scale = MathF.Min(1f, MathF.Min(FitRadius / radius, FitHeight / height));
        return (centre, min.Y, scale);
    }

    private static MeshData StandMesh()
    {
        var b = new MeshBuilder();
        b.AddTube(Vector3.Zero, new Vector3(0f, StandHeight, 0f), 3.8f, 48, new Rgba(70, 74, 84), capColor: new Rgba(96, 100, 112));
        // A thin disc on top of the base, 0.2 smaller in radius so that a rim of the base shows
        // round it. Its cap lies 0.01 higher because two faces at the same height would flicker
        // against each other.
        b.AddTube(new Vector3(0f, StandHeight, 0f), new Vector3(0f, StandHeight + 0.01f, 0f), 3.6f, 48, new Rgba(214, 118, 44), capColor: new Rgba(110, 114, 126));
        return b.ToMesh("Turntable");
    }

    private static MeshData FloorMesh()
    {
        var b = new MeshBuilder();
        // The slab lies below height 0 with its top exactly there, which is where the stand's base
        // begins.
        b.AddTube(new Vector3(0f, -0.05f, 0f), Vector3.Zero, 60f, 48, new Rgba(34, 36, 44), capColor: new Rgba(44, 46, 56));
        return b.ToMesh("ShowroomFloor");
    }

    /// <summary>The moor at dusk behind the menus: UiKit layers, so a renderer may fold them into one picture.</summary>
    public static void Backdrop(SceneObject screen)
    {
        UiKit.Image(screen, "Sky", Pictures.Sky, UiRect.Fill).Opacity = 0.45f;
        UiKit.Image(screen, "Crags", Pictures.FarCrags, UiKit.BottomStrip(300f, 90f)).Opacity = 0.7f;
        UiKit.Image(screen, "Hills", Pictures.NearHills, UiKit.BottomStrip(200f)).Opacity = 0.9f;
    }

    /// <summary>Kept empty for the ad placement that comes with the ads.</summary>
    private static void AdSlot(SceneObject parent, UiRect rect) => UiKit.Group(parent, "AdSlot", rect);

    /// <summary>
    /// Builds the opening screen and, besides returning it, fills the menu's label, dialog and
    /// profile fields. Unlike the other panels it is returned switched on.
    /// </summary>
    private static SceneObject BuildMainPanel(Scene scene, MainMenu menu)
    {
        var screen = UiKit.Screen(scene, "MainMenuPanel", UiKit.Backdrop).Owner;
        Backdrop(screen);
        // Below the top banner's strip.
        UiKit.Title(screen, "Title", "Cragmoor", UiRect.At(0.5f, 0f, 1000f, 120f, 0f, 146f), 96f);
        // Left empty here; the menu script holds the label and supplies the text.
        menu.DriverLabel = UiKit.Label(screen, "Driver", "", UiRect.At(0.5f, 0f, 760f, 44f, 0f, 222f), UiKit.BodySize, UiKit.TitleInk);

        var column = UiKit.Panel(screen, "Buttons", UiRect.Centered(460f, 330f, 0f, 80f)).Owner;
        UiKit.Button(column, "PlayButton", "Play", UiRect.At(0.5f, 0f, 380f, 72f, 0f, 62f)).Clicked.Bind(menu, nameof(MainMenu.Play));
        UiKit.Button(column, "FreeDriveButton", "Free drive", UiRect.At(0.5f, 0f, 380f, 60f, 0f, 142f), primary: false)
            .Clicked.Bind(menu, nameof(MainMenu.FreeDrive));
        // The lower rows are pairs: two buttons 185 wide, centred 97 either side of the middle,
        // leave a gap of 9 and together span 379, in line with the 380 of the buttons above.
        UiKit.Button(column, "ProfileButton", "Profile", UiRect.At(0.5f, 0f, 185f, 60f, -97f, 214f), primary: false)
            .Clicked.Bind(menu, nameof(MainMenu.EditProfile));
        UiKit.Button(column, "QuitButton", "Quit", UiRect.At(0.5f, 0f, 185f, 60f, 97f, 214f), primary: false)
            .Clicked.Bind(menu, nameof(MainMenu.OpenExitDialog));
        var rate = UiKit.Button(column, "RateButton", "Rate us", UiRect.At(0.5f, 0f, 185f, 52f, -97f, 280f), primary: false);
        rate.FontSize = UiKit.SmallSize + 2f;
        rate.Clicked.Bind(menu, nameof(MainMenu.RateUsLink));
        var more = UiKit.Button(column, "MoreAppsButton", "More games", UiRect.At(0.5f, 0f, 185f, 52f, 97f, 280f), primary: false);
        more.FontSize = UiKit.SmallSize + 2f;
        more.Clicked.Bind(menu, nameof(MainMenu.MoreAppsButton));

        var promos = UiKit.Panel(screen, "Promos", UiRect.At(1f, 0.5f, 250f, 250f, -160f, 80f)).Owner;
        UiKit.Label(promos, "Caption", "More from us", UiRect.At(0.5f, 0f, 230f, 40f, 0f, 38f), UiKit.SmallSize, UiKit.QuietInk);
        UiKit.Button(promos, "Ad1Button", "Tidewater", UiRect.At(0.5f, 0f, 210f, 60f, 0f, 100f), primary: false)
            .Clicked.Bind(menu, nameof(MainMenu.Ad1));
        UiKit.Button(promos, "Ad2Button", "Stonebridge", UiRect.At(0.5f, 0f, 210f, 60f, 0f, 176f), primary: false)
            .Clicked.Bind(menu, nameof(MainMenu.Ad2));
        AdSlot(screen, UiRect.At(0f, 0.5f, 250f, 250f, 160f, 80f));
        // Left of the buttons, opposite the links on the right; the top centre is the banner's.
        Cragmoor.Ads.PromoCard.BuildTall(screen, UiRect.At(0f, 0.5f, 250f, Cragmoor.Ads.PromoCard.TallHeight, 160f, 80f));

        // HudKit.Dialog returns its cover switched off and divides the card between the buttons:
        // two of them get (680 - 60 - 20) / 2 = 300 each. The first one listed is drawn as the
        // primary choice.
        menu.RateUsDialog = AdPlacements.Over(HudKit.Dialog(scene, "RateUsDialog", "Enjoying Cragmoor?", "A rating helps other drivers find the moor.",
            ("Rate now", menu, nameof(MainMenu.RateUsButton)), ("Later", menu, nameof(MainMenu.laterDialogButton))));
        menu.exitdialoge = HudKit.Dialog(scene, "ExitDialog", "Leave Cragmoor?", "Your progress is saved.",
            ("Quit", menu, nameof(MainMenu.ExitDialogYesButton)), ("Stay", menu, nameof(MainMenu.ExitDialogNoButton)));
        // Over the rate dialog: the back key must reach the way out even while it is up.
        AdPlacements.Over(menu.exitdialoge, AdPlacements.OverBanners + 1);

        // Built by hand because HudKit.Dialog takes only a line of text and buttons, with no place
        // for a text field. The card repeats that dialog's size and opaque fill so the two look
        // alike.
        var profile = UiKit.Screen(scene, "ProfilePanel", UiKit.Dim, drawOrder: AdPlacements.OverBanners).Owner;
        var cardPanel = UiKit.Panel(profile, "Card", UiRect.Centered(680f, 320f));
        cardPanel.Color = UiKit.PanelFill.WithAlpha((byte)255);
        var card = cardPanel.Owner;
        UiKit.Title(card, "Heading", "Driver name", UiRect.At(0.5f, 0f, 620f, 60f, 0f, 60f), UiKit.HeadingSize);
        var field = UiKit.TextField(card, "NameField", UiRect.At(0.5f, 0f, 560f, 64f, 0f, 144f), "Type your name");
        // The name reaches the menu through the Changed event. Submitting the field and pressing
        // Done both run CloseProfile, so the panel has one way of closing whichever is used.
        field.Changed.Bind(menu, nameof(MainMenu.ProfileNameChanged));
        field.Submitted.Bind(menu, nameof(MainMenu.CloseProfile));
        UiKit.Button(card, "DoneButton", "Done", UiRect.At(0.5f, 1f, 260f, 64f, 0f, -56f)).Clicked.Bind(menu, nameof(MainMenu.CloseProfile));
        profile.SetSwitchedOn(false);
        menu.ProfilePanel = profile;
        menu.ProfileField = field;
        return screen;
    }

    private static SceneObject BuildShowroom(Scene scene, VehicleSelection showroom, IReadOnlyList<VehicleDesign> designs)
    {
        // See-through: the turntable under the showroom camera is the picture.
        var screen = UiKit.Screen(scene, "VehicleSelectionPanel", Rgba.Clear, blocksPointer: false).Owner;
        UiKit.Button(screen, "BackButton", "Back", UiRect.At(0f, 0f, 150f, 60f, 100f, 58f), primary: false)
            .Clicked.Bind(showroom, nameof(VehicleSelection.BackButtonFun));
        UiKit.Title(screen, "Title", "Showroom", UiRect.At(0.5f, 0f, 600f, 70f, 0f, 134f), UiKit.HeadingSize + 8f);
        var purse = UiKit.Panel(screen, "Coins", UiRect.At(1f, 0f, 230f, 64f, -135f, 58f)).Owner;
        UiKit.Image(purse, "CoinIcon", Pictures.Coin, UiRect.At(0f, 0.5f, 40f, 40f, 36f, 0f));
        showroom.totalEarningTxt = UiKit.Label(purse, "TotalEarning", "0", UiRect.At(0f, 0.5f, 160f, 50f, 140f, 0f), UiKit.BodySize + 4f, UiKit.TitleInk, TextAlign.Left);

        showroom.leftButton = UiKit.Button(screen, "LeftButton", "<", UiRect.At(0f, 0.5f, 90f, 120f, 90f, -20f), primary: false).Owner;
        showroom.leftButton.Get<UiButton>()!.Clicked.Bind(showroom, nameof(VehicleSelection.LeftFun));
        showroom.rightButton = UiKit.Button(screen, "RightButton", ">", UiRect.At(1f, 0.5f, 90f, 120f, -90f, -20f), primary: false).Owner;
        showroom.rightButton.Get<UiButton>()!.Clicked.Bind(showroom, nameof(VehicleSelection.RightFun));

        var card = UiKit.Panel(screen, "Card", UiRect.At(0.5f, 1f, 760f, 170f, 0f, -105f)).Owner;
        var infos = new SceneObject[designs.Count];
        for (int i = 0; i < designs.Count; i++)
        {
            var info = UiKit.Group(card, "Vehicle" + (i + 1).ToString(CultureInfo.InvariantCulture), UiRect.Fill).Owner;
            UiKit.Label(info, "Name", designs[i].Name, UiRect.At(0f, 0f, 440f, 50f, 250f, 40f), UiKit.HeadingSize, UiKit.TitleInk, TextAlign.Left);
            UiKit.Label(info, "About", designs[i].Description, UiRect.At(0f, 0f, 440f, 80f, 250f, 110f), UiKit.SmallSize, UiKit.BodyInk, TextAlign.Left, wrap: true);
            info.SetSwitchedOn(false);
            infos[i] = info;
        }
        showroom.vehicles = infos;

        // Images only: the lock must never take the pointer from the buttons around it.
        var locked = UiKit.Group(card, "Locked", UiRect.At(1f, 0f, 240f, 50f, -140f, 36f)).Owner;
        PaintedPadlock(locked, UiRect.At(0f, 0.5f, 40f, 40f, 24f, 0f));
        UiKit.Image(locked, "CoinIcon", Pictures.Coin, UiRect.At(0f, 0.5f, 34f, 34f, 74f, 0f));
        showroom.vehiclepricetxt = UiKit.Label(locked, "Price", "", UiRect.At(0f, 0.5f, 140f, 46f, 164f, 0f), UiKit.BodySize + 2f, UiKit.TitleInk, TextAlign.Left);
        showroom.lockedImage = locked;
        showroom.buyBtn = UiKit.Button(card, "BuyButton", "Buy", UiRect.At(1f, 1f, 220f, 64f, -140f, -48f)).Owner;
        showroom.buyBtn.Get<UiButton>()!.Clicked.Bind(showroom, nameof(VehicleSelection.NextBtnFun));
        showroom.selectButton = UiKit.Button(card, "SelectButton", "Drive this", UiRect.At(1f, 1f, 220f, 64f, -140f, -48f)).Owner;
        showroom.selectButton.Get<UiButton>()!.Clicked.Bind(showroom, nameof(VehicleSelection.NextBtnFun));
        AdSlot(screen, UiRect.At(1f, 1f, 250f, 100f, -145f, -60f));
        // Bottom left, beside the vehicle's card and level with its foot, under the left arrow.
        Cragmoor.Ads.PromoCard.BuildTall(screen, UiRect.At(0f, 1f, 220f, Cragmoor.Ads.PromoCard.TallHeight, 135f, -140f));

        showroom.unlockDialog = AdPlacements.Over(HudKit.Dialog(scene, "UnlockDialog", "Buy this vehicle?", "The price comes off your coins.",
            ("Buy", showroom, nameof(VehicleSelection.UnlockYesFun)), ("Not now", showroom, nameof(VehicleSelection.UnlockNoBtn))));
        showroom.insuficientCash = AdPlacements.Over(HudKit.Dialog(scene, "NotEnoughCoins", "Not enough coins",
            "Each finished level pays 150 coins.", ("OK", showroom, nameof(VehicleSelection.CashOKBtnFun))));
        // The video has paid already: one button that says so, nothing left to collect or to turn down.
        showroom.rewardsucceded = AdPlacements.Over(HudKit.Dialog(scene, "RewardPanel", "+1000 coins", "Thanks for watching: they are on your balance.",
            ("Great!", showroom, nameof(VehicleSelection.Givereward))));
        // Under the balance: coins for a video.
        AdPlacements.FreeCoins(scene, screen, showroom, UiRect.At(1f, 0f, 230f, 52f, -135f, 124f));
        screen.SetSwitchedOn(false);
        return screen;
    }

    /// <summary>
    /// These counts are tied together: NormalLevels must equal the two pages times PerPage. More
    /// buttons per page would write past the end of the button array, and more levels alone would
    /// leave empty entries in it. The figures on the mode cards are typed separately.
    /// </summary>
    private const int NormalLevels = 10;
    private const int JumpLevels = 5;
    private const int PerPage = 5;

    private static void BuildLevelSelection(Scene scene, Levelselection levels)
    {
        var mode = UiKit.Screen(scene, "ModePanel", UiKit.Backdrop, drawOrder: 1).Owner;
        Backdrop(mode);
        UiKit.Button(mode, "BackButton", "Back", UiRect.At(0f, 0f, 150f, 60f, 100f, 58f), primary: false)
            .Clicked.Bind(levels, nameof(Levelselection.BackButton));
        UiKit.Title(mode, "Title", "Choose how to drive", UiRect.At(0.5f, 0f, 800f, 70f, 0f, 128f), UiKit.HeadingSize + 8f);
        ModeCard(mode, "Levels", "10", "courses against the clock", -380f, levels, nameof(Levelselection.levelSelect), primary: true);
        ModeCard(mode, "Free drive", "∞", "the whole moor, no clock", 0f, levels, nameof(Levelselection.freemode), primary: false);
        ModeCard(mode, "Jump levels", "5", "courses of big air", 380f, levels, nameof(Levelselection.jumplevel), primary: false);
        // The links sit left of centre, so the card has the bottom right corner.
        var promos = UiKit.Group(mode, "Promos", UiRect.At(0.5f, 1f, 700f, 70f, -150f, -70f)).Owner;
        UiKit.Label(promos, "Caption", "More from us", UiRect.At(0f, 0.5f, 200f, 40f, 100f, 0f), UiKit.SmallSize, UiKit.QuietInk);
        UiKit.Button(promos, "BannerA", "Fell Runner", UiRect.At(0f, 0.5f, 210f, 56f, 330f, 0f), primary: false)
            .Clicked.Bind(levels, nameof(Levelselection.bannerModead));
        UiKit.Button(promos, "BannerB", "Quarry Haul", UiRect.At(0f, 0.5f, 210f, 56f, 560f, 0f), primary: false)
            .Clicked.Bind(levels, nameof(Levelselection.banneradLevel));
        // Under the jump levels' card, its edges in line.
        Cragmoor.Ads.PromoCard.Build(mode, UiRect.At(1f, 1f, Cragmoor.Ads.PromoCard.Width, Cragmoor.Ads.PromoCard.Height, -260f, -95f));
        mode.SetSwitchedOn(false);
        levels.modeSelect = mode;

        // Normal levels: two pages of five, and a dot for each page with the button to the other.
        var normal = LevelPage(scene, "LevelPanel", "Levels", levels);
        var pages = new SceneObject[2];
        var normalButtons = new UiButton[NormalLevels];
        for (int p = 0; p < pages.Length; p++)
        {
            pages[p] = UiKit.Group(normal, "Page" + (p + 1).ToString(CultureInfo.InvariantCulture), UiRect.Centered(1100f, 220f, 0f, 10f)).Owner;
            for (int i = 0; i < PerPage; i++)
            {
                int n = p * PerPage + i + 1;
                normalButtons[n - 1] = LevelButton(pages[p], n, i, levels, nameof(Levelselection.LoadLevel));
            }
        }
        pages[1].SetSwitchedOn(false);
        levels.buttons = pages;
        levels.levelButton = normalButtons;
        TileRecords(normal, normalButtons, CourseKey.NormalMode, 1);
        levels.PreviousLevels = PageMarker(normal, "FirstPage", 0, ">", levels, nameof(Levelselection.Next));
        levels.NextLevels = PageMarker(normal, "SecondPage", 1, "<", levels, nameof(Levelselection.Previous));
        levels.NextLevels.SetSwitchedOn(false);
        normal.SetSwitchedOn(false);
        levels.levelSelectionPanel = normal;

        var jump = LevelPage(scene, "JumpLevelPanel", "Jump levels", levels);
        var jumpRow = UiKit.Group(jump, "Row", UiRect.Centered(1100f, 220f, 0f, 10f)).Owner;
        var jumpButtons = new UiButton[JumpLevels];
        for (int i = 0; i < JumpLevels; i++)
            jumpButtons[i] = LevelButton(jumpRow, Levelselection.FirstJumpLevel + i, i, levels, nameof(Levelselection.jLoadLevel));
        levels.jumplevelButton = jumpButtons;
        TileRecords(jump, jumpButtons, CourseKey.JumpMode, Levelselection.FirstJumpLevel);
        jump.SetSwitchedOn(false);
        levels.jumplevelSelectionPanel = jump;

        levels.lockDialog = AdPlacements.LockDialog(scene, levels, normal);
        levels.briefing = BriefingPanel.Build(scene);
    }

    /// <summary>
    /// The best finish along each tile's foot, under its number, and the vehicle that set it when it is not the
    /// chosen one. Children after the lock, which stays the first child; neither line takes the pointer.
    /// </summary>
    private static void TileRecords(SceneObject page, UiButton[] tiles, int mode, int firstLevel)
    {
        var best = new UiLabel[tiles.Length];
        var by = new UiLabel[tiles.Length];
        for (int i = 0; i < tiles.Length; i++)
        {
            var owner = tiles[i].Owner;
            best[i] = UiKit.Label(owner, "Best", "", UiRect.At(0.5f, 1f, 166f, 28f, 0f, -40f), UiKit.SmallSize, UiKit.TitleInk);
            by[i] = UiKit.Label(owner, "BestBy", "", UiRect.At(0.5f, 1f, 166f, 22f, 0f, -16f), 17f, UiKit.TitleInk);
            best[i].Owner.SetSwitchedOn(false);
            by[i].Owner.SetSwitchedOn(false);
        }
        page.Add<LevelTileRecords>(r =>
        {
            r.mode = mode;
            r.firstLevel = firstLevel;
            r.best = best;
            r.by = by;
        });
    }

    // A page of level buttons: the backdrop, Back to the choice of mode, and its title.
    private static SceneObject LevelPage(Scene scene, string name, string title, Levelselection levels)
    {
        // Returned switched on and without level buttons; the caller adds them and then switches
        // the page off. Draw order 2 puts it over the mode panel.
        var page = UiKit.Screen(scene, name, UiKit.Backdrop, drawOrder: 2).Owner;
        Backdrop(page);
        UiKit.Button(page, "BackButton", "Back", UiRect.At(0f, 0f, 150f, 60f, 100f, 58f), primary: false)
            .Clicked.Bind(levels, nameof(Levelselection.Backtomode));
        UiKit.Title(page, "Title", title, UiRect.At(0.5f, 0f, 600f, 70f, 0f, 128f), UiKit.HeadingSize + 8f);
        return page;
    }

    /// <summary>
    /// The caption names the objects as well as labelling the button, with its spaces taken out:
    /// "Free drive" gives "FreedriveCard" and "FreedriveButton". Cards are 340 wide, so the
    /// callers' spacing of 380 leaves 40 between them.
    /// </summary>
    private static void ModeCard(SceneObject parent, string caption, string figure, string line, float dx, Levelselection levels, string handler, bool primary)
    {
        var card = UiKit.Panel(parent, caption.Replace(" ", "", StringComparison.Ordinal) + "Card", UiRect.Centered(340f, 300f, dx, 10f)).Owner;
        UiKit.Label(card, "Figure", figure, UiRect.At(0.5f, 0f, 300f, 90f, 0f, 66f), 80f, UiKit.Accent);
        UiKit.Label(card, "Line", line, UiRect.At(0.5f, 0f, 300f, 40f, 0f, 136f), UiKit.SmallSize, UiKit.BodyInk);
        UiKit.Button(card, caption.Replace(" ", "", StringComparison.Ordinal) + "Button", caption, UiRect.At(0.5f, 1f, 280f, 72f, 0f, -60f), primary)
            .Clicked.Bind(levels, handler);
    }

    /// <summary>
    /// A level button whose first child is its lock: a dark shade over the whole tile, so a locked level reads as
    /// closed at a glance, and the padlock on it. Neither takes the pointer: a press on a locked tile still reaches
    /// the button, which answers with the lock dialog.
    /// </summary>
    private static UiButton LevelButton(SceneObject row, int level, int slot, Levelselection levels, string handler)
    {
        string text = level.ToString(CultureInfo.InvariantCulture);
        var button = UiKit.Button(row, "Level" + text, text, UiRect.At(0.5f, 0.5f, 180f, 180f, (slot - 2) * 210f, 0f));
        button.FontSize = 64f;
        button.Clicked.Bind(levels, handler, text);
        var lockObj = UiKit.Child(button.Owner, "Lock");
        // Dark enough that a locked tile looks shut beside an open one, light enough that its number still reads.
        var shade = lockObj.Add<UiPanel>(p =>
        {
            p.Rect = UiRect.Fill;
            p.Color = SignalPalette.Standard.LockShade;
            p.CornerRadius = button.CornerRadius;
            p.BlocksPointer = false;
        });
        SignalPaint.On(lockObj, p => shade.Color = p.LockShade);
        PaintedPadlock(lockObj, UiRect.At(1f, 0f, 56f, 56f, -34f, 34f));
        return button;
    }

    private static void PaintedPadlock(SceneObject parent, UiRect rect)
    {
        var padlock = UiKit.Image(parent, "Padlock", Pictures.Padlock, rect);
        SignalPaint.On(padlock.Owner, p => padlock.Image = Pictures.PadlockIn(p.LockBody));
    }

    /// <summary>
    /// One marker is made per page, both with the same two dots; the page argument decides which
    /// dot is lit and on which side the button sits.
    /// </summary>
    private static SceneObject PageMarker(SceneObject parent, string name, int page, string caption, Levelselection levels, string handler)
    {
        var marker = UiKit.Group(parent, name, UiRect.At(0.5f, 1f, 600f, 80f, 0f, -110f)).Owner;
        for (int d = 0; d < 2; d++)
        {
            // The dots sit at -18 and 18 from the centre, and a corner radius of half their size
            // makes them round.
            var dot = UiKit.Panel(marker, "Dot" + d.ToString(CultureInfo.InvariantCulture), UiRect.At(0.5f, 0.5f, 18f, 18f, d * 36f - 18f, 0f));
            dot.CornerRadius = 9f;
            dot.Color = d == page ? UiKit.Accent : UiKit.Secondary;
            dot.BorderWidth = 0f;
        }
        // The button stands on the side it leads to: right of the dots on the first page, left of
        // them on the second.
        UiKit.Button(marker, "PageButton", caption, UiRect.At(0.5f, 0.5f, 80f, 64f, page == 0 ? 120f : -120f, 0f), primary: false)
            .Clicked.Bind(levels, handler);
        return marker;
    }
}
