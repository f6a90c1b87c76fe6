/*
 * Drives a headless game through AutomationSession with one-line JSON commands and checks both the
 * JSON answers and the state left in the game. Session builds a small scene around a Board script,
 * starts the host and wraps it in a session; Run executes one command and parses its answer.
 * Commands such as press and type only queue input, so a test must advance frames before it looks
 * for the effect. Tests of the line-reading loop make a second AutomationSession over the same
 * host, with a writer they can read. The caller of Session disposes the host.
 */
using System.Text.Json;
using Cragmoor.Platform.Automation;
using Cragmoor.Platform.Device;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Ui;

namespace Cragmoor.Tests.Platform;

public class AutomationTests
{
    /// <summary>
    /// An array element with plain fields, there so that inspect has to go down through an array
    /// into an object.
    /// </summary>
    public sealed class Record
    {
        public int levelno = 3;
        public float levelTime = 90.5f;
    }

    /// <summary>
    /// The script that the commands address by name, as in "Board.Bump" or "Board.nameField". Its
    /// public fields cover the kinds of value inspect must write: static, plain, control, scene
    /// object, array and null. Renaming a member here breaks the JSON strings in the tests, which
    /// the compiler does not check.
    /// </summary>
    public sealed class Board : Script
    {
        public static int shared = 7;
        public int count;
        public float speed = 1.5f;
        public string title = "hi";
        public UiLabel label = null!;
        public UiTextField nameField = null!;
        public UiToggle toggle = null!;
        public SceneObject panel = null!;
        public SceneObject dialog = null!;
        public UiButton bumpButton = null!;
        public Record[] levels = { new() };
        public object? nothing;
        /// <summary>
        /// Private on purpose for the inspect test, which expects to find it under this exact name,
        /// underscore included.
        /// </summary>
        private readonly bool _hidden = true;

        public void Bump() => count++;
        public void Add(int n) => count += n;
        /// <summary>
        /// Copies the field's text to the label, so the label shows that the Changed binding ran
        /// and not just that the text was set.
        /// </summary>
        public void Typed() => label.Text = nameField.Text;
        public void Flip(bool on) => title = on ? "on" : "off";
        /// <summary>
        /// Asks the device to quit from inside the game. The call itself returns normally, and the
        /// end shows up when frames are next advanced.
        /// </summary>
        public void Leave() => Context.Device.Quit();
        public bool Hidden => _hidden;
    }

    /// <summary>
    /// Returns a session over a started host that has not yet run a frame: tests that expect the
    /// clock at 0 rely on this. The session's own output goes nowhere, because Execute hands its
    /// answer back as a string.
    /// </summary>
    private static (AutomationSession, GameHost) Session()
    {
        var catalog = new SceneCatalog()
            .Add("Start", scene =>
            {
                var root = scene.Create("root");
                var board = root.Add<Board>();
                board.label = scene.Create("label", root).Add<UiLabel>(l => l.Text = "score");
                board.panel = scene.Create("panel", root);
                // Switched off so that inspect has an inactive object to report beside the active
                // label.
                board.panel.SetSwitchedOn(false);
                var button = scene.Create("bump", root).Add<UiButton>(b => { b.Rect = UiRect.Centered(100, 40); b.Caption = "Bump"; });
                button.Clicked.Bind(board, nameof(Board.Bump));
                board.bumpButton = button;
                var add = scene.Create("add5", root).Add<UiButton>(b => b.Rect = UiRect.Centered(100, 40, 0, 100));
                // The bound argument is the text "5", although Add takes an int. A press has to
                // give the same text to find this button.
                add.Clicked.Bind(board, nameof(Board.Add), "5");
                board.nameField = scene.Create("name", root).Add<UiTextField>(f => f.Rect = UiRect.Centered(200, 40, 0, -100));
                board.nameField.Changed.Bind(board, nameof(Board.Typed));
                board.toggle = scene.Create("toggle", root).Add<UiToggle>(t => t.Rect = UiRect.Centered(40, 40, 0, 200));
                board.toggle.Changed.Bind(board, nameof(Board.Flip));
                // A dialog over the middle of the screen, shut at first.
                board.dialog = scene.Create("dialog", root);
                // At 400 by 120 around the centre it reaches 60 units up and down, so it covers
                // "bump" (20 each way) but not "add5", whose nearest edge is 80 from the centre.
                board.dialog.Add<UiPanel>(p => { p.Rect = UiRect.Centered(400, 120); p.Color = new(0, 0, 0, 220); p.BlocksPointer = true; });
                board.dialog.SetSwitchedOn(false);
            })
            .Add("Other", scene => scene.Create("other"));
        var host = Hosts.Test(catalog);
        host.Start();
        return (new AutomationSession(new HeadlessDriver(host), TextWriter.Null), host);
    }

