/*
 * Lets a script play and examine a running game through JSON commands. Run reads lines and hands
 * each to Execute, which has ExecuteCommand parse it and pick a handler by its "do" verb; handlers
 * build their replies with Answer or Error. Some handlers read or change the host at once, while
 * others leave work in shared state: waiting characters, key and press countdowns, and a queue of
 * actions. RunFrame and the host's BeforeScripts event use that state up, so a script has to send
 * an advance after such a command to see its effect. Verbs with no handler here go to the
 * registered extensions, which can run frames through RunFrames as well.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Input;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Ui;

namespace Cragmoor.Platform.Automation;

/// <summary>
/// The automation harness: one JSON command a line in, one JSON answer a line out. Frames run only
/// when a command advances them; presses, typing and calls act at the next frame, through the same
/// input path as the player's.
/// </summary>
public sealed class AutomationSession
{
    /// <summary>The most frames one command may run: about four and a half hours of game time.</summary>
    public const int MaxFrames = 1_000_000;

    private readonly IFrameDriver _driver;
    private readonly TextWriter _output;
    private readonly CancellationToken _stop;
    /// <summary>
    /// Filled by toggle and call, emptied by RunQueuedCalls. The command has already been answered
    /// by the time its action runs, so a failure in the action cannot show in that answer.
    /// </summary>
    private readonly Queue<Action> _atNextFrame = new();
    /// <summary>
    /// One character leaves this queue per frame, so a text of five characters needs five frames.
    /// </summary>
    private readonly Queue<char> _typing = new();
    /// <summary>
    /// Frames left for each held key, at least 1 while the key is in the table; ReleaseKeys removes
    /// it when the count runs out.
    /// </summary>
    private readonly Dictionary<Key, int> _heldKeys = new();
    private readonly List<IAutomationExtension> _extensions = new();
    /// <summary>
    /// The queue has a single target: the field of the latest type command receives whatever is
    /// still waiting.
    /// </summary>
    private UiTextField? _typingInto;
    /// <summary>
    /// Reused between ui commands to spare a list each time; Controls clears it before filling it.
    /// </summary>
    private readonly List<UiControl> _shown = new();
    // A press held over frames: where, and how many frames are left before it lets go.
    private System.Numerics.Vector2 _holdAt;
    /// <summary>
    /// Zero means that no press is held. While it is above zero, press and pointer are refused,
    /// because there is only one pointer and one place to remember.
    /// </summary>
    private int _holdFramesLeft;

    /// <param name="stop">Cancelled when the process is told to stop (a signal): a long advance ends at its next frame.</param>
    public AutomationSession(IFrameDriver driver, TextWriter output, CancellationToken stop = default)
    {
        // Host is read through the driver, so this assignment has to come before the subscription
        // below.
        _driver = driver;
        _output = output;
        _stop = stop;
        // Hooks the queue into the frame itself, so queued actions run inside a frame, ahead of
        // the scripts, and not while a command is being read.
        Host.BeforeScripts += _ => RunQueuedCalls();
    }

    /// <summary>
    /// Looked up through the driver at each use; no copy is kept here.
    /// </summary>
    private GameHost Host => _driver.Host;

    /// <summary>True once a quit command arrived, or the game, the window or a signal ended the run.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The run ended from outside the script: the game quit itself, the window closed, or a signal came.</summary>
    private bool Ended => Host.Device.QuitRequested || _driver.CloseRequested || _stop.IsCancellationRequested;

    /// <summary>Adds commands and state fields of a subsystem (vehicles, for one).</summary>
    public void Extend(IAutomationExtension extension) => _extensions.Add(extension);

    /// <summary>Reads commands until quit, the end of the game or the end of the input. Blank lines get no answer.</summary>
    public void Run(TextReader input)
    {
        string? line;
        // The end is tested before the read, so a finished session does not wait for a line that
        // may never come. A null line is the end of the input.
        while (!QuitRequested && !Ended && (line = input.ReadLine()) is not null)
        {
            // The mark is taken off before the test, so a line holding nothing but the mark counts
            // as blank.
            if (string.IsNullOrWhiteSpace(WithoutByteOrderMark(line))) continue;
            _output.WriteLine(Execute(line));
            // The other side may wait for this answer before it sends its next command, so the
            // answer must not linger in a buffer.
            _output.Flush();
        }
    }

    /// <summary>
    /// Runs one command line and returns its one-line JSON answer. When the game ends during the
    /// command (it quit itself, the window closed, a signal came), the answer says "quit":true and
    /// the session takes no more commands.
    /// </summary>
    public string Execute(string line)
    {
        // Comparing the state before and after the command tells an ending caused during it from
        // an older one; only the former alters the answer. The quit command does not touch Ended,
        // so its own answer stays a plain ok.
        bool endedBefore = Ended;
        string answer = ExecuteCommand(WithoutByteOrderMark(line));
        if (endedBefore || !Ended) return answer;
        QuitRequested = true;
        // Swaps the closing brace for one more field: {"ok":true,"frames":3} becomes
        // {"ok":true,"frames":3,"quit":true}. The comma is valid because Answer and Error both
        // write "ok" first, so the object is not empty. An answer of another shape, which an
        // extension could return, passes unchanged.
        return answer.EndsWith('}') ? answer[..^1] + ",\"quit\":true}" : answer;
    }

    // An editor's byte-order mark at the start of a line (or of the file) does not belong to the command.
    private static string WithoutByteOrderMark(string line) => line.Length > 0 && line[0] == '\uFEFF' ? line[1..] : line;

    /// <summary>
    /// Turns a line into an answer, with bad JSON and handler exceptions reported as error answers
    /// so that one failed command does not end the session.
    /// </summary>
    private string ExecuteCommand(string line)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(line); }
        catch (JsonException e) { return Error($"malformed command: {e.Message}"); }
        // The command's elements can be read only until the document is disposed on leaving this
        // block. Anything queued for a later frame must therefore take its values out first, as
        // Toggle and Call do, and extensions must not keep the element.
        using (doc)
        {
            var cmd = doc.RootElement;
            // Looking up a property on an array or a number throws, and the lookup of "do" below
            // stands outside the try, so other kinds are turned away here.
            if (cmd.ValueKind != JsonValueKind.Object) return Error("a command is a JSON object");
            // A missing "do" and one that is not a string both become the empty verb, which has
            // its own error below.
            string verb = Str(cmd, "do") ?? "";
            try
            {
                // Built-in verbs are matched first, so an extension cannot replace one of them; it
                // is asked only about verbs that reach the last arm.
                return verb switch
                {
                    "advance" => Advance(cmd),
                    "press" => Press(cmd),
                    "pointer" => Pointer(cmd),
                    "ui" => Controls(),
                    "type" => TypeText(cmd),
                    "toggle" => Toggle(cmd),
                    "key" => HoldKey(cmd),
                    "load" => LoadScene(cmd),
                    "state" => State(),
                    "inspect" => Inspect(cmd),
                    "call" => Call(cmd),
                    "timings" => Timings(),
                    "prefs" => Prefs(),
                    "setpref" => SetPref(cmd),
                    "log" => Lines("lines", Host.Log.Drain()),
                    "sounds" => Lines("sounds", Host.Audio.DrainPlayed()),
                    "voices" => Voices(),
                    "screenshot" => Screenshot(cmd),
                    "draw" => Draw(cmd),
                    "quit" => Quit(),
                    "" => Error("missing \"do\""),
                    _ => Extension(verb, cmd),
                };
            }
            catch (Exception e)
            {
                // Covers exceptions thrown by frames that the command ran, too. Whatever the
                // command did before the exception stays done.
                return Error($"{verb} failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    // ---- commands ----

    private string Advance(JsonElement cmd)
    {
        // "frames" and "seconds" may be given together and add up; with neither, no frame runs and
        // the answer gives the current frame number.
        int frames = 0;
        // A missing or null "frames" leaves the count at 0. A fraction such as 1.5 fails
        // TryGetInt32 and is refused, not rounded.
        if (cmd.TryGetProperty("frames", out var f) && f.ValueKind != JsonValueKind.Null
            && (f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out frames) || frames < 0 || frames > MaxFrames))
            return Error($"advance: \"frames\" must be a whole number from 0 to {MaxFrames}");
        double step = Host.Options.FixedStep;
        // Keeps the seconds within the same limit as the frames, so the conversion to int below
        // cannot overflow. With a step of 0.02 the limit is 20000 seconds.
        double maxSeconds = Math.Floor(MaxFrames * step);
        if (cmd.TryGetProperty("seconds", out var s) && s.ValueKind != JsonValueKind.Null)
        {
            if (s.ValueKind != JsonValueKind.Number || !s.TryGetDouble(out double seconds) || !double.IsFinite(seconds)
                || seconds < 0 || seconds > maxSeconds)
                return Error($"advance: \"seconds\" must be a number from 0 to {maxSeconds.ToString(CultureInfo.InvariantCulture)}");
            // Part of a step costs a whole frame: at a step of 0.02, 0.05 seconds is 2.5 steps and
            // gives 3 frames. The small subtraction absorbs floating-point error, so a quotient of
            // 5.0000000001 gives 5 frames, not 6.
            frames += (int)Math.Ceiling(seconds / step - 1e-6);
        }
        // Each part passed its own limit, but 600000 frames plus as many from seconds would still
        // be too many together.
        if (frames > MaxFrames) return Error($"advance: at most {MaxFrames} frames at once");
        // Can be lower than what was asked when the run ends on the way, so the answer reports
        // this number and not the request.
        int ran = RunFrames(frames);
        return Answer(w =>
        {
            w.WriteNumber("frames", ran);
            w.WriteNumber("frame", Host.Clock.Frame);
        });
    }

    /// <summary>
    /// The order matters: a character must be in the input before the frame that reads it, and
    /// holds are counted down after the frame, so a hold of n frames is down for all n of them.
    /// </summary>
    private void RunFrame()
    {
        FeedTyping();
        _driver.RunFrame();
        ReleaseKeys();
        ReleaseHeldPress();
    }

    /// <summary>
    /// Called after each frame. A hold of 3 goes to 2, then 1, then 0, and is let go after the
    /// third frame.
    /// </summary>
    private void ReleaseHeldPress()
    {
        // The first test keeps an idle session at 0; without it the count would go negative and a
        // later press would be miscounted.
        if (_holdFramesLeft == 0 || --_holdFramesLeft > 0) return;
        Host.Input.InjectPointer(_holdAt, false);
        Host.Input.AddPointerEvent(new PointerEvent(PointerAction.Up, _holdAt));
    }

    /// <summary>
    /// Gives at most one character to the coming frame.
    /// </summary>
    private void FeedTyping()
    {
        if (_typing.Count == 0) return;
        // A frame may have moved the focus since the last character, so it is checked for each one
        // and given back only if lost.
        if (_typingInto is not null && Host.Ui.Focused != _typingInto) Host.Ui.GiveFocus(_typingInto);
        Host.Input.AddCharacter(_typing.Dequeue());
    }

    /// <summary>
    /// Takes one frame off each held key and lets go of those that have none left.
    /// </summary>
    private void ReleaseKeys()
    {
        if (_heldKeys.Count == 0) return;
        // The keys are copied because the loop writes to the table and removes from it.
        foreach (var key in _heldKeys.Keys.ToArray())
        {
            int left = _heldKeys[key] - 1;
            if (left > 0) { _heldKeys[key] = left; continue; }
            _heldKeys.Remove(key);
            Host.Input.HoldKey(key, false);
        }
    }

    /// <summary>
    /// Runs actions in the order they were queued until none is left, so an action queued by
    /// another one runs in the same pass.
    /// </summary>
    private void RunQueuedCalls()
    {
        while (_atNextFrame.Count > 0) _atNextFrame.Dequeue()();
    }

    /// <summary>
    /// Finds the control by its bound handler, then clicks it through the pointer input. Nothing is
    /// sent to the input until all checks have passed, so a refused press leaves no half-finished
    /// click.
    /// </summary>
    private string Press(JsonElement cmd)
    {
        string? handler = Str(cmd, "handler");
        if (string.IsNullOrEmpty(handler)) return Error("press needs \"handler\" (Class.Method)");
        string? arg = ArgText(cmd);
        var control = Host.Ui.FindControl(handler, arg);
        if (control is null)
            return Error(arg is null ? $"no active, interactable control bound to {handler}" : $"no active, interactable control bound to {handler} with argument {arg}");
        // Zero, the default, is a plain click: down and up are both added now, for the same frame.
        int hold = 0;
        if (cmd.TryGetProperty("holdFrames", out var h) && h.ValueKind != JsonValueKind.Null
            && (h.ValueKind != JsonValueKind.Number || !h.TryGetInt32(out hold) || hold < 0 || hold > MaxFrames))
            return Error($"press: \"holdFrames\" must be a whole number from 0 to {MaxFrames}");
        // No hand can reach a control under a dialog or an ad: say what is in the way rather than click on it.
        if (Host.Ui.CoverOf(control) is { } cover)
            return Error($"{handler} ({control.Owner.Name}) is covered by {PathOf(cover.Owner)}");
        if (_holdFramesLeft > 0) return Error("press: a held press is still down; advance until it is let go");
        // A real click at the control's centre.
        var at = control.ScreenRect.Center;
        // The held state is set along with the position: true for a hold, until ReleaseHeldPress
        // clears it, and false for a plain click, whose up event follows at once.
        Host.Input.InjectPointer(at, hold > 0);
        Host.Input.AddPointerEvent(new PointerEvent(PointerAction.Down, at));
        if (hold > 0)
        {
            _holdAt = at;
            _holdFramesLeft = hold;
        }
        else Host.Input.AddPointerEvent(new PointerEvent(PointerAction.Up, at));
        return Answer(w =>
        {
            w.WriteString("control", control.Owner.Name);
            if (hold > 0) w.WriteNumber("holdFrames", hold);
        });
    }

    /// <summary>The pointer at window pixels: moved, pressed or let go, as the mouse would, at the next frame.</summary>
    private string Pointer(JsonElement cmd)
    {
        // A missing action, or one that is not a string, counts as a move.
        string action = Str(cmd, "action") ?? "move";
        if (action is not ("move" or "down" or "up")) return Error("pointer: \"action\" is \"move\", \"down\" or \"up\"");
        if (!FiniteNumber(cmd, "x", out float x) || !FiniteNumber(cmd, "y", out float y))
            return Error("pointer needs \"x\" and \"y\", window pixels");
        if (_holdFramesLeft > 0) return Error("pointer: a held press is still down; advance until it is let go");
        var at = new System.Numerics.Vector2(x, y);
        // A move keeps the button as it is, so down, then moves, then up make a drag.
        bool held = action switch { "down" => true, "up" => false, _ => Host.Input.PointerHeld };
        Host.Input.InjectPointer(at, held);
        if (action == "down") Host.Input.AddPointerEvent(new PointerEvent(PointerAction.Down, at));
        else if (action == "up") Host.Input.AddPointerEvent(new PointerEvent(PointerAction.Up, at));
        // Tested at once, before a frame has handled the event, so the answer names what lies
        // under the point now, not what the click may open.
        var hit = Host.Ui.HitTest(at);
        return Answer(w =>
        {
            if (hit is null) w.WriteNull("over");
            else w.WriteString("over", PathOf(hit.Owner));
        });
    }

    /// <summary>The controls on the screen, topmost first, with what a tester needs to reach them by hand.</summary>
    private string Controls()
    {
        _shown.Clear();
        Host.Ui.ShownControls(_shown);
        return Answer(w =>
        {
            w.WriteStartArray("controls");
            foreach (var c in _shown)
            {
                w.WriteStartObject();
                w.WriteString("name", c.Owner.Name);
                w.WriteString("caption", CaptionOf(c));
                // Only the first binding is shown. Its handler and fixed argument are the two
                // values to pass to press as "handler" and "arg".
                var binding = c.PrimaryEvent.Bindings.Count > 0 ? c.PrimaryEvent.Bindings[0] : null;
                if (binding is null) w.WriteNull("handler");
                else w.WriteString("handler", binding.HandlerName);
                if (binding?.FixedArgument is { } arg) w.WriteString("arg", arg);
                var r = c.ScreenRect;
                w.WriteStartArray("rect");
                // Each number is rounded by itself, in the order x, y, width, height; halves go to
                // the even neighbour, so 10.5 becomes 10.
                w.WriteNumberValue(MathF.Round(r.X));
                w.WriteNumberValue(MathF.Round(r.Y));
                w.WriteNumberValue(MathF.Round(r.Width));
                w.WriteNumberValue(MathF.Round(r.Height));
                w.WriteEndArray();
                w.WriteBoolean("enabled", c.Interactable);
                w.WriteBoolean("focused", c.Focused);
                // The same test by which press refuses a control, so true here means that a press
                // would be answered with an error.
                w.WriteBoolean("covered", Host.Ui.CoverOf(c) is not null);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }

    /// <summary>The control's own caption, or the first label inside it (a button's text is often a child).</summary>
    private static string CaptionOf(UiControl c)
    {
        if (!string.IsNullOrEmpty(c.Caption)) return c.Caption;
        return FirstLabel(c.Owner) ?? "";
    }

    /// <summary>
    /// Depth first: the object's own label wins over those of its children, and an earlier child's
    /// whole subtree comes before the next child. Labels that are not live or have no text are
    /// passed over; null means that none was found.
    /// </summary>
    private static string? FirstLabel(SceneObject o)
    {
        var label = o.Get<UiLabel>();
        if (label is not null && label.IsLive && !string.IsNullOrEmpty(label.Text)) return label.Text;
        for (int i = 0; i < o.ChildCount; i++)
            if (FirstLabel(o.Child(i)) is { } text) return text;
        return null;
    }

    /// <summary>
    /// Walks up the parents and puts each name in front, so the root comes first, as in
    /// Canvas/Dialog/Ok.
    /// </summary>
    private static string PathOf(SceneObject o)
    {
        var path = o.Name;
        for (var p = o.Parent; p is not null; p = p.Parent) path = p.Name + "/" + path;
        return path;
    }

    /// <summary>
    /// Both coordinates must be real JSON numbers; a quoted "12" is refused, as is a number too
    /// large for a float.
    /// </summary>
    private static bool FiniteNumber(JsonElement cmd, string name, out float value)
    {
        value = 0;
        return cmd.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out value) && float.IsFinite(value);
    }

    /// <summary>
    /// Checks the field now and queues the text; the characters arrive over the following frames
    /// through FeedTyping.
    /// </summary>
    private string TypeText(JsonElement cmd)
    {
        var (target, error) = ResolveField(Str(cmd, "field"));
        if (error is not null) return Error(error);
        // The named member need not be the text field itself. The order is: the value, a text
        // field on the same object as the attachment, one on the scene object, and last one on the
        // parent of the attachment's object. The first found wins.
        var field = target as UiTextField ?? (target as Attachment)?.Owner.Get<UiTextField>()
                    ?? (target as SceneObject)?.Get<UiTextField>() ?? (target as Attachment)?.Owner.Parent?.Get<UiTextField>();
        if (field is null) return Error($"{Str(cmd, "field")} is not a text field");
        if (!field.IsLive || !field.Interactable) return Error($"{Str(cmd, "field")} is not active and interactable");
        _typingInto = field;
        foreach (char c in Str(cmd, "text") ?? "") _typing.Enqueue(c);
        // Counts the whole queue, characters left from an earlier type command included, which is
        // the number of frames needed to deliver them all.
        return Answer(w => w.WriteNumber("frames", _typing.Count));
    }

    private string Toggle(JsonElement cmd)
    {
        var (target, error) = ResolveField(Str(cmd, "field"));
        if (error is not null) return Error(error);
        var toggle = target as UiToggle ?? (target as Attachment)?.Owner.Get<UiToggle>() ?? (target as SceneObject)?.Get<UiToggle>();
        if (toggle is null) return Error($"{Str(cmd, "field")} is not a toggle");
        if (!toggle.IsLive || !toggle.Interactable) return Error($"{Str(cmd, "field")} is not active and interactable");
        // Read now, because the queued action runs after the command's document is gone. A missing
        // "value" means false.
        bool value = Bool(cmd, "value");
        _atNextFrame.Enqueue(() => toggle.SetValue(value, Host.Ui));
        return Answer(null);
    }

    private string HoldKey(JsonElement cmd)
    {
        string? name = Str(cmd, "key");
        if (name is null || !TryParseKey(name, out var key)) return Error($"unknown key '{name}'");
        // A missing, zero or negative count still holds the key for one frame, so a frame gets to
        // see it down.
        int frames = Math.Max(1, Int(cmd, "frames"));
        Host.Input.HoldKey(key, true);
        // A new hold replaces the old count and does not add to it: with 10 frames left, a command
        // for 3 leaves 3.
        _heldKeys[key] = frames;
        return Answer(w => w.WriteNumber("frames", frames));
    }

    internal static bool TryParseKey(string name, out Key key)
    {
        // Digits come first because Enum.TryParse would take "5" for the numeric value of a
        // member; as "Digit5" it is looked up by name.
        if (name.Length == 1 && char.IsDigit(name[0])) return Enum.TryParse("Digit" + name, out key);
        if (name.Equals("Return", StringComparison.OrdinalIgnoreCase)) { key = Key.Enter; return true; }
        if (name.Equals("Esc", StringComparison.OrdinalIgnoreCase)) { key = Key.Escape; return true; }
        // None and Count are members of the enum but no keys to hold, so their names are refused
        // like unknown ones.
        return Enum.TryParse(name, ignoreCase: true, out key) && key is not Key.None and not Key.Count;
    }

    private string LoadScene(JsonElement cmd)
    {
        string? name = Str(cmd, "scene");
        if (name is null || Host.Scenes.Catalog.IndexOf(name) < 0) return Error($"no scene named '{name}'");
        Host.Scenes.Load(name);
        // Called here, with no frame run in between, so that the answer below is read after the
        // end-of-frame work that follows a load.
        Host.Scenes.EndFrame();
        return Answer(w => w.WriteString("scene", Host.Scenes.Active.Name));
    }

    private string State() => Answer(w =>
    {
        var scene = Host.Scenes.Active;
        w.WriteString("scene", scene.Name);
        w.WriteNumber("buildIndex", scene.BuildIndex);
        w.WriteNumber("frame", Host.Clock.Frame);
        w.WritePropertyName("gameTime");
        FieldInspector.WriteNumber(w, Host.Clock.Time);
        w.WritePropertyName("realTime");
        FieldInspector.WriteNumber(w, Host.Clock.RealTime);
        w.WritePropertyName("timeScale");
        FieldInspector.WriteNumber(w, Host.Clock.Scale);
        w.WriteBoolean("audioPaused", Host.Audio.Paused);
        if (Host.Scenes.Loading is { } load) w.WriteString("loading", load.SceneName);
        else w.WriteNull("loading");
        // Extensions write into the same JSON object after the fields above. Each must close what
        // it opens and use names of its own, since the writer does not reject duplicates.
        foreach (var ext in _extensions) ext.WriteState(w);
    });

    private string Inspect(JsonElement cmd)
    {
        string? className = Str(cmd, "script");
        if (string.IsNullOrEmpty(className)) return Error("inspect needs \"script\"");
        int index = Int(cmd, "index");
        // A missing index means 0. The count is what lets the error tell a class with no live
        // instance from an index out of range.
        var instance = FindInstance(className, index, out int count);
        if (instance is null)
            return Error(count == 0 ? $"no live instance of {className}" : $"{className} has {count} instances; index {index} is out of range");
        return Answer(w =>
        {
            w.WritePropertyName("fields");
            FieldInspector.WriteFields(w, instance);
        });
    }

    /// <summary>
    /// Finds the method and converts its argument now, so mistakes in the command are answered at
    /// once; only the invocation waits for the next frame.
    /// </summary>
    private string Call(JsonElement cmd)
    {
        string? className = Str(cmd, "script");
        string? methodName = Str(cmd, "method");
        if (string.IsNullOrEmpty(className) || string.IsNullOrEmpty(methodName)) return Error("call needs \"script\" and \"method\"");
        var instance = FindInstance(className, Int(cmd, "index"), out _);
        if (instance is null) return Error($"no live instance of {className}");
        // A null argument counts as none, so it selects a method without parameters.
        bool hasArg = cmd.TryGetProperty("arg", out var argElement) && argElement.ValueKind != JsonValueKind.Null;
        // Chosen by name and number of parameters alone; the parameter's type is looked at only
        // afterwards, to convert the argument.
        var method = instance.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == methodName && m.GetParameters().Length == (hasArg ? 1 : 0))
            .FirstOrDefault();
        if (method is null) return Error($"{className} has no public method {methodName} taking {(hasArg ? "one argument" : "no argument")}");
        object?[] args = Array.Empty<object?>();
        if (hasArg)
        {
            var type = method.GetParameters()[0].ParameterType;
            try { args = new[] { ConvertArg(argElement, type) }; }
            catch (Exception e) { return Error($"argument does not fit {type.Name}: {e.Message}"); }
        }
        _atNextFrame.Enqueue(() =>
        {
            try { method.Invoke(instance, args); }
            catch (TargetInvocationException e)
            {
                // Reflection wraps what the method threw, so the inner exception is the useful
                // one. The answer has long been given, so the error goes to the host's log, and
                // the frame carries on.
                var inner = e.InnerException ?? e;
                Host.Log.Write($"error in {className}.{methodName}: {inner.GetType().Name}: {inner.Message}");
            }
        });
        return Answer(null);
    }

    /// <summary>
    /// Fits a JSON value to the parameter's type, throwing if it cannot; Call turns that into an
    /// error answer. For int, float and bool a quoted value works too, so "12" gives 12. A string
    /// parameter takes other kinds as their JSON text, so 5 gives "5". Parsing uses the invariant
    /// culture, so a decimal point reads the same on each machine.
    /// </summary>
    private static object? ConvertArg(JsonElement e, Type type)
    {
        if (type == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText();
        if (type == typeof(int)) return e.ValueKind == JsonValueKind.String ? int.Parse(e.GetString()!, CultureInfo.InvariantCulture) : e.GetInt32();
        if (type == typeof(float)) return e.ValueKind == JsonValueKind.String ? float.Parse(e.GetString()!, CultureInfo.InvariantCulture) : e.GetSingle();
        if (type == typeof(double)) return e.GetDouble();
        if (type == typeof(bool)) return e.ValueKind == JsonValueKind.String ? bool.Parse(e.GetString()!) : e.GetBoolean();
        return JsonSerializer.Deserialize(e.GetRawText(), type);
    }

    private string Timings()
    {
        var costs = Host.DrainFrameCosts();
        var bytes = Host.DrainFrameBytes();
        return Answer(w =>
        {
            w.WriteStartArray("ms");
            // Rounded to four decimals to keep the line short: 16.666667 is written as 16.6667.
            foreach (var ms in costs) w.WriteNumberValue(Math.Round(ms, 4));
            w.WriteEndArray();
            w.WriteStartArray("bytes");
            foreach (long b in bytes) w.WriteNumberValue(b);
            w.WriteEndArray();
        });
    }

    private string Prefs() => Answer(w =>
    {
        w.WriteStartObject("prefs");
        foreach (var (key, value) in Host.Prefs.Snapshot())
        {
            // The stored kind shows in the JSON: an int or float is written as a bare value, the
            // rest as strings.
            switch (value.Kind)
            {
                case Storage.PreferenceKind.Int: w.WriteNumber(key, value.Int); break;
                case Storage.PreferenceKind.Float: w.WritePropertyName(key); FieldInspector.WriteNumber(w, value.Float); break;
                default: w.WriteString(key, value.String); break;
            }
        }
        w.WriteEndObject();
    });

    private string Voices() => Answer(w =>
    {
        w.WriteStartArray("voices");
        foreach (var voice in Host.Audio.Loops)
        {
            w.WriteStartObject();
            w.WriteString("clip", voice.Clip?.Name);
            w.WriteString("channel", voice.Channel == Audio.SoundChannel.Engine ? "engine" : "effects");
            w.WritePropertyName("volume");
            // The same product that SoundEmitter sends to the device: an emitter at 0.5 on a
            // channel with a gain of 0.8 is listed as 0.4.
            FieldInspector.WriteNumber(w, voice.Volume * Host.Audio.Gain(voice.Channel));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteBoolean("muted", Host.Audio.Muted);
    });

    private string SetPref(JsonElement cmd)
    {
        string? key = Str(cmd, "key");
        if (string.IsNullOrEmpty(key)) return Error("setpref needs \"key\"");
        // The first of "int", "float" and "string" that is present decides, and the others are
        // ignored. A present but unfit value is an error and does not fall through to the next.
        // For "string", other kinds are stored as their JSON text.
        if (cmd.TryGetProperty("int", out var i))
        {
            if (i.ValueKind != JsonValueKind.Number || !i.TryGetInt32(out int value))
                return Error($"setpref: \"int\" must be a whole number from {int.MinValue} to {int.MaxValue}");
            Host.Prefs.WriteInt(key, value);
        }
        else if (cmd.TryGetProperty("float", out var f))
        {
            if (f.ValueKind != JsonValueKind.Number || !f.TryGetSingle(out float value) || !float.IsFinite(value))
                return Error("setpref: \"float\" must be a finite number");
            Host.Prefs.WriteFloat(key, value);
        }
        else if (cmd.TryGetProperty("string", out var s)) Host.Prefs.WriteString(key, s.ValueKind == JsonValueKind.String ? s.GetString()! : s.GetRawText());
        else return Error("setpref needs one of \"int\", \"float\" or \"string\"");
        return Answer(null);
    }

    private string Screenshot(JsonElement cmd)
    {
        string? file = Str(cmd, "file");
        if (string.IsNullOrEmpty(file)) return Error("screenshot needs \"file\"");
        return _driver.TrySaveScreenshot(file, out var error) ? Answer(w => w.WriteString("file", file)) : Error(error ?? "screenshot failed");
    }

    /// <summary>For a long stretch of play no one looks at: in a window, its frames cost no drawing.</summary>
    private string Draw(JsonElement cmd)
    {
        if (cmd.TryGetProperty("skip", out var s) && s.ValueKind is not (JsonValueKind.True or JsonValueKind.False or JsonValueKind.Null))
            return Error("draw: \"skip\" must be true or false");
        // A missing or null "skip" turns drawing on, so a bare draw command undoes an earlier
        // skip.
        bool drawing = !Bool(cmd, "skip");
        _driver.SetDrawing(drawing);
        return Answer(w => w.WriteBoolean("drawing", drawing));
    }

    private static string Lines(string name, List<string> lines) => Answer(w =>
    {
        w.WriteStartArray(name);
        foreach (var l in lines) w.WriteStringValue(l);
        w.WriteEndArray();
    });

    private string Quit()
    {
        // Run tests this flag only before its next read, so the answer to quit is still written.
        QuitRequested = true;
        return Answer(null);
    }

    /// <summary>
    /// Asks extensions in the order they were added. Null means that the verb is not theirs, and
    /// the first answer ends the search. The session is passed along so that they can run frames.
    /// </summary>
    private string Extension(string verb, JsonElement cmd)
    {
        foreach (var ext in _extensions)
        {
            var answer = ext.TryExecute(verb, cmd, this);
            if (answer is not null) return answer;
        }
        return Error($"unknown command '{verb}'");
    }

    /// <summary>Runs frames for a command (advance, an extension's), stopping early when the run ends.</summary>
    public int RunFrames(int frames)
    {
        int ran = 0;
        // The end is tested before each frame, so a run that is already over gives 0. The
        // MaxFrames limit is checked by Advance, not here.
        for (; ran < frames && !Ended; ran++) RunFrame();
        return ran;
    }

    // ---- lookups ----

    private object? FindInstance(string className, int index, out int count)
    {
        // Matches the exact class name without its namespace; an instance of a derived class is
        // not found under its base class's name.
        var matches = new List<object>();
        foreach (var a in Host.Lifecycle.All)
            if (a.GetType().Name == className && !a.Owner.IsDestroyed) matches.Add(a);
        // Scene order: active scene first, then the objects kept across loads.
        matches.Sort((x, y) => SceneOrder((Attachment)x).CompareTo(SceneOrder((Attachment)y)));
        count = matches.Count;
        // The count is set even when the index, negative ones included, finds nothing.
        return index >= 0 && index < matches.Count ? matches[index] : null;
    }

    /// <summary>
    /// Sorts ascending, so index 0 prefers an instance in the active scene over one elsewhere.
    /// </summary>
    private long SceneOrder(Attachment a) => a.Owner.Scene == Host.Scenes.Active ? 0 : 1;

    /// <summary>
    /// Reads a member of the first live instance of a class. Just one half of the result carries
    /// meaning: when the error is null, the value may still be null, and callers must handle that.
    /// </summary>
    private (object? value, string? error) ResolveField(string? path)
    {
        if (string.IsNullOrEmpty(path)) return (null, "needs \"field\" (Class.field)");
        int dot = path.LastIndexOf('.');
        // Both sides of the last dot must have text: "Menu.name" splits into Menu and name, while
        // ".name" and "Menu." are refused.
        if (dot <= 0 || dot == path.Length - 1) return (null, $"'{path}' is not Class.field");
        string className = path[..dot], fieldName = path[(dot + 1)..];
        var instance = FindInstance(className, 0, out _);
        if (instance is null) return (null, $"no live instance of {className}");
        // Private members are included, so a script can name a field that the game's own code
        // keeps to itself.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        var field = instance.GetType().GetField(fieldName, flags);
        if (field is not null) return (field.GetValue(field.IsStatic ? null : instance), null);
        var prop = instance.GetType().GetProperty(fieldName, flags);
        if (prop is not null) return (prop.GetValue(instance), null);
        return (null, $"{className} has no field {fieldName}");
    }

    // ---- JSON helpers ----

    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// A missing value, another kind, a fraction and a number too large for an int all give 0.
    /// Commands that must tell a bad value from a missing one check for themselves, as Advance
    /// does.
    /// </summary>
    private static int Int(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : 0;

    /// <summary>
    /// Only a literal true counts; the string "true" and the number 1 give false.
    /// </summary>
    private static bool Bool(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;

    private static string? ArgText(JsonElement cmd)
    {
        // Null stands for no argument. Numbers keep their spelling, so 1.0 gives "1.0" and not
        // "1"; objects and arrays count as no argument.
        if (!cmd.TryGetProperty("arg", out var v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Number => v.GetRawText(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => null,
        };
    }

    /// <summary>An ok answer with the given fields, for extensions as for the session's own commands.</summary>
    public static string Answer(Action<Utf8JsonWriter>? fields)
    {
        // The callback runs before this method returns, so it may use the caller's locals and
        // shared lists. If it throws, the partial text is dropped and the exception goes to the
        // caller.
        var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read, since that flushes its last
        // bytes. Its default form is not indented and escapes line breaks within strings, which
        // keeps an answer on one line.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteBoolean("ok", true);
            fields?.Invoke(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>A failed answer carrying the message.</summary>
    public static string Error(string message)
    {
        var buffer = new MemoryStream();
        // Written through the JSON writer so that quotes and line breaks in an exception's message
        // are escaped.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteBoolean("ok", false);
            w.WriteString("error", message);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
