using System.Text.Json.Serialization;

namespace Zel.Build;

/// <summary>The build stamps' JSON, written at compile time: no reflection, so a natively compiled program trims the
/// serializer's reflective half.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, StampRecord?>))]
internal sealed partial class StampsJson : JsonSerializerContext;
