using System.Text.Json;
using Cragmoor.Platform.Hosting;

namespace Cragmoor.Platform.Automation;

/// <summary>
/// Harness command for the share sheet, which a headless run has no pointer for:
/// <c>{"do":"sheet"}</c> answers whether it is open and what it shows; <c>"close":true</c> dismisses it first,
/// as the player would, so the game gets its focus back.
/// </summary>
public sealed class ShareAutomation : IAutomationExtension
{
    private readonly GameHost _host;

    public ShareAutomation(GameHost host) => _host = host;

    public string? TryExecute(string verb, JsonElement command, AutomationSession session)
    {
        if (verb != "sheet") return null;
        if (command.TryGetProperty("close", out var close))
        {
            if (close.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                return AutomationSession.Error("sheet: \"close\" must be true or false");
            if (close.ValueKind == JsonValueKind.True) _host.Share.Close();
        }
        var request = _host.Share.Sheet.Request;
        return AutomationSession.Answer(w =>
        {
            w.WriteBoolean("open", request is not null);
            if (request is null) return;
            w.WriteString("title", request.Title);
            w.WriteString("subject", request.Subject);
            w.WriteString("text", request.Text);
        });
    }

    public void WriteState(Utf8JsonWriter writer) { }
}
