using System.Text.Json.Serialization;
using RushLane.Game.Hosting;

namespace RushLane.Desktop.Hosting;

// The host's own files, serialized by code generated at build time (the native build has no reflection-based serializer).
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(GameReport))]
internal sealed partial class ReportJsonContext : JsonSerializerContext;

[JsonSerializable(typeof(FrameStats.StatsFile))]
internal sealed partial class StatsJsonContext : JsonSerializerContext;
