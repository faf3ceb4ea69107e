/*
 * Compares the SDK's request and answer handling with the least work that yields the same kinds of
 * result. Setup prepares one request object and one enciphered login answer, and both benchmarks
 * start from these. BareAesAndJson calls the platform's JSON and AES directly, while Pipeline goes
 * through SdkJson, RequestCodec and the AesHooks adapter. Nothing is sent over a network.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Vorlane;

namespace Bench.Sdk;

/// <summary>
/// One typical SDK round trip without the transport (a strategy request out, a login answer back): the pipeline's
/// build, sign, encipher, decipher and decode against the bare AES and JSON work it cannot avoid.
/// </summary>
[MemoryDiagnoser]
public class RequestPipelineBench
{
    /// <summary>
    /// Adapter through which RequestCodec reaches the cipher: both directions go to EncryUtil with
    /// the AES type.
    /// </summary>
    private sealed class AesHooks : IRequest
    {
        public string? Encrypt(string? content) => EncryUtil.EntryData(content, EntryType.AES);
        public string? Decrypt(string? content) => EncryUtil.DecrypData(content, EntryType.AES);
    }

    /// <summary>
    /// System.Text.Json skips public fields unless IncludeFields is set.
    /// </summary>
    private static readonly JsonSerializerOptions Plain = new() { IncludeFields = true };
    private readonly AesHooks _hooks = new();
    private StrategyRequestBean _request = null!;
    private string _answer = "";
    private byte[] _vector = [];
    private Aes _aes = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Logger.Enabled = false;
        // Set before the answer is enciphered and the key derived: the baseline deciphers _answer
        // with a key made from this address, so both must rest on the same one.
        VLConfig.Instance = new VLConfig { serverUrl = "https://api.example.com" };
        _request = new StrategyRequestBean
        {
            biz_codes = "RewardModel", google_id = "4f1c2b8e-0d6a-4c2e-9a51-7f3e2b6d9c10", android_id = "a1b2c3d4e5f60718", pkg = "com.morvik.game",
            sdk_version_code = "10", product_version_name = "1.0.0", product_version_code = "100", country = "US", brand = "Pixel 7 (Google)",
            model = "panther", lang = "English",
            extensions = new StrategyExtensions { white_list = "4f1c2b8e-0d6a-4c2e-9a51-7f3e2b6d9c10", channel_sea = "organic", productversioncode = "100", productversionname = "1.0.0" },
        };
        var login = """{"code":0,"msg":"success","data":{"access_token":"6f0e2a4c9b8d7e1f","uk":"0b7c1f8e-2d3a-4b5c-9e6f-7a8b9c0d1e2f","now":"2026-12-23 05:00:00","shiqu":"GMT+00:00","extensions":{"active_days":"1","register_days":"3","create_time":"1766000000000"}}}""";
        _answer = EncryUtil.EntryData(login, EntryType.AES)!;
        var (key, vector) = AesPayload.DeriveKey(VLConfig.Instance.serverUrl);
        _aes = Aes.Create();
        // The derived key and vector are used as the UTF-8 bytes of their text, with no hex or
        // Base64 decoding. The vector is kept apart because EncryptCbc and DecryptCbc take it on
        // each call.
        _aes.Key = Encoding.UTF8.GetBytes(key);
        _vector = Encoding.UTF8.GetBytes(vector);
    }

    [GlobalCleanup]
    public void Cleanup() => _aes.Dispose();

    /// <summary>
    /// Outbound: object to JSON, UTF-8, AES-CBC, Base64. Inbound runs the same steps backwards on
    /// _answer. Both results are returned so that the work cannot be optimised away.
    /// </summary>
    [Benchmark(Baseline = true)]
    public object BareAesAndJson()
    {
        var aes = _aes;
        var json = JsonSerializer.Serialize(_request, Plain);
        var body = Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(json), _vector));
        var text = Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(_answer), _vector));
        return (body, JsonSerializer.Deserialize<YarvLoginResponse>(text, Plain)!);
    }

    [Benchmark]
    public object Pipeline()
    {
        var json = SdkJson.ToJson(_request);
        var (sign, body) = RequestCodec.EncodePost(json, _hooks);
        // Redacting the JSON for logging is part of the measured cost and has no counterpart in
        // the baseline.
        var logged = SecretRedactor.Redact(json);
        return (sign, body, logged, RequestCodec.Decode<YarvLoginResponse>(_answer, _hooks)!);
    }
}
