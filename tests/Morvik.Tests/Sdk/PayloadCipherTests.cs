/*
 * Pins the payload encryption, the key derivation and the text helpers to fixed expected values,
 * so a change that still round-trips but breaks the wire format is caught. Most checks call static
 * helpers directly. The headless host and the capturing log exist for the tests that need a game
 * object or look for a logged error.
 */
using Engine;
using Vorlane;

namespace Morvik.Tests.Sdk;

public sealed class PayloadCipherTests : IDisposable
{
    /// <summary>
    /// Sixteen ASCII characters give the 16 bytes that AES-128 needs for its key; the vector has
    /// the same length because it must fill one block.
    /// </summary>
    private const string Key = "0123456789abcdef";
    private const string Vector = "fedcba9876543210";
    private readonly HeadlessHost _host = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Install();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    // Expected cipher texts computed with OpenSSL (aes-128-cbc, PKCS#7) under the same key and vector.
    [Theory]
    [InlineData("123456789012345", "YdSSOND/u8UmipgmHUfmTZ==")]
    [InlineData("1234567890123456", "yjNp5FAGWjbRuCqzt50AoVadjykGBP9wxL9TsAntq3g=")]
    [InlineData("12345678901234567", "yjWi6USTFmuDbDhmq55EsE1UFBynjB4VGSBviS9m4yT=")]
    [InlineData("你好，世界", "hgQiKM4st4v77Eqt1oTFAQ==")]
    public void Aes_matches_known_answers_and_round_trips(string plain, string cipher)
    {
        // The lengths sit around the block limit: 15 bytes fit one padded block, while 16 need a
        // second block of padding alone. The five Chinese characters take 15 bytes in UTF-8 and so
        // fit one block again.
        Assert.Equal(cipher, EncryUtil.AesEncrypt(plain, Key, Vector));
        Assert.Equal(plain, EncryUtil.AesDecrypt(cipher, Key, Vector));
    }

    [Fact]
    public void Empty_text_enciphers_to_null_not_to_an_empty_cipher_text()
    {
        Assert.Null(EncryUtil.AesEncrypt("", Key, Vector));
        Assert.Null(EncryUtil.AesDecrypt("", Key, Vector));
        Assert.Equal("", EncryUtil.EntryData("x", EntryType.Base64));
    }

    /// <summary>
    /// The suffix com.cn counts as a unit, so a.b.example.com.cn keeps three labels where the .com
    /// hosts keep two.
    /// </summary>
    [Theory]
    [InlineData("https://api.game.example.com/v1/x", "example.com")]
    [InlineData("http://www.example.com", "example.com")]
    [InlineData("  HTTPS://Shop.Example.COM  ", "example.com")]
    [InlineData("https://a.b.example.com.cn/path", "example.com.cn")]
    [InlineData("http://127.0.0.1:5000", "")]
    [InlineData("https://example.com:8443", "")]
    public void The_top_domain_ignores_scheme_www_subdomains_path_case_and_spaces(string address, string top) =>
        Assert.Equal(top, EncryUtil.GetTopDomainName(address));

    [Fact]
    public void Key_material_is_the_digest_of_the_top_domain_and_is_kept_when_the_address_changes()
    {
        VLConfig.Instance = new VLConfig { serverUrl = "https://api.example.com" };
        Assert.Equal("5ababd603b22780302dd8d83498e5172", EncryUtil.PPPP + EncryUtil.VVVV);
        var cipher = EncryUtil.EntryData("{\"a\":1}", EntryType.AES);

        // The text was enciphered under the first address. Deciphering it after the change works
        // only because the key material isn't derived again.
        VLConfig.Instance.serverUrl = "https://other.org";
        Assert.Equal("{\"a\":1}", EncryUtil.DecrypData(cipher, EntryType.AES));
        Assert.Equal("5ababd603b22780302dd8d83498e5172", EncryUtil.PPPP + EncryUtil.VVVV);
    }

    [Fact]
    public void Undecipherable_text_comes_back_unchanged_with_a_logged_error_and_the_account_service_passes_plain_json()
    {
        VLConfig.Instance = new VLConfig { serverUrl = "https://api.example.com" };
        Assert.Equal("{\"code\":1}", EncryUtil.DecrypData("{\"code\":1}", EntryType.AES));
        Assert.Contains(_log.Messages(LogLevel.Error), l => l.StartsWith("解密失败：", StringComparison.Ordinal));

        // Clearing drops the error logged just above, so the empty log below speaks for the
        // account service alone.
        _log.Clear();
        var account = new GameObject("s").AddComponent<YarvNet>();
        Assert.Equal("{\"code\":1}", account.Decrypt("{\"code\":1}"));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// Outer spaces are ignored, the remaining length must be a multiple of four, and padding may
    /// stand only at the end.
    /// </summary>
    [Theory]
    [InlineData("abc", false)]
    [InlineData("abcd", true)]
    [InlineData(" ab+/ ", true)]
    [InlineData("ab=c", false)]
    [InlineData("", false)]
    public void Base64_check(string text, bool expected) => Assert.Equal(expected, StringCategory.IsBase64String(text));

    [Fact]
    public void Url_safe_form_drops_padding_and_swaps_the_two_symbols_and_digests_are_lower_hex()
    {
        // These four bytes yield both symbols that the URL-safe form swaps, and two padding
        // characters, since four is one more than a multiple of three.
        var standard = Convert.ToBase64String([0xfb, 0xff, 0xbf, 0xfe]);
        Assert.Equal("+/+//g==", standard);
        Assert.Equal("-_-__g", StringCategory.URLSafe(standard));
        Assert.Equal(standard, StringCategory.FromURLSafe("-_-__g"));
        Assert.ThrowsAny<FormatException>(() => StringCategory.URLSafe("not base64!"));

        // The two digest helpers differ on empty text: this one hands it back, the other hashes
        // it.
        Assert.Null(StringCategory.MD5(null));
        Assert.Equal("", StringCategory.MD5(""));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Utils.MD5String(""));
    }
}