    /// <summary>
    /// The returned element reads from its JsonDocument, so the document must not be disposed here
    /// while the caller still uses the result.
    /// </summary>
    private static JsonElement Run(AutomationSession s, string line) => JsonDocument.Parse(s.Execute(line)).RootElement;

    [Fact]
    public void Advance_and_state_report_a_virtual_clock()
    {
        var (s, host) = Session();
        using var _ = host;
        // The virtual clock runs 60 frames to the second, so 1.5 seconds are 90 frames however
        // long they really take.
        Assert.Equal(90, Run(s, """{"do":"advance","seconds":1.5}""").GetProperty("frames").GetInt32());
        var state = Run(s, """{"do":"state"}""");
        Assert.True(state.GetProperty("ok").GetBoolean());
        Assert.Equal("Start", state.GetProperty("scene").GetString());
        Assert.Equal(0, state.GetProperty("buildIndex").GetInt32());
        Assert.Equal(90, state.GetProperty("frame").GetInt32());
        Assert.Equal(1.5, state.GetProperty("gameTime").GetDouble(), 6);
        Assert.Equal(1.5, state.GetProperty("realTime").GetDouble(), 6);
        Assert.Equal(JsonValueKind.Null, state.GetProperty("loading").ValueKind);
        Assert.False(state.GetProperty("audioPaused").GetBoolean());
        var timings = Run(s, """{"do":"timings"}""");
        Assert.Equal(90, timings.GetProperty("ms").GetArrayLength());
        // A frame's bytes beside its cost: the empty start scene's frames, once warm, allocate nothing.
        var bytes = timings.GetProperty("bytes").EnumerateArray().Select(b => b.GetInt64()).ToArray();
        Assert.Equal(90, bytes.Length);
        // These first frames may still allocate while the code warms up, so they are only required
        // not to be negative. The zero total is asked of the 30 frames that follow.
        Assert.All(bytes, b => Assert.True(b >= 0));
        Run(s, """{"do":"advance","frames":30}""");
        Assert.Equal(0, Run(s, """{"do":"timings"}""").GetProperty("bytes").EnumerateArray().Sum(b => b.GetInt64()));
    }

    [Fact]
    public void Press_acts_at_the_next_frame_through_the_pointer_and_fails_clearly_without_a_control()
    {
        var (s, host) = Session();
        using var _ = host;
        Run(s, """{"do":"advance","frames":1}""");
        Assert.True(Run(s, """{"do":"press","handler":"Board.Bump"}""").GetProperty("ok").GetBoolean());
        var board = host.Scenes.Find<Board>()!;
        // The press has been accepted but not yet acted on; the click needs a frame to go through
        // the pointer.
        Assert.Equal(0, board.count);
        Run(s, """{"do":"press","handler":"Board.Add","arg":"5"}""");
        // Both queued presses land in this one frame: Bump adds 1 and Add adds 5, which gives 6.
        Run(s, """{"do":"advance","frames":1}""");
        Assert.Equal(6, board.count);
        // Handler and argument must both match. A button is bound to Board.Add, but with "5", so
        // "4" finds no control and the error names the handler asked for.
        var missing = Run(s, """{"do":"press","handler":"Board.Add","arg":"4"}""");
        Assert.False(missing.GetProperty("ok").GetBoolean());
        Assert.Contains("Board.Add", missing.GetProperty("error").GetString());
    }

