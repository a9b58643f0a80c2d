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

    /// <summary>
    /// The value of an entry: the payload of the typed form written as <paramref name="type"/>,
    /// or, for an entry written by hand, the bare value itself (5400 for an int, "P3_END" for an
    /// enumeration), which is then read as that type where its meaning is plain. An object that
    /// is not the typed form, an array and null mean nothing.
    /// </summary>
    private static bool Value(JsonElement entry, string type, out JsonElement value, out bool bare)
    {
        bare = false;
        if (Payload(entry, type, out value)) return true;
        value = entry;
        bare = true;
        return entry.ValueKind is JsonValueKind.Number or JsonValueKind.String or JsonValueKind.True or JsonValueKind.False;
    }

    public static bool TryReadScalar<T>(JsonElement entry, out T value)
    {
        value = default!;
        var t = typeof(T);
        object? result = null;
        if (t == typeof(int)) { if (Value(entry, Int, out var p, out _) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out var v)) result = v; }
        else if (t == typeof(long)) { if (Value(entry, Long, out var p, out _) && p.ValueKind == JsonValueKind.Number && p.TryGetInt64(out var v)) result = v; }
        else if (t == typeof(bool)) { if (Value(entry, Bool, out var p, out _) && p.ValueKind is JsonValueKind.True or JsonValueKind.False) result = p.ValueKind == JsonValueKind.True; }
        else if (t == typeof(string)) { if (Value(entry, String, out var p, out _) && p.ValueKind == JsonValueKind.String) result = p.GetString() ?? ""; }
        else if (t == typeof(float)) { if (Value(entry, Float, out var p, out _) && TryFloat(p, out var v)) result = v; }
        else if (t == typeof(double)) { if (Value(entry, Double, out var p, out _) && TryDouble(p, out var v)) result = v; }
        else if (t == typeof(DateTime))
        {
            if (Value(entry, Date, out var p, out bool bare) && p.ValueKind == JsonValueKind.String
                && (DateText.TryParse(p.GetString(), out var v) || (bare && DateText.TryParseHandWritten(p.GetString(), out v))))
                result = v;
        }
        else if (t.IsEnum)
        {
            if (Value(entry, Enum, out var p, out _) && p.ValueKind == JsonValueKind.String
                && System.Enum.TryParse(t, p.GetString(), false, out var v) && v is not null
                && System.Enum.IsDefined(t, v))
                result = v;
        }
        else throw new NotSupportedException($"values of type {t.Name} cannot be stored");
        if (result is null) return false;
        value = (T)result;
        return true;
    }

    /// <summary>A list in its typed form, or a bare array of records written by hand.</summary>
    public static bool TryReadList<T>(JsonElement entry, RecordCodec<T> codec, out List<T> items)
    {
        items = new List<T>();
        JsonElement p;
        if (entry.ValueKind == JsonValueKind.Array) p = entry;
        else if (!Payload(entry, List, out p) || p.ValueKind != JsonValueKind.Array) return false;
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
