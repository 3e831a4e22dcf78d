using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Twinhand.platform;

/// <summary>JSON codec for plain records with public fields: compact, keys in declaration order.</summary>
public static class JsonRecords
{
    static readonly JsonSerializerOptions options = NewOptions();

    /// <summary>The codec's options, for a build-time contract context that must read and write the same way.</summary>
    public static JsonSerializerOptions NewOptions() => new()
    {
        IncludeFields = true,
        WriteIndented = false,
        // Keep non-ASCII song names readable in the files instead of \u escapes.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    static readonly UTF8Encoding utf8Bom = new(encoderShouldEmitUTF8Identifier: true);

    /// <summary>Compact JSON text of a record.</summary>
    public static string Encode<T>(T record) => JsonSerializer.Serialize(record, options);

    /// <summary>Compact JSON text of a record, through a contract made at build time.</summary>
    public static string Encode<T>(T record, JsonTypeInfo<T> contract) => JsonSerializer.Serialize(record, contract);

    /// <summary>Decodes a record; a leading byte-order mark is skipped. Throws <see cref="JsonException"/> on malformed text.</summary>
    public static T Decode<T>(string text)
    {
        if (text.Length > 0 && text[0] == '\uFEFF') text = text.Substring(1);
        return JsonSerializer.Deserialize<T>(text, options) ?? throw new JsonException("empty document");
    }

    /// <summary>As <see cref="Decode{T}(string)"/>, through a contract made at build time (no reflection).</summary>
    public static T Decode<T>(string text, JsonTypeInfo<T> contract)
    {
        if (text.Length > 0 && text[0] == '\uFEFF') text = text.Substring(1);
        return JsonSerializer.Deserialize(text, contract) ?? throw new JsonException("empty document");
    }

    /// <summary>Decodes a record, or says why the text is not one; never throws.</summary>
    public static bool TryDecode<T>(string text, out T record, out string why)
    {
        record = default;
        why = null;
        if (string.IsNullOrWhiteSpace(text)) { why = "empty"; return false; }
        try
        {
            record = Decode<T>(text);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>As <see cref="TryDecode{T}(string, out T, out string)"/>, through a contract made at build time.</summary>
    public static bool TryDecode<T>(string text, JsonTypeInfo<T> contract, out T record, out string why)
    {
        record = default;
        why = null;
        if (string.IsNullOrWhiteSpace(text)) { why = "empty"; return false; }
        try
        {
            record = Decode(text, contract);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>UTF-8 bytes that begin with the byte-order mark.</summary>
    public static byte[] Utf8WithBom(string text)
    {
        var pre = utf8Bom.GetPreamble();
        var body = Encoding.UTF8.GetBytes(text);
        var all = new byte[pre.Length + body.Length];
        pre.CopyTo(all, 0);
        body.CopyTo(all, pre.Length);
        return all;
    }
}