    [Fact]
    public void A_held_press_and_the_pointer_act_as_a_hand_and_ui_lists_what_is_on_screen()
    {
        var (s, host) = Session();
        using var _ = host;
        Run(s, """{"do":"advance","frames":1}""");
        var board = host.Scenes.Find<Board>()!;
        Assert.Equal(3, Run(s, """{"do":"press","handler":"Board.Bump","holdFrames":3}""").GetProperty("holdFrames").GetInt32());
        // A hold of 3 keeps the button down through these three frames without a click. The
        // release comes in the fourth, and that is when Bump runs.
        Run(s, """{"do":"advance","frames":3}""");
        Assert.Equal((0, true), (board.count, board.bumpButton.Pressed));
        Run(s, """{"do":"advance","frames":1}""");
        Assert.Equal((1, false), (board.count, board.bumpButton.Pressed));

        // Window pixels: the button sits at the middle of a 1280×720 screen.
        Assert.Equal("root/bump", Run(s, """{"do":"pointer","action":"down","x":640,"y":360}""").GetProperty("over").GetString());
        // The button stays down for two frames with no click; the count goes from 1 to 2 in the
        // frame after the pointer goes up.
        Run(s, """{"do":"advance","frames":2}""");
        Run(s, """{"do":"pointer","action":"up","x":640,"y":360}""");
        Run(s, """{"do":"advance","frames":1}""");
        Assert.Equal(2, board.count);
        // Without an action the command still reports what lies under the point, and null stands
        // for no control there.
        Assert.Equal(JsonValueKind.Null, Run(s, """{"do":"pointer","x":5,"y":5}""").GetProperty("over").ValueKind);

        var controls = Run(s, """{"do":"ui"}""").GetProperty("controls").EnumerateArray().ToList();
        // Topmost first: the toggle was made last of the controls.
        Assert.Equal(new[] { "toggle", "name", "add5", "bump" }, controls.Select(c => c.GetProperty("name").GetString()));
        var bump = controls[3];
        Assert.Equal(("Bump", "Board.Bump", true, false), (bump.GetProperty("caption").GetString(), bump.GetProperty("handler").GetString(),
            bump.GetProperty("enabled").GetBoolean(), bump.GetProperty("focused").GetBoolean()));
        // Centred on 1280 by 720, the left edge is (1280 - 100) / 2 = 590 and the top is (720 -
        // 40) / 2 = 340, followed by width and height.
        Assert.Equal(new[] { 590, 340, 100, 40 }, bump.GetProperty("rect").EnumerateArray().Select(v => v.GetInt32()));
        Assert.Equal("5", controls[2].GetProperty("arg").GetString());
    }

    [Fact]
    public void A_press_on_a_control_under_a_dialog_is_refused_and_names_the_dialog()
    {
        var (s, host) = Session();
        using var _ = host;
        var board = host.Scenes.Find<Board>()!;
        // Switched on directly through the scene, then given one frame before the press is tried.
        board.dialog.SetSwitchedOn(true);
        Run(s, """{"do":"advance","frames":1}""");
        var answer = Run(s, """{"do":"press","handler":"Board.Bump"}""");
        Assert.False(answer.GetProperty("ok").GetBoolean());
        Assert.Contains("covered by root/dialog", answer.GetProperty("error").GetString());
        // Running on shows that the refused press was not queued for later: the count is still 0.
        Run(s, """{"do":"advance","frames":2}""");
        Assert.Equal(0, board.count);
        // A covered control stays in the ui list and is marked there, so a harness can see why a
        // press would be refused.
        Assert.True(Run(s, """{"do":"ui"}""").GetProperty("controls").EnumerateArray().First(c => c.GetProperty("name").GetString() == "bump")
            .GetProperty("covered").GetBoolean());
    }

