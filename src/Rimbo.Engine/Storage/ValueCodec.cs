using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Rimbo.Engine.Storage;

/// <summary>
/// The typed form of one stored value: an object with a single property naming the type,
/// e.g. {"int":5}, {"datetime":"2024-01-01T00:00:00.0000000Z"}, {"enum":"P1_CLEAN_UP"},
/// {"list":[{...},{...}]}. A value is only ever read back as the type it was written as.
/// </summary>
internal static class ValueCodec
{
    public const string Int = "int", Long = "long", Bool = "bool", String = "string", Float = "float",
        Double = "double", Date = "datetime", Enum = "enum", List = "list";

    public static void WriteScalar<T>(Utf8JsonWriter w, T value)
    {
        w.WriteStartObject();
        switch (value)
        {
            case int i: w.WriteNumber(Int, i); break;
            case long l: w.WriteNumber(Long, l); break;
            case bool b: w.WriteBoolean(Bool, b); break;
            case string s: w.WriteString(String, s); break;
            case float f:
                if (float.IsFinite(f)) w.WriteNumber(Float, f);
                else w.WriteString(Float, f.ToString(CultureInfo.InvariantCulture));
                break;
            case double d:
                if (double.IsFinite(d)) w.WriteNumber(Double, d);
                else w.WriteString(Double, d.ToString(CultureInfo.InvariantCulture));
                break;
            case DateTime dt: w.WriteString(Date, DateText.Format(dt)); break;
            case System.Enum e: w.WriteString(Enum, e.ToString()); break;
            case null: throw new ArgumentNullException(nameof(value));
            default: throw new NotSupportedException($"values of type {typeof(T).Name} cannot be stored");
        }
        w.WriteEndObject();
    }

    public static void WriteList<T>(Utf8JsonWriter w, IReadOnlyList<T> items, RecordCodec<T> codec)
    {
        w.WriteStartObject();
        w.WriteStartArray(List);
        var rw = new RecordWriter(w);
        foreach (var item in items)
        {
            w.WriteStartObject();
            codec.Write(rw, item);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>The payload of an entry written as <paramref name="type"/>, or false for any other shape.</summary>
    private static bool Payload(JsonElement entry, string type, out JsonElement payload)
    {
        payload = default;
        if (entry.ValueKind != JsonValueKind.Object) return false;
        int n = 0;
        foreach (var p in entry.EnumerateObject())
        {
            if (++n > 1) return false;
            if (p.Name != type) return false;
            payload = p.Value;
        }
        return n == 1;
    }

    public static bool TryReadScalar<T>(JsonElement entry, out T value)
    {
        value = default!;
        var t = typeof(T);
        object? result = null;
        if (t == typeof(int)) { if (Payload(entry, Int, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out var v)) result = v; }
        else if (t == typeof(long)) { if (Payload(entry, Long, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt64(out var v)) result = v; }
        else if (t == typeof(bool)) { if (Payload(entry, Bool, out var p) && p.ValueKind is JsonValueKind.True or JsonValueKind.False) result = p.ValueKind == JsonValueKind.True; }
        else if (t == typeof(string)) { if (Payload(entry, String, out var p) && p.ValueKind == JsonValueKind.String) result = p.GetString() ?? ""; }
        else if (t == typeof(float)) { if (Payload(entry, Float, out var p) && TryFloat(p, out var v)) result = v; }
        else if (t == typeof(double)) { if (Payload(entry, Double, out var p) && TryDouble(p, out var v)) result = v; }
        else if (t == typeof(DateTime)) { if (Payload(entry, Date, out var p) && p.ValueKind == JsonValueKind.String && DateText.TryParse(p.GetString(), out var v)) result = v; }
        else if (t.IsEnum)
        {
            if (Payload(entry, Enum, out var p) && p.ValueKind == JsonValueKind.String
                && System.Enum.TryParse(t, p.GetString(), false, out var v) && v is not null
                && System.Enum.IsDefined(t, v))
                result = v;
        }
        else throw new NotSupportedException($"values of type {t.Name} cannot be stored");
        if (result is null) return false;
        value = (T)result;
        return true;
    }

    public static bool TryReadList<T>(JsonElement entry, RecordCodec<T> codec, out List<T> items)
    {
        items = new List<T>();
        if (!Payload(entry, List, out var p) || p.ValueKind != JsonValueKind.Array) return false;
        foreach (var e in p.EnumerateArray())
            if (e.ValueKind == JsonValueKind.Object) items.Add(codec.Read(new RecordReader(e)));
        return true;
    }

    internal static bool TryFloat(JsonElement e, out float value)
    {
        value = 0;
        if (e.ValueKind == JsonValueKind.Number) return e.TryGetSingle(out value) && float.IsFinite(value);
        return e.ValueKind == JsonValueKind.String
            && float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    private static bool TryDouble(JsonElement e, out double value)
    {
        value = 0;
        if (e.ValueKind == JsonValueKind.Number) return e.TryGetDouble(out value);
        return e.ValueKind == JsonValueKind.String
            && double.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Text stays readable in the file (no escaping of "+" or of non-Latin letters); the file is never embedded in HTML.</summary>
    public static readonly JsonWriterOptions Options = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Renders an entry to its own bytes with a reused buffer.</summary>
    public static byte[] Render(Action<Utf8JsonWriter> write, ArrayBufferWriter<byte> buffer, ref Utf8JsonWriter? writer)
    {
        buffer.ResetWrittenCount();
        if (writer is null) writer = new Utf8JsonWriter(buffer, Options);
        else writer.Reset(buffer);
        write(writer);
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }
}
