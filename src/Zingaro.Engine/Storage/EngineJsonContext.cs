using System.Text.Json.Serialization;

namespace Zingaro.Engine.Storage;

/// <summary>
/// What the serialiser knows of the engine's own stored records, made at build time: no reflection
/// at run time, so the native build reads and writes them the same as every other build.
/// </summary>
[JsonSerializable(typeof(Prefs.Store))]
internal sealed partial class EngineJsonContext : JsonSerializerContext { }
