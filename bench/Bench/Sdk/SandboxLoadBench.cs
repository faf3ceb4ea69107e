/*
 * Runs a sandbox server in this process and loads it over HTTP from many concurrent clients. Setup
 * starts the server on a new database, derives the cipher from its address and logs each client in
 * to get its token. Requests then fans the clients out, each sending its own requests one after
 * another through Send and recording latencies in a shared list. Cleanup reports on the list,
 * compares bookings with the server's ledger, and tears everything down.
 */
extern alias sandbox;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vorlane;
using SandboxOptions = sandbox::PlatformSandbox.SandboxOptions;
using SandboxServer = sandbox::PlatformSandbox.SandboxServer;

namespace Bench.Sdk;

/// <summary>
/// The sandbox under 64 concurrent clients on loopback: each invocation is 64 clients x 8 signed, enciphered requests
/// (a login, or a coin transaction). Mean time per operation gives the throughput; the cleanup prints p99 latency and
/// checks that every booked transaction is in the ledger.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 2, iterationCount: 10)]
public class SandboxLoadBench
{
    private const int Clients = 64;
    private const int PerClient = 8;
    private const string Key = "bench-key", Secret = "bench-secret";

    [Params("login", "transaction")]
    public string Operation { get; set; } = "login";

    private string _folder = "";
    private SandboxServer _server = null!;
    private HttpClient _http = null!;
    /// <summary>
    /// Derived from the server's base URL, so it can be filled in only once the server has started.
    /// </summary>
    private (string Key, string Vector) _cipher;
    private string[] _tokens = [];
    /// <summary>
    /// Also the lock object for itself and _booked, which the concurrent clients update together.
    /// </summary>
    private readonly List<double> _latencies = [];
    private long _booked;

    [GlobalSetup]
    public async Task Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "morvik-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _server = await SandboxServer.StartAsync(new SandboxOptions { DatabasePath = Path.Combine(_folder, "bench.db"), AppKey = Key, AppSecret = Secret });
        // The connection limit equals the client count, so no client waits for another's
        // connection.
        _http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients }) { BaseAddress = new Uri(_server.BaseUrl) };
        _cipher = AesPayload.DeriveKey(_server.BaseUrl);
        _tokens = new string[Clients];
        // Logins run one by one here, and the token's index is the client number that later
        // transactions use.
        for (var c = 0; c < Clients; c++)
        {
            using var doc = JsonDocument.Parse(await Send("/user/login", Login(c), ""));
            _tokens[c] = doc.RootElement.GetProperty("data").GetProperty("access_token").GetString()!;
        }
    }

    /// <summary>
    /// One invocation is 64 x 8 = 512 requests, and the reported time is divided by that number.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Clients * PerClient)]
    public Task Requests() => Task.WhenAll(Enumerable.Range(0, Clients).Select(async c =>
    {
        for (var i = 0; i < PerClient; i++)
        {
            // The timed span covers enciphering, the round trip and deciphering, but not parsing
            // the answer or waiting for the lock.
            var start = Stopwatch.GetTimestamp();
            var answer = Operation == "login"
                ? await Send("/user/login", Login(c), "")
                : await Send("/zhanghu/jiaoyi", """{"currency":"GOLD","shijianbianma":"12800","shijian":"bench","total":1.0,"extra":0}""", _tokens[c]);
            var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            using var doc = JsonDocument.Parse(answer);
            // A non-zero code throws, which fails the whole invocation, so only accepted requests
            // are counted.
            if (doc.RootElement.GetProperty("code").GetInt32() != 0) throw new InvalidOperationException("refused: " + answer);
            lock (_latencies)
            {
                _latencies.Add(elapsed);
                if (Operation == "transaction") _booked++;
            }
        }
    }));

    [GlobalCleanup]
    public async Task Cleanup()
    {
        // Percentiles are read by position, so the list must be sorted first. With 512 samples,
        // p99 is index 506 (506.88 cut down).
        _latencies.Sort();
        var p99 = _latencies.Count == 0 ? 0 : _latencies[(int)(_latencies.Count * 0.99)];
        long ledger = 0;
        // Sums the rows of the users behind the tokens from Setup; a token with no user is looked
        // up as -1.
        foreach (var token in _tokens) ledger += _server.Store.LedgerCount(_server.Store.UserOfToken(token) ?? -1);
        Console.WriteLine($"// sandbox {Operation}: {_latencies.Count} requests, p50 {_latencies[_latencies.Count / 2]:F2} ms, p99 {p99:F2} ms, booked {_booked}, ledger rows {ledger}");
        // Both totals run from Setup to here, warm-up included, so they can be compared directly.
        if (Operation == "transaction" && ledger != _booked) throw new InvalidOperationException($"lost transactions: booked {_booked}, ledger {ledger}");
        // The client goes first, then the server, and the folder last because it holds the
        // server's database.
        _http.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    private static string Login(int client) => $$"""{"google_id":"bench-device-{{client}}","oaid":null,"bid":"b{{client}}","android_id":"","imei":"","country":"US","shiqu":"GMT+00:00","idfa":null,"idfv":null}""";

    /// <summary>
    /// Enciphers the JSON as the body, but signs the plain text: the sign header is the MD5 of the
    /// JSON before encryption. Returns the deciphered answer. Logins pass an empty token, as they
    /// have none yet.
    /// </summary>
    private async Task<string> Send(string path, string json, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(AesPayload.Encrypt(json, _cipher.Key, _cipher.Vector)!) };
        request.Headers.TryAddWithoutValidation("Authorization", "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(Key + ":" + Secret)));
        request.Headers.TryAddWithoutValidation("rid", Guid.NewGuid().ToString("N"));
        request.Headers.TryAddWithoutValidation("sign", AesPayload.Md5Hex(json));
        request.Headers.TryAddWithoutValidation("platform", "1");
        request.Headers.TryAddWithoutValidation("accesstoken", token);
        using var response = await _http.SendAsync(request);
        return AesPayload.Decrypt(await response.Content.ReadAsStringAsync(), _cipher.Key, _cipher.Vector)!;
    }
}
