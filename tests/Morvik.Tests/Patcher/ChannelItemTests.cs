/*
 * Pins how a channel entry splits its dotted version, turns it into a comparable number and maps
 * to JSON. The tests set the version text directly or parse JSON, then call the accessors; they
 * share no state.
 */
using morvik;

namespace Morvik.Tests.Patcher;

public class ChannelItemTests
{
    /// <summary>
    /// The number is first * 10000 + second * 100 + third, so 1.12.3 gives 11203 and 1.1.23 gives
    /// 10123, although both have the small string 123. A fourth part is ignored.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1", "23", 10203)]
    [InlineData("1.2.10", "1", "210", 10210)]
    [InlineData("1.12.3", "1", "123", 11203)]
    [InlineData("1.1.23", "1", "123", 10123)]
    [InlineData("0.0.0", "0", "00", 0)]
    [InlineData("2.0.0.7", "2", "00", 20000)]
    public void Version_parts_and_number(string ver, string big, string small, int number)
    {
        var item = new ChannelItem { ver = ver };
        Assert.Equal(big, item.GetBigVersionStr());
        Assert.Equal(small, item.GetSmallVersionStr());
        Assert.Equal(number, item.GetVersion());
    }

    /// <summary>
    /// The last case is well formed but too large: 999999 * 10000 exceeds the int range and must
    /// throw, not wrap.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1.2")]
    [InlineData("1.x.3")]
    [InlineData("garbage")]
    [InlineData("1..3")]
    [InlineData("999999.0.0")]
    public void Malformed_version_fails_with_an_error(string ver)
    {
        var item = new ChannelItem { ver = ver };
        Assert.ThrowsAny<Exception>(() => item.GetVersion());
    }

    [Fact]
    public void Construction_defaults()
    {
        var item = new ChannelItem();
        Assert.Null(item.plat);
        Assert.Null(item.ver);
        Assert.Null(item.check);
        Assert.False(item.update);
        Assert.Equal(0, item.status);
        Assert.Equal("", item.link);
        // With no version set, the string accessor returns empty text and does not throw.
        Assert.Equal("", item.GetBigVersionStr());
    }

    /// <summary>
    /// Parsing and writing back must give the identical text, which also fixes the field order.
    /// </summary>
    [Fact]
    public void Json_form_uses_the_field_names()
    {
        var item = ChannelItem.FromJson("{\"plat\":\"other\",\"channel\":\"zuno\",\"ver\":\"1.0.0\",\"check\":\"0.0.0\",\"update\":false,\"status\":1,\"link\":\"\"}");
        Assert.Equal(("other", "zuno", "1.0.0", "0.0.0", false, 1, ""), (item.plat, item.channel, item.ver, item.check, item.update, item.status, item.link));
        Assert.Equal("{\"plat\":\"other\",\"channel\":\"zuno\",\"ver\":\"1.0.0\",\"check\":\"0.0.0\",\"update\":false,\"status\":1,\"link\":\"\"}", item.ToJson());
    }
}
