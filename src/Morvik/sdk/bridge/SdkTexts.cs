using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vorlane;

/// <summary>
/// The two texts that scripts read by hand-built shape: the strategy list and the withdrawal history. Well-formed values
/// keep that exact shape; a text is escaped and a field value that is not JSON is written as a string, so the text parses.
/// </summary>
public static class SdkTexts
{
    public static string StrategyList(List<StrategyData> list)
    {
        var sb = new StringBuilder("[");
        for (var i = 0; i < list.Count; i++)
        {
            if (i > 0) sb.Append(',');
            var entry = list[i];
            sb.Append("{ \"vid\":").Append(Quoted(entry.vid)).Append(",\"biz\":").Append(Quoted(entry.biz)).Append(",\"fields\":[");
            var fields = entry.fields ?? [];
            for (var j = 0; j < fields.Count; j++)
            {
                if (j > 0) sb.Append(',');
                sb.Append("{ \"fkey\":").Append(Quoted(fields[j].fkey)).Append(",\"fvalue\":").Append(JsonValue(fields[j].fvalue)).Append('}');
            }
            sb.Append("]}");
        }
        return sb.Append(']').ToString();
    }

    public static string WithdrawRecords(List<WithdrawRecordItemData> records)
    {
        var sb = new StringBuilder("[");
        for (var i = 0; i < records.Count; i++)
        {
            if (i > 0) sb.Append(',');
            var r = records[i];
            sb.Append("{ \"id\":").Append(Quoted(r.id))
                .Append(",\"zichanleixing\":").Append(r.zichanleixing.ToString(CultureInfo.InvariantCulture))
                .Append(",\"zhifufangshi\":").Append(r.zhifufangshi == null ? "null" : Quoted(r.zhifufangshi))
                .Append(",\"total\":").Append(r.total.ToString("G7", CultureInfo.InvariantCulture))
                .Append(",\"tixianshijian\":").Append(Quoted(r.tixianshijian))
                .Append(",\"status\":").Append(r.status.ToString(CultureInfo.InvariantCulture)).Append('}');
        }
        return sb.Append(']').ToString();
    }

    private static string Quoted(string? text) =>
        "\"" + JsonEncodedText.Encode(text ?? "", JavaScriptEncoder.UnsafeRelaxedJsonEscaping).ToString() + "\"";

    /// <summary>The value as it stands when it is one JSON value, else as a JSON string; absent is null.</summary>
    private static string JsonValue(string? value)
    {
        if (value == null) return "null";
        try
        {
            using var _ = JsonDocument.Parse(value);
            return value;
        }
        catch (JsonException)
        {
            return Quoted(value);
        }
    }
}
