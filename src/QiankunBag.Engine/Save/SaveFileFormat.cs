using System.Text.Encodings.Web;
using System.Text.Json;

namespace QiankunBag.Engine;

/// <summary>
/// The save file on disk: a JSON object of keys in ordinal order, each <c>{"type": tag, "value": json}</c>,
/// indented, Chinese text kept readable; and the encoding of one value.
/// </summary>
internal static class SaveFileFormat
{
    // Enums stay numbers (the default) so renaming an enum member never breaks an old save. The types come
    // from generated metadata, never reflection, so the program compiled ahead of time writes the same bytes.
    internal static readonly JsonSerializerOptions ValueOptions = new()
    {
        TypeInfoResolver = SaveValueTypes.All,
        IncludeFields = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // the files are read by people, not browsers: keep Chinese text readable
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The JSON of a value.</summary>
    /// <exception cref="NotSupportedException">The type cannot be stored (also JsonException, InvalidOperationException).</exception>
    public static JsonElement EncodeValue<T>(T value) => JsonSerializer.SerializeToElement(value, TypeInfo<T>());

    /// <summary>A value read back from its JSON.</summary>
    /// <exception cref="JsonException">It does not read as <typeparamref name="T"/> (also NotSupportedException, InvalidOperationException, FormatException).</exception>
    public static T DecodeValue<T>(JsonElement json) => json.Deserialize(TypeInfo<T>())!;

    // NotSupportedException for a type no assembly added to SaveValueTypes
    private static System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> TypeInfo<T>() =>
        (System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>)ValueOptions.GetTypeInfo(typeof(T));

    /// <summary>The bytes of a file holding these keys.</summary>
    public static byte[] Encode(Dictionary<string, SaveEntry> keys)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, entry) in keys.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                writer.WriteString("type", entry.Type);
                writer.WritePropertyName("value");
                entry.Value.WriteTo(writer);
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Reads a file's keys into <paramref name="keys"/>; false, with what is wrong, for a damaged file.</summary>
    public static bool TryParse(byte[] bytes, Dictionary<string, SaveEntry> keys, out string problem)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (bytes.AsSpan().StartsWith("\uFEFF"u8)) json = json[3..];
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"the top level is {doc.RootElement.ValueKind}, not an object of keys";
                return false;
            }
            foreach (var key in doc.RootElement.EnumerateObject())
            {
                if (key.Value.ValueKind != JsonValueKind.Object
                    || !key.Value.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
                    || !key.Value.TryGetProperty("value", out var value))
                {
                    problem = $"the key \"{key.Name}\" has no \"type\" and \"value\"";
                    return false;
                }
                keys[key.Name] = new SaveEntry(type.GetString()!, value.Clone());
            }
            problem = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a key name that is not valid UTF-8
            problem = "not valid JSON: " + e.Message;
            return false;
        }
    }

    /// <summary>
    /// The file's bytes, or null when it holds more than <paramref name="limit"/>: what its size says is not
    /// trusted, the reading itself stops one byte past the limit.
    /// </summary>
    public static byte[]? ReadAtMost(string path, long limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var want = (int)Math.Min(chunk.Length, limit + 1 - buffer.Length);
            var n = stream.Read(chunk, 0, want);
            if (n == 0) return buffer.ToArray();
            buffer.Write(chunk, 0, n);
            if (buffer.Length > limit) return null;
        }
    }
}
