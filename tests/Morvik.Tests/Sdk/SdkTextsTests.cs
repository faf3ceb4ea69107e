/*
 * Pins the text SdkTexts builds from strategy lists and withdrawal records, compared character for
 * character with literals, down to the space after the opening brace of each generated object.
 * Small factories build the inputs, and each theory runs over one static table of input and text
 * pairs. The expected literal is parsed too, so a row that is not valid JSON fails even when it
 * matches.
 */
using System.Text.Json;
using Vorlane;

namespace Morvik.Tests.Sdk;

/// <summary>The strategy-list and withdrawal-history texts scripts read: the exact shape, and text that always parses.</summary>
public sealed class SdkTextsTests
{
    /// <summary>
    /// Without field pairs the entry gets an empty list, not null, which is why "g1" alone is
    /// expected to end in "fields":[].
    /// </summary>
    private static StrategyData Entry(string vid, params (string Key, string? Value)[] fields) =>
        new() { vid = vid, biz = "RewardModel", fields = fields.Select(f => new StrategyFiled { fkey = f.Key, fvalue = f.Value }).ToList() };

    /// <summary>
    /// A value that is itself JSON goes in unquoted: "1" gives 1 and {"x":2} gives a nested object.
    /// </summary>
    public static TheoryData<List<StrategyData>, string> StrategyCases => new()
    {
        { [], "[]" },
        { [Entry("g1", ("RewardModel", "1"))], """[{ "vid":"g1","biz":"RewardModel","fields":[{ "fkey":"RewardModel","fvalue":1}]}]""" },
        { [Entry("g1"), Entry("g2", ("a", "true"), ("b", "{\"x\":2}"))],
            """[{ "vid":"g1","biz":"RewardModel","fields":[]},{ "vid":"g2","biz":"RewardModel","fields":[{ "fkey":"a","fvalue":true},{ "fkey":"b","fvalue":{"x":2}}]}]""" },
        // Values that are not JSON become strings and texts are escaped, so the text still parses.
        { [Entry("g\"1", ("k", "abc"), ("n", null))], """[{ "vid":"g\"1","biz":"RewardModel","fields":[{ "fkey":"k","fvalue":"abc"},{ "fkey":"n","fvalue":null}]}]""" },
    };

    [Theory, MemberData(nameof(StrategyCases))]
    public void Strategy_list_text(List<StrategyData> list, string text)
    {
        Assert.Equal(text, SdkTexts.StrategyList(list));
        JsonDocument.Parse(text).Dispose();
    }

    private static WithdrawRecordItemData Record(float total, string? id = "a1", string? method = "m") =>
        new() { id = id, zichanleixing = 1, zhifufangshi = method, total = total, tixianshijian = "t", status = 0 };

    /// <summary>
    /// A null id is written as "" but a null method as null, and a whole total such as 10 has no
    /// decimal part.
    /// </summary>
    public static TheoryData<List<WithdrawRecordItemData>, string> RecordCases => new()
    {
        { [], "[]" },
        { [Record(12.5f)], """[{ "id":"a1","zichanleixing":1,"zhifufangshi":"m","total":12.5,"tixianshijian":"t","status":0}]""" },
        { [Record(0.5f), Record(10f, id: null, method: null)],
            """[{ "id":"a1","zichanleixing":1,"zhifufangshi":"m","total":0.5,"tixianshijian":"t","status":0},{ "id":"","zichanleixing":1,"zhifufangshi":null,"total":10,"tixianshijian":"t","status":0}]""" },
    };

    [Theory, MemberData(nameof(RecordCases))]
    public void Withdrawal_history_text(List<WithdrawRecordItemData> records, string text)
    {
        Assert.Equal(text, SdkTexts.WithdrawRecords(records));
        JsonDocument.Parse(text).Dispose();
    }
}
