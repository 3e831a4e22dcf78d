using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Twinhand.platform;

namespace Twinhand.records;

/// <summary>
/// The record types' JSON contracts, made at build time: charts, the score book and the song list decode
/// without reflection, so a new process reads its first chart without building serializers first.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(writeinfo))]
[JsonSerializable(typeof(config))]
[JsonSerializable(typeof(songcatalog))]
[JsonSerializable(typeof(songfolderinfo))]
[JsonSerializable(typeof(string))]
public partial class recordjson : JsonSerializerContext
{
    /// <summary>The contracts with the same options as <see cref="JsonRecords"/> (readable non-ASCII names).</summary>
    public static readonly recordjson Records = new(JsonRecords.NewOptions());
}
