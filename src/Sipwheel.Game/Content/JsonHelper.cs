using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Sipwheel.Game.Content;

/// <summary>Reads and writes lists of records in the one-key array-wrapper form.</summary>
public static class JsonHelper
{
    /// <summary>The array wrapper: an object with the one key "array".</summary>
    public class Wrapper<T>
    {
        [JsonPropertyName("array")]
        public List<T>? Array;
    }

    // The reader's wrapper has spaces; the writer's has none (so stored-array reading only strips the writer's).
    private const string ReaderPrefix = "{ \"array\": ";
    private const string ReaderSuffix = "}";
    private const string WriterPrefix = "{\"array\":";

    private static readonly JsonSerializerOptions Compact = new()
    {
        IncludeFields = true,
        // Names and challenge texts in every language stay readable in the stored files.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonSerializerOptions Pretty = new(Compact) { WriteIndented = true };

    /// <summary>
    /// Reads the text of a JSON array into a new list. Unknown keys are ignored; absent keys keep the
    /// field's initial value. Throws <see cref="JsonException"/> when the text is not such an array.
    /// </summary>
    public static List<T> ReadArray<T>(string json)
    {
        var wrapped = ReaderPrefix + json + ReaderSuffix;
        var wrapper = Read<Wrapper<T>>(wrapped);
        return wrapper?.Array ?? throw new JsonException("The text is not a JSON array.");
    }

    /// <summary>
    /// Reads UTF-8 text that is one JSON array into a new list, with the same reading of its entries as
    /// <see cref="ReadArray{T}(string)"/>. Throws <see cref="JsonException"/> when the text is not such an array.
    /// </summary>
    public static List<T> ReadArray<T>(ReadOnlySpan<byte> utf8)
    {
        try
        {
            return JsonSerializer.Deserialize<List<T>>(utf8, Compact) ?? throw new JsonException("The text is not a JSON array.");
        }
        catch (InvalidOperationException e)
        {
            // Bytes that are not UTF-8 inside a string value.
            throw new JsonException("The text is not UTF-8.", e);
        }
    }

    /// <summary>The list in compact array-wrapper form.</summary>
    public static string ToJson<T>(List<T> array) => ToJson(array, false);

    public static string ToJson<T>(List<T> array, bool prettyPrint) =>
        JsonSerializer.Serialize(new Wrapper<T> { Array = array }, prettyPrint ? Pretty : Compact);

    /// <summary>
    /// Reads back a list the app stored in array-wrapper form: strip every writer's wrapper opening, drop
    /// one closing brace at the end, then read with <see cref="getJsonArray{T}"/>.
    /// Throws <see cref="JsonException"/> when the text cannot be read so.
    /// </summary>
    public static List<T> ReadStoredArray<T>(string stored)
    {
        var rest = stored.Replace(WriterPrefix, "", StringComparison.Ordinal);
        if (rest.Length > 0 && rest[^1] == '}') rest = rest[..^1];
        return ReadArray<T>(rest);
    }

    /// <summary>
    /// Reads one JSON object (the geolocation answer, a push action record) into a new T.
    /// Throws <see cref="JsonException"/> when the text is not such an object.
    /// </summary>
    public static T? FromJson<T>(string json) => Read<T>(json);

    private static T? Read<T>(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, Compact);
        }
        catch (ArgumentException e) when (e.InnerException is System.Text.EncoderFallbackException)
        {
            // A lone surrogate cannot be transcoded for the reader: the text is not JSON either.
            throw new JsonException("The text holds a lone surrogate.", e);
        }
    }
}
