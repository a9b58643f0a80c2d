using System.Globalization;
using System.Text.Json;

namespace Rimbo.Engine.Storage;

/// <summary>
/// Writes and reads one kind of record as a set of named properties. Reading starts from a
/// fresh record and sets what it finds; unknown names are skipped, missing ones keep their
/// starting value, and a property of the wrong type counts as missing.
/// </summary>
public abstract class RecordCodec<T>
{
    public abstract void Write(RecordWriter writer, T record);
    public abstract T Read(RecordReader reader);
}

/// <summary>Writes the named properties of one record, in the order they are written.</summary>
public readonly struct RecordWriter
{
    private readonly Utf8JsonWriter _json;
    internal RecordWriter(Utf8JsonWriter json) { _json = json; }

    public void Write(string name, string value) => _json.WriteString(name, value);
    public void Write(string name, int value) => _json.WriteNumber(name, value);
    public void Write(string name, bool value) => _json.WriteBoolean(name, value);

    public void Write(string name, float value)
    {
        if (float.IsFinite(value)) _json.WriteNumber(name, value);
        else _json.WriteString(name, value.ToString(CultureInfo.InvariantCulture));
    }

    public void Write(string name, DateTime value) => _json.WriteString(name, DateText.Format(value));
}

/// <summary>The properties of one stored record.</summary>
public readonly struct RecordReader
{
    private readonly JsonElement _record;
    internal RecordReader(JsonElement record) { _record = record; }

    public IEnumerable<RecordField> Fields
    {
        get
        {
            foreach (var p in _record.EnumerateObject()) yield return new RecordField(p.Name, p.Value);
        }
    }
}

/// <summary>One named property of a stored record with typed accessors that refuse other types.</summary>
public readonly struct RecordField
{
    private readonly JsonElement _value;
    internal RecordField(string name, JsonElement value) { Name = name; _value = value; }

    public string Name { get; }

    public bool TryString(out string value)
    {
        value = "";
        if (_value.ValueKind != JsonValueKind.String) return false;
        value = _value.GetString() ?? "";
        return true;
    }

    public bool TryInt(out int value)
    {
        value = 0;
        return _value.ValueKind == JsonValueKind.Number && _value.TryGetInt32(out value);
    }

    public bool TryBool(out bool value)
    {
        value = _value.ValueKind == JsonValueKind.True;
        return _value.ValueKind is JsonValueKind.True or JsonValueKind.False;
    }

    public bool TryFloat(out float value) => ValueCodec.TryFloat(_value, out value);

    public bool TryDateTime(out DateTime value)
    {
        value = default;
        return _value.ValueKind == JsonValueKind.String
            && (DateText.TryParse(_value.GetString(), out value) || DateText.TryParseHandWritten(_value.GetString(), out value));
    }
}

/// <summary>
/// Date-times as round-trip text: exact to the tick, with the kind (UTC ends in "Z", local
/// carries its offset, unspecified carries nothing).
/// </summary>
public static class DateText
{
    public static string Format(DateTime value) => value.ToString("o", CultureInfo.InvariantCulture);

    public static bool TryParse(string? text, out DateTime value) =>
        DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out value);

    private static readonly string[] HandWritten =
    {
        "o", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFK", "yyyy-MM-dd'T'HH:mm:ssK", "yyyy-MM-dd'T'HH:mmK", "yyyy-MM-dd' 'HH:mm:ssK", "yyyy-MM-dd",
    };

    /// <summary>A date written by hand in one of the ISO 8601 forms (with or without time, zone, fraction).</summary>
    public static bool TryParseHandWritten(string? text, out DateTime value) =>
        DateTime.TryParseExact(text?.Trim(), HandWritten, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out value);
}
