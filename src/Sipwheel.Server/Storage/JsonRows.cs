using System.Buffers;
using System.Data.Common;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Sipwheel.Server.Storage;

/// <summary>
/// One column of a query as a JSON property: its name in the answer, its place in the row, number or text;
/// an optional column is left out of an object where the row holds NULL.
/// </summary>
public readonly record struct JsonColumn(string Name, int Ordinal, bool IsNumber, bool Optional = false)
{
    public static JsonColumn Number(string name, int ordinal, bool optional = false) => new(name, ordinal, true, optional);
    public static JsonColumn Text(string name, int ordinal, bool optional = false) => new(name, ordinal, false, optional);
}

/// <summary>Writes query rows as a JSON array of objects, the form in which the game reads every list.</summary>
public static class JsonRows
{
    /// <summary>Texts go out as written (the game reads them as JSON, never as HTML).</summary>
    public static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Every row of <paramref name="rows"/>, one object each, with the properties in the order given.</summary>
    public static byte[] Write(DbDataReader rows, IReadOnlyList<JsonColumn> columns, int capacity = 4096)
    {
        var buffer = new ArrayBufferWriter<byte>(capacity);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartArray();
            while (rows.Read())
            {
                w.WriteStartObject();
                foreach (var col in columns)
                {
                    if (col.Optional && rows.IsDBNull(col.Ordinal)) continue;
                    if (col.IsNumber) w.WriteNumber(col.Name, rows.GetInt64(col.Ordinal));
                    else w.WriteString(col.Name, rows.GetString(col.Ordinal));
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
