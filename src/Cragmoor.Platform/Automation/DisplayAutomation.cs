using System.Text.Json;
using Cragmoor.Platform.Hosting;

namespace Cragmoor.Platform.Automation;

/// <summary>
/// Harness command for what the window is asked to show: <c>{"do":"display"}</c> answers the host's display
/// settings; any of <c>"renderScale"</c> (0.5 to 1), <c>"frameLimit"</c> (0 vertical sync, -1 none, or 15 to 1000
/// frames a second), <c>"shadows"</c> and <c>"fullScreen"</c> set them first, as the game does; the window
/// follows at the next frame. A value out of range sets nothing.
/// </summary>
public sealed class DisplayAutomation : IAutomationExtension
{
    public const int MinFrameLimit = 15, MaxFrameLimit = 1000;

    private readonly GameHost _host;

    public DisplayAutomation(GameHost host) => _host = host;

    public string? TryExecute(string verb, JsonElement command, AutomationSession session)
    {
        if (verb != "display") return null;
        var display = _host.Display;
        float scale = display.RenderScale;
        int limit = display.FrameLimit;
        bool shadows = display.Shadows, fullScreen = display.FullScreen;
        if (command.TryGetProperty("renderScale", out var s))
        {
            if (s.ValueKind != JsonValueKind.Number || !s.TryGetDouble(out double d) || !(d >= 0.5 && d <= 1))
                return AutomationSession.Error("display: \"renderScale\" must be a number from 0.5 to 1");
            scale = (float)d;
        }
        if (command.TryGetProperty("frameLimit", out var f)
            && (f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out limit) || limit is not (-1 or 0 or >= MinFrameLimit and <= MaxFrameLimit)))
            return AutomationSession.Error($"display: \"frameLimit\" must be 0 (vertical sync), -1 (none) or {MinFrameLimit} to {MaxFrameLimit}");
        if (!Switch(command, "shadows", ref shadows)) return AutomationSession.Error("display: \"shadows\" must be true or false");
        if (!Switch(command, "fullScreen", ref fullScreen)) return AutomationSession.Error("display: \"fullScreen\" must be true or false");

        display.RenderScale = scale;
        display.FrameLimit = limit;
        display.Shadows = shadows;
        display.FullScreen = fullScreen;
        return AutomationSession.Answer(w =>
        {
            w.WriteBoolean("fullScreen", display.FullScreen);
            w.WriteNumber("renderScale", display.RenderScale);
            w.WriteNumber("frameLimit", display.FrameLimit);
            w.WriteBoolean("shadows", display.Shadows);
        });
    }

    private static bool Switch(JsonElement command, string name, ref bool value)
    {
        if (!command.TryGetProperty(name, out var v)) return true;
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
        value = v.ValueKind == JsonValueKind.True;
        return true;
    }

    public void WriteState(Utf8JsonWriter writer) { }
}
