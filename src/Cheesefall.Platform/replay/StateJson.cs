using System.Text.Json;

namespace Cheesefall.Platform;

/// <summary>Reading a replay's state: a part that is missing is named, not just "not found".</summary>
public static class StateJson
{
    /// <summary>The part <paramref name="name"/> of <paramref name="e"/>; throws <see cref="FormatException"/> naming it when it is not there.</summary>
    public static JsonElement Part(this JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? v : throw new FormatException("it has no \"" + name + "\"");
}
