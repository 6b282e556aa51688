using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kestrovia.Content;

/// <summary>
/// How the content files are read: written out by the compiler rather than discovered by reflection at run time, so
/// that reading the garage data, the circuits and the links at start-up costs a few milliseconds, not a hundred. Comments and
/// trailing commas are allowed and names match in any case: the files are edited by hand.
/// </summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(GameContent))]
[JsonSerializable(typeof(TrackFile))]
[JsonSerializable(typeof(LinkTable))]
internal sealed partial class ContentJson : JsonSerializerContext;
