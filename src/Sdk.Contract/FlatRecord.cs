using System.Globalization;
using System.Text;

namespace Vorlane;

/// <summary>
/// The statistics upload's flat text: field values in column order separated by U+0001 (an empty or missing text
/// written as "null"), records joined by U+0002.
/// </summary>
public sealed class FlatRecord
{
    public const char FieldSeparator = '\u0001';
    public const char RecordSeparator = '\u0002';

    private readonly StringBuilder _text = new(512);

    public FlatRecord Add(string? value)
    {
        Separate();
        _text.Append(string.IsNullOrEmpty(value) ? "null" : value);
        return this;
    }

    public FlatRecord Add(int value)
    {
        Separate();
        _text.Append(value.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    private void Separate()
    {
        if (_text.Length > 0) _text.Append(FieldSeparator);
    }

    public override string ToString() => _text.ToString();

    /// <summary>Records joined by the record separator, without a trailing one.</summary>
    public static string Join(IEnumerable<string> records) => string.Join(RecordSeparator, records);
}