    [Fact]
    public void Type_toggle_and_call_drive_the_scene()
    {
        var (s, host) = Session();
        using var _ = host;
        Run(s, """{"do":"advance","frames":1}""");
        // The answer gives the frames the typing needs, one per character: three for "Zoë". The ë
        // also checks that text outside ASCII comes through.
        Assert.Equal(3, Run(s, """{"do":"type","field":"Board.nameField","text":"Zoë"}""").GetProperty("frames").GetInt32());
        Run(s, """{"do":"toggle","field":"Board.toggle","value":true}""");
        Run(s, """{"do":"call","script":"Board","method":"Add","arg":10}""");
        // Three frames let the whole text arrive. The label then equals the field because Typed
        // ran on the change, and the title is "on" because Flip received the toggle's new value.
        Run(s, """{"do":"advance","frames":3}""");
        var board = host.Scenes.Find<Board>()!;
        Assert.Equal(("Zoë", "Zoë", "on", 10), (board.nameField.Text, board.label.Text, board.title, board.count));
        // A method the script does not have gives an error answer instead of throwing out of
        // Execute.
        Assert.False(Run(s, """{"do":"call","script":"Board","method":"Nope"}""").GetProperty("ok").GetBoolean());
    }

    [Fact]
    public void Inspect_writes_fields_under_their_code_names()
    {
        var (s, host) = Session();
        using var _ = host;
        var fields = Run(s, """{"do":"inspect","script":"Board"}""").GetProperty("fields");
        Assert.Equal(7, fields.GetProperty("shared").GetInt32());
        Assert.Equal(1.5f, fields.GetProperty("speed").GetSingle());
        Assert.Equal("hi", fields.GetProperty("title").GetString());
        // A control is written as a small object with its text and active state, and a scene
        // object with its name and active state, not as a full dump of their members.
        Assert.Equal("score", fields.GetProperty("label").GetProperty("text").GetString());
        Assert.True(fields.GetProperty("label").GetProperty("active").GetBoolean());
        Assert.Equal("panel", fields.GetProperty("panel").GetProperty("name").GetString());
        Assert.False(fields.GetProperty("panel").GetProperty("active").GetBoolean());
        Assert.Equal(3, fields.GetProperty("levels")[0].GetProperty("levelno").GetInt32());
        Assert.Equal(JsonValueKind.Null, fields.GetProperty("nothing").ValueKind);
        Assert.True(fields.GetProperty("_hidden").GetBoolean());

        // The scene has a single Board, so index 1 points past the last one and is refused, just
        // as an unknown script name is.
        Assert.False(Run(s, """{"do":"inspect","script":"Board","index":1}""").GetProperty("ok").GetBoolean());
        Assert.False(Run(s, """{"do":"inspect","script":"Nobody"}""").GetProperty("ok").GetBoolean());
    }

    /// <summary>
    /// The cases go from text that does not parse, through JSON that is not an object and an
    /// unknown command, to known commands with a name or value that cannot be used.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"do":"fly"}""")]
    [InlineData("""{"do":"load","scene":"Nowhere"}""")]
    [InlineData("""{"do":"key","key":"NoSuchKey"}""")]
    [InlineData("""{"do":"setpref","key":"x"}""")]
    [InlineData("""{"do":"screenshot","file":"/tmp/x.png"}""")]
    public void Bad_commands_get_an_error_answer_and_the_game_goes_on(string line)
    {
        var (s, host) = Session();
        using var _ = host;
        var answer = Run(s, line);
        Assert.False(answer.GetProperty("ok").GetBoolean());
        Assert.False(string.IsNullOrEmpty(answer.GetProperty("error").GetString()));
        // A working command straight afterwards shows that the error left the session usable.
        Assert.True(Run(s, """{"do":"advance","frames":1}""").GetProperty("ok").GetBoolean());
    }

