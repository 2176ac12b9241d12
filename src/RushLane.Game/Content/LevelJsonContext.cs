using System.Text.Json;
using System.Text.Json.Serialization;

namespace RushLane.Game.Content;

// Generated at build time: the native build has no reflection-based serializer. A field the game does not
// know is an error, so that a misspelt field is reported instead of silently taking its default.
[JsonSourceGenerationOptions(
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(LevelFile))]
internal sealed partial class LevelJsonContext : JsonSerializerContext;
