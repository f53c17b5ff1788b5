using System.Text.Json.Serialization;

namespace Engine;

/// <summary>The stored settings' file format, made when the engine is built: reading it at start-up needs no reflection and emits no code.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class PreferencesJson : JsonSerializerContext;
