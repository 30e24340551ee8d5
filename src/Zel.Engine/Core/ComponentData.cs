using System.Text.Json;

namespace Zel.Engine;

/// <summary>A component as data: its type name and its fields (the other keys of its JSON object).</summary>
public sealed record ComponentData(string TypeName, JsonElement Fields);
