/*
 * Carries a component's type name and its still unread JSON fields.
 */
using System.Text.Json;

namespace Snowbell.Platform.Content;

public sealed class ComponentDef
{
    public required string Type { get; init; }
    public required Dictionary<string, JsonElement> Fields { get; init; }
}
