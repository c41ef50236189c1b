using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pavoro.Simulation.World;

/// <summary>Environment files are written by hand: names in any case, comments and trailing commas allowed.</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(EnvironmentDocument))]
internal sealed partial class EnvironmentJson : JsonSerializerContext;