    [Fact]
    public void Prefs_logs_loads_and_quit()
    {
        var (s, host) = Session();
        using var _ = host;
        Run(s, """{"do":"setpref","key":"Level","int":4}""");
        Run(s, """{"do":"setpref","key":"Name","string":"Ann"}""");
        Run(s, """{"do":"setpref","key":"Left","float":2.5}""");
        // Each value is read back in the kind it was stored as: whole number, text and fraction.
        var prefs = Run(s, """{"do":"prefs"}""").GetProperty("prefs");
        Assert.Equal((4, "Ann", 2.5f), (prefs.GetProperty("Level").GetInt32(), prefs.GetProperty("Name").GetString(), prefs.GetProperty("Left").GetSingle()));

        Assert.Equal("Other", Run(s, """{"do":"load","scene":"Other"}""").GetProperty("scene").GetString());
        // Reading the log also empties it, so the second request, with nothing run in between,
        // returns no lines.
        Assert.Contains(Run(s, """{"do":"log"}""").GetProperty("lines").EnumerateArray(), l => l.GetString()!.Contains("Other"));
        Assert.Equal(0, Run(s, """{"do":"log"}""").GetProperty("lines").GetArrayLength());

        // The state command after quit must stay unread. Run stops at the quit, which leaves a
        // single answer in the output.
        var input = new StringReader("{\"do\":\"quit\"}\n{\"do\":\"state\"}\n");
        var output = new StringWriter();
        var session = new AutomationSession(new HeadlessDriver(host), output);
        session.Run(input);
        Assert.True(session.QuitRequested);
        Assert.Equal(new[] { """{"ok":true}""" }, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Each case names the text its error must contain, usually the offending key. In the "at most"
    /// case the two amounts are added: 999999 frames plus 10 seconds, or 600 frames, make 1000599,
    /// which is over the limit. The 1e40 case is a valid double but too large for a float.
    /// </summary>
    [Theory]
    [InlineData("""{"do":"advance","frames":1.5}""", "frames")]
    [InlineData("""{"do":"advance","frames":-1}""", "frames")]
    [InlineData("""{"do":"advance","frames":"5"}""", "frames")]
    [InlineData("""{"do":"advance","frames":true}""", "frames")]
    [InlineData("""{"do":"advance","frames":1000001}""", "frames")]
    [InlineData("""{"do":"advance","frames":99999999999}""", "frames")]
    [InlineData("""{"do":"advance","seconds":-0.5}""", "seconds")]
    [InlineData("""{"do":"advance","seconds":"2"}""", "seconds")]
    [InlineData("""{"do":"advance","seconds":1e300}""", "seconds")]
    [InlineData("""{"do":"advance","frames":999999,"seconds":10}""", "at most")]
    [InlineData("""{"do":"press","handler":"Board.Bump","holdFrames":-1}""", "holdFrames")]
    [InlineData("""{"do":"press","handler":"Board.Bump","holdFrames":"3"}""", "holdFrames")]
    [InlineData("""{"do":"pointer","action":"down","x":"1","y":2}""", "\"x\" and \"y\"")]
    [InlineData("""{"do":"pointer","action":"drag","x":1,"y":2}""", "\"action\"")]
    [InlineData("""{"do":"pointer","action":"down","y":2}""", "\"x\" and \"y\"")]
    [InlineData("""{"do":"setpref","key":"k","int":"7"}""", "\"int\" must be a whole number")]
    [InlineData("""{"do":"setpref","key":"k","int":1.5}""", "\"int\" must be a whole number")]
    [InlineData("""{"do":"setpref","key":"k","int":1e20}""", "\"int\" must be a whole number")]
    [InlineData("""{"do":"setpref","key":"k","float":"x"}""", "\"float\" must be a finite number")]
    [InlineData("""{"do":"setpref","key":"k","float":1e40}""", "\"float\" must be a finite number")]
    [InlineData("""{"do":"draw","skip":"yes"}""", "\"skip\" must be true or false")]
    public void Out_of_range_or_mistyped_values_are_refused_in_plain_words_and_nothing_runs(string line, string says)
    {
        var (s, host) = Session();
        using var _ = host;
        var answer = Run(s, line);
        Assert.False(answer.GetProperty("ok").GetBoolean());
        string error = answer.GetProperty("error").GetString()!;
        Assert.Contains(says, error);
        // An error is meant to be read by a person, so an exception's type name must not leak into
        // it.
        Assert.DoesNotContain("Exception", error);
        // Session runs no frame of its own, so frame 0 and empty prefs prove that the refused
        // command changed neither.
        Assert.Equal(0, host.Clock.Frame);
        Assert.Empty(host.Prefs.Snapshot());
    }

    /// <summary>
    /// Frames and seconds add up: 2 frames plus 0.05 seconds, which is 3 frames, make 5. A null
    /// counts as not given, so 0.5 seconds alone make 30.
    /// </summary>
    [Theory]
    [InlineData("""{"do":"advance"}""", 0)]
    [InlineData("""{"do":"advance","frames":0}""", 0)]
    [InlineData("""{"do":"advance","frames":null,"seconds":0.5}""", 30)]
    [InlineData("""{"do":"advance","frames":2,"seconds":0.05}""", 5)]
    public void Advance_takes_frames_and_seconds_together_and_nothing_is_zero(string line, int frames)
    {
        var (s, host) = Session();
        using var _ = host;
        Assert.Equal(frames, Run(s, line).GetProperty("frames").GetInt32());
    }

    [Fact]
    public void A_byte_order_mark_is_not_part_of_the_command_and_blank_lines_get_no_answer()
    {
        var (_, host) = Session();
        using var _h = host;
        var output = new StringWriter();
        var session = new AutomationSession(new HeadlessDriver(host), output);
        // One byte order mark stands before a command and another alone on a line. The first must
        // be stripped for the JSON to parse, and the second leaves a blank line, so two commands
        // give two answers.
        session.Run(new StringReader("\uFEFF{\"do\":\"advance\",\"frames\":2}\n\n   \n\t\n\uFEFF\n{\"do\":\"state\"}\n"));
        var answers = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, answers.Length);
        Assert.Equal(2, JsonDocument.Parse(answers[0]).RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(2, JsonDocument.Parse(answers[1]).RootElement.GetProperty("frame").GetInt32());
    }

    /// <summary>
    /// Asks for frames once by count and once by time, so that both ways of advancing are seen to
    /// stop early.
    /// </summary>
    public static TheoryData<string> CommandsThatRunFrames => new()
    {
        """{"do":"advance","frames":50}""",
        """{"do":"advance","seconds":1}""",
    };

    [Theory]
    [MemberData(nameof(CommandsThatRunFrames))]
    public void When_the_game_quits_itself_the_answer_says_so_and_the_session_ends(string advance)
    {
        var (_, host) = Session();
        using var _h = host;
        var output = new StringWriter();
        var session = new AutomationSession(new HeadlessDriver(host), output);
        // Leave only requests the quit, so its call still answers ok. The advance then stops after
        // 1 frame instead of 50 or 60, and the state line is not read. The empty last item ends
        // the text with a newline.
        session.Run(new StringReader(string.Join('\n',
            """{"do":"call","script":"Board","method":"Leave"}""", advance, """{"do":"state"}""", "")));

        var answers = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, answers.Length);
        Assert.Equal("""{"ok":true}""", answers[0]);
        var quit = JsonDocument.Parse(answers[1]).RootElement;
        Assert.True(quit.GetProperty("quit").GetBoolean());
        Assert.Equal(1, quit.GetProperty("frames").GetInt32());
        Assert.True(session.QuitRequested);
    }

    [Fact]
    public void A_stop_from_outside_ends_a_long_advance_at_its_next_frame()
    {
        var (_, host) = Session();
        using var _h = host;
        using var stop = new CancellationTokenSource();
        // Cancels from inside the run once the clock reads 10, standing in for a stop that arrives
        // while a command is busy.
        host.BeforeScripts += _ => { if (host.Clock.Frame == 10) stop.Cancel(); };
        var session = new AutomationSession(new HeadlessDriver(host), TextWriter.Null, stop.Token);
        // Asks for the largest allowed advance, so the test would run very long if the token were
        // not checked between frames. In this doubled-dollar string, double braces insert a value
        // and single ones are plain JSON.
        var answer = JsonDocument.Parse(session.Execute($$"""{"do":"advance","frames":{{AutomationSession.MaxFrames}}}""")).RootElement;
        Assert.True(answer.GetProperty("ok").GetBoolean());
        Assert.True(answer.GetProperty("quit").GetBoolean());
        // A small range, because the test does not fix in which frame after the cancel the loop
        // notices it.
        Assert.InRange(answer.GetProperty("frames").GetInt32(), 10, 12);
        Assert.True(session.QuitRequested);
    }
}
