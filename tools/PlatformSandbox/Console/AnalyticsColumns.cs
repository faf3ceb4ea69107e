using System.Reflection;
using PlatformSandbox.Storage;
using Vorlane;

namespace PlatformSandbox.Console;

/// <summary>Splits the statistics upload's flat records into named columns; the names are the client's record fields in order.</summary>
public static class AnalyticsColumns
{
    public const string EventTable = "ods_common_user_event_1";
    public const string BaseInfoTable = "ods_common_user_base_info_1";

    private static readonly Dictionary<string, string[]> Tables = new()
    {
        [EventTable] = FieldsOf<ODS_User_Event>(),
        [BaseInfoTable] = FieldsOf<ODS_User_Info>(),
    };

    /// <summary>The column names of a table; an unknown table has none, and its values are named by position.</summary>
    public static IReadOnlyList<string> Of(string table) => Tables.GetValueOrDefault(table) ?? [];

    /// <summary>The record's values by column; the letters "null" stand for an empty value, as the client writes it.</summary>
    public static Dictionary<string, string?> Decode(string table, string record)
    {
        var names = Of(table);
        var values = record.Split(FlatRecord.FieldSeparator);
        var row = new Dictionary<string, string?>(values.Length);
        for (var i = 0; i < values.Length; i++)
            row[i < names.Count ? names[i] : $"column {i + 1}"] = values[i] == "null" ? null : values[i];
        return row;
    }

    public static Dictionary<string, string?> Decode(AnalyticsRow row) => Decode(row.Table, row.Record);

    // Declaration order is the column order of the flat record.
    private static string[] FieldsOf<T>() =>
        typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).Select(f => f.Name).ToArray();
}
