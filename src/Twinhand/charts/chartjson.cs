using System.Text.Json.Serialization;
using Twinhand.platform;

namespace Twinhand.charts;

/// <summary>The chart's JSON contract, made at build time: a chart is written without reflection.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(writeinfo))]
public partial class chartjson : JsonSerializerContext
{
    /// <summary>The contract with the same options as <see cref="JsonRecords"/> (readable non-ASCII names).</summary>
    public static readonly chartjson Charts = new(JsonRecords.NewOptions());
}
