using System.Text;
using System.Text.Json;

namespace Quarrivel.Engine;

/// <summary>
/// Adds a group to the run report written at exit. Frame systems and components implement it; the
/// host asks every one it finds, systems first, then components in scene order.
/// </summary>
public interface IReportContributor
{
    void Contribute(ReportWriter w);
}

/// <summary>
/// Writes the run report: one JSON object, camelCase names, numbers in invariant form. Contributors
/// write their own properties and groups into the object that is open.
/// </summary>
public sealed class ReportWriter : IDisposable
{
    readonly MemoryStream _buffer = new();
    readonly Utf8JsonWriter _json;
    bool _finished;

    public ReportWriter()
    {
        _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        _json.WriteStartObject();
    }

    public void Number(string name, double value)
    {
        // JSON has no NaN or infinity; a broken figure shows as null rather than breaking the report.
        if (double.IsFinite(value)) _json.WriteNumber(name, value); else _json.WriteNull(name);
    }
    public void Number(string name, long value) => _json.WriteNumber(name, value);
    public void String(string name, string? value) { if (value == null) _json.WriteNull(name); else _json.WriteString(name, value); }
    public void Bool(string name, bool value) => _json.WriteBoolean(name, value);

    /// <summary>A short array of numbers, e.g. a position.</summary>
    public void Numbers(string name, params ReadOnlySpan<double> values)
    {
        _json.WriteStartArray(name);
        foreach (var v in values) { if (double.IsFinite(v)) _json.WriteNumberValue(v); else _json.WriteNullValue(); }
        _json.WriteEndArray();
    }

    public void BeginGroup(string name) => _json.WriteStartObject(name);
    public void EndGroup() => _json.WriteEndObject();

    /// <summary>Closes the report and returns its text.</summary>
    public string Finish()
    {
        if (!_finished) { _json.WriteEndObject(); _json.Flush(); _finished = true; }
        return Encoding.UTF8.GetString(_buffer.GetBuffer(), 0, (int)_buffer.Length);
    }

    public void Dispose() { _json.Dispose(); _buffer.Dispose(); }
}
