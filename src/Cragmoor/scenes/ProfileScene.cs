/*
 * Builds the name-entry form and two greeting covers, then connects them to a single ProfileInput.
 * That component is created first because the controls bind their events to its methods while the
 * form is being laid out. Greeting makes each cover switched off and hands back its name label and
 * continue button. Build ends by giving ProfileInput references to the controls and panels;
 * reacting to input is left to its handlers.
 */
using Cragmoor.Menus;

namespace Cragmoor.Scenes;

/// <summary>Build index 3: name entry with the privacy note, and the two greeting panels laid over it.</summary>
public static class ProfileScene
{
    public const string PrivacyNote =
        "Cragmoor keeps your driver name, your progress, your coins and your settings in a file on this " +
        "computer, so you can carry on where you left off. Nothing about you is sent anywhere.";

    public static void Build(Scene scene)
    {
        scene.Environment.UiOnly = true;
        scene.Environment.SkyTop = UiKit.Backdrop;

        var speakerObject = scene.Create("ProfileInput");
        speakerObject.Add<SoundEmitter>();
        var profile = speakerObject.Add<ProfileInput>();

        var canvas = UiKit.Screen(scene, "ProfileCanvas", UiKit.Backdrop).Owner;
        // The card fills the screen, and a form is no place for an ad: both banners stay hidden here.
        AdPlacements.Placement(canvas);
        UiKit.Image(canvas, "Sky", Pictures.Sky, UiRect.Fill).Opacity = 0.3f;
        UiKit.Image(canvas, "Hills", Pictures.NearHills, UiKit.BottomStrip(200f)).Opacity = 0.6f;

        var card = UiKit.Panel(canvas, "Card", UiRect.Centered(840f, 620f)).Owner;
        UiKit.Title(card, "Title", "Driver profile", UiRect.At(0.5f, 0f, 760f, 70f, 0f, 58f), UiKit.HeadingSize + 4f);
        UiKit.Label(card, "NameCaption", "Your name", UiRect.At(0.5f, 0f, 600f, 40f, 0f, 128f), UiKit.BodySize, UiKit.QuietInk, TextAlign.Left);
        // Same 600 width and centre as the caption above, so their left edges line up.
        var nameField = UiKit.TextField(card, "NameField", UiRect.At(0.5f, 0f, 600f, 64f, 0f, 184f), "Type your name");
        UiKit.Label(card, "PrivacyNote", PrivacyNote, UiRect.At(0.5f, 0f, 720f, 130f, 0f, 300f), UiKit.SmallSize, UiKit.BodyInk, TextAlign.Left, wrap: true);
        // Offsets place the centre: -338 less half of 44 puts the left edge at -360, level with
        // the 720-wide note above. The caption beside it starts at 20 - 320 = -300, leaving a gap
        // of 16.
        var toggle = UiKit.Toggle(card, "PrivacyToggle", UiRect.At(0.5f, 0f, 44f, 44f, -338f, 404f));
        UiKit.Label(card, "PrivacyToggleCaption", "I have read this and I accept", UiRect.At(0.5f, 0f, 640f, 44f, 20f, 404f), UiKit.BodySize, UiKit.BodyInk, TextAlign.Left);
        var accept = UiKit.Button(card, "AcceptButton", "Confirm", UiRect.At(0.5f, 1f, 300f, 70f, 0f, -66f));
        // Confirm starts disabled, and the button is passed to ProfileInput below so that it can
        // be reached from there.
        accept.Interactable = false;

        // Handlers are bound by method name; nameof makes a rename that misses one of these a
        // compile error.
        nameField.Changed.Bind(profile, nameof(ProfileInput.onNameChange));
        toggle.Changed.Bind(profile, nameof(ProfileInput.ValueChange));
        accept.Clicked.Bind(profile, nameof(ProfileInput.ProfileName));

        var welcome = Greeting(scene, "WelcomePanel", "Welcome,", "Your profile is ready. Time to get muddy.", out var welcomeName, out var welcomeContinue);
        welcomeContinue.Clicked.Bind(profile, nameof(ProfileInput.WelcomeContinueButton));
        var welcomeBack = Greeting(scene, "WelcomeBack", "Welcome back,", "The crags have missed you.", out var welcomeName1, out var backContinue);
        backContinue.Clicked.Bind(profile, nameof(ProfileInput.WelcomeBackContinueButton));

        // welcomeName belongs to the first-time panel and welcomeName1 to the welcomeBack panel;
        // swapping them would pair a label with the wrong cover.
        profile.inputField = nameField;
        profile.welcomeName = welcomeName;
        profile.welcomeName1 = welcomeName1;
        profile.welcomePanel = welcome;
        profile.welcomeBack = welcomeBack;
        profile.profileCanvas = canvas;
        profile.ToggleValue = toggle;
        profile.Privacy_Accept_Button = accept;
    }

    /// <summary>A hidden panel over the whole screen (so nothing behind it can be clicked) with a greeting card.</summary>
    private static SceneObject Greeting(Scene scene, string name, string heading, string line, out UiLabel nameLabel, out UiButton continueButton)
    {
        // Draw order 10 lifts the cover above the form's canvas, which uses the default 0, and
        // Screen blocks the pointer unless told otherwise.
        var cover = UiKit.Screen(scene, name, UiKit.Dim, drawOrder: 10).Owner;
        cover.SetSwitchedOn(false);
        var cardPanel = UiKit.Panel(cover, "Card", UiRect.Centered(680f, 400f));
        // Opaque, so the name entry behind does not show through the greeting.
        cardPanel.Color = UiKit.PanelFill.WithAlpha((byte)255);
        var card = cardPanel.Owner;
        UiKit.Title(card, "Heading", heading, UiRect.At(0.5f, 0f, 620f, 60f, 0f, 64f), UiKit.HeadingSize);
        // Starts blank and goes out to the caller, as the name is not known while the scene is
        // built.
        nameLabel = UiKit.Label(card, "Name", "", UiRect.At(0.5f, 0f, 620f, 76f, 0f, 140f), 56f, UiKit.Accent);
        UiKit.Label(card, "Line", line, UiRect.At(0.5f, 0f, 620f, 40f, 0f, 214f), UiKit.BodySize, UiKit.BodyInk);
        continueButton = UiKit.Button(card, "ContinueButton", "Continue", UiRect.At(0.5f, 1f, 300f, 70f, 0f, -62f));
        // The root is returned, not the card, so one switch shows or hides the dimming, card and
        // button together.
        return cover;
    }
}
