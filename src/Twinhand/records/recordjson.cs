using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Twinhand.platform;

namespace Twinhand.records;

/// <summary>
/// The record types' JSON contracts, made at build time: the score book and the song list decode
/// without reflection, so a new process reads them without building serializers first.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(config))]
[JsonSerializable(typeof(songcatalog))]
[JsonSerializable(typeof(songfolderinfo))]
[JsonSerializable(typeof(string))]
public partial class recordjson : JsonSerializerContext
{
    /// <summary>The contracts with the same options as <see cref="JsonRecords"/> (readable non-ASCII names).</summary>
    public static readonly recordjson Records = new(JsonRecords.NewOptions());

    /// <summary>Decodes a tiny score book and song list once, on a worker at start, so the first real ones are read without the one-time set-up.</summary>
    public static void Warm()
    {
        JsonRecords.Decode("{\"songnum\":0,\"songlist\":[]}", Records.config);
        JsonRecords.Decode("{\"songs\":[]}", Records.songcatalog);
    }
}
