using System.Text.Json;

namespace Cragmoor.Platform.Automation;

/// <summary>Lets a subsystem add harness commands and fields of the state answer.</summary>
public interface IAutomationExtension
{
    /// <summary>Writes extra fields of the state answer.</summary>
    void WriteState(Utf8JsonWriter writer);

    /// <summary>Answers a command it knows, or returns null.</summary>
    string? TryExecute(string verb, JsonElement command, AutomationSession session);
}
