/*
 * Puts the sandbox server through refused, oversized, random, repeated and concurrent requests,
 * and through a restart, mostly by way of PlatformClient. InitializeAsync starts a server on a new
 * database file and a client with matching credentials; each test then breaks something or adds
 * load. A refused request carries the same number as HTTP status and as envelope code, while a
 * successful one has code 0. The last test puts a second server into _server, and DisposeAsync
 * stops whichever one the field then holds.
 */
using System.Diagnostics;
using System.Net;
using PlatformSandbox;
using Vorlane;

namespace Tools.Tests.Sandbox;

public sealed class PlatformSandboxTests : IAsyncLifetime
{
    private const string Key = "sandbox-key";
    private const string Secret = "sandbox-secret";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morvik-sandbox-" + Guid.NewGuid().ToString("N"));
    private SandboxServer _server = null!;
    private PlatformClient _client = null!;

    private string DatabasePath => Path.Combine(_folder, "platform.db");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        _server = await SandboxServer.StartAsync(new SandboxOptions { DatabasePath = DatabasePath, AppKey = Key, AppSecret = Secret });
        _client = new PlatformClient(_server.BaseUrl, Key, Secret);
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        // Stopped before the folder is deleted, since the database file lies in it.
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The texts select the arms of the switch in the test below. "no access token" has no arm of
    /// its own and takes the default, so a misspelt name would silently run that case.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> Refusals => new()
    {
        { "wrong secret", HttpStatusCode.Unauthorized },
        { "bad signature", HttpStatusCode.Forbidden },
        { "not base64", HttpStatusCode.BadRequest },
        { "does not decipher", HttpStatusCode.BadRequest },
        { "not json", HttpStatusCode.BadRequest },
        { "json array", HttpStatusCode.BadRequest },
        { "no rid", HttpStatusCode.BadRequest },
        { "malformed query", HttpStatusCode.BadRequest },
        { "no access token", HttpStatusCode.Unauthorized },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Bad_requests_get_the_error_envelope_and_the_server_keeps_serving(string fault, HttpStatusCode expected)
    {
        // Needed for the "not json" case, which has to encipher properly so that only its content
        // is wrong.
        var (cipherKey, cipherVector) = AesPayload.DeriveKey(_server.BaseUrl);
        var body = """{"google_id":"d1"}""";
        // Each arm spoils one thing and leaves the rest valid. For "does not decipher" the body is
        // proper base64 of 32 bytes, two whole AES blocks, so it gets past decoding and length.
        // For "not json" the same text is signed and enciphered, so the signature matches. The
        // default arm posts a valid transaction without having logged in.
        var (status, envelope) = fault switch
        {
            "wrong secret" => await new PlatformClient(_server.BaseUrl, Key, "guess").Post("/user/login", body),
            "bad signature" => await _client.Post("/user/login", body, sign: AesPayload.Md5Hex("{}")),
            "not base64" => await _client.Post("/user/login", body, rawBody: "%%%"),
            "does not decipher" => await _client.Post("/user/login", body, rawBody: Convert.ToBase64String(new byte[32])),
            "not json" => await _client.Post("/user/login", "not json", rawBody: AesPayload.Encrypt("not json", cipherKey, cipherVector)),
            "json array" => await _client.Post("/user/login", "[1]"),
            "no rid" => await _client.Post("/user/login", body, rid: ""),
            "malformed query" => await _client.Get("/zhanghu/qiafan", "x", rawQuery: "!!"),
            _ => await _client.Post("/zhanghu/jiaoyi", """{"currency":"GOLD","total":1}"""),
        };
        Assert.Equal(expected, status);
        Assert.Equal((int)expected, envelope.GetProperty("code").GetInt32());

        // A normal login on the same server shows that the bad request left it working.
        var login = await _client.Login("d1");
        Assert.False(string.IsNullOrEmpty(login.GetProperty("uk").GetString()));
    }

    /// <summary>
    /// As with Refusals, the texts pick switch arms, and the push body is the default.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> Oversized => new()
    {
        { "100 MB body", HttpStatusCode.RequestEntityTooLarge },
        { "100 KB device id", HttpStatusCode.BadRequest },
        { "total 1e308", HttpStatusCode.BadRequest },
        { "total -1e308", HttpStatusCode.BadRequest },
        { "withdrawal total 1e308", HttpStatusCode.BadRequest },
        { "push body of 100 KB", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public async Task Oversized_bodies_fields_and_amounts_are_refused_and_the_server_keeps_serving(string fault, HttpStatusCode expected)
    {
        // Logging in first means a refusal below is due to the size or the amount and not to a
        // missing token.
        await _client.Login("d1");
        // 100 << 20 is 104,857,600 characters and 100 << 10 is 102,400. The amount 1e308 is still
        // a finite double, whose limit is about 1.8e308, so it parses as a number and has to be
        // refused for its size.
        var (status, envelope) = fault switch
        {
            "100 MB body" => await _client.Post("/user/login", "{}", rawBody: new string('A', 100 << 20)),
            "100 KB device id" => await _client.Post("/user/login", $$"""{"google_id":"{{new string('d', 100 << 10)}}"}"""),
            "total 1e308" => await _client.Post("/zhanghu/jiaoyi", """{"currency":"GOLD","total":1e308}"""),
            "total -1e308" => await _client.Post("/zhanghu/jiaoyi", """{"currency":"GOLD","total":-1e308}"""),
            "withdrawal total 1e308" => await _client.Post("/zhanghu/qiafan", """{"zichanleixing":0,"total":1e308,"zhifufangshi":"x"}"""),
            _ => await _client.Post("/fb/submit", $$"""{"id":"t","token":"k","delay":1,"body":"{{new string('b', 100 << 10)}}"}"""),
        };
        Assert.Equal(expected, status);
        Assert.Equal((int)expected, envelope.GetProperty("code").GetInt32());

        var (ok, balances) = await _client.Post("/zhanghu/jiaoyi", """{"currency":"GOLD","total":5}""");
        Assert.Equal(HttpStatusCode.OK, ok);
        Assert.Equal(0, balances.GetProperty("code").GetInt32());
    }

    [Fact]
    public async Task Random_bodies_and_queries_always_get_an_error_envelope()
    {
        // The fixed seed makes each run send the same inputs, so a failure can be repeated.
        var random = new Random(7);
        for (var i = 0; i < 150; i++)
        {
            // Lengths run from 0 to 95, since the upper bound is exclusive.
            var bytes = new byte[random.Next(0, 96)];
            random.NextBytes(bytes);
            // Every third text is valid base64 and so gets past decoding; the others are raw
            // bytes, one character each. As POST and GET alternate, both kinds reach both: i = 0
            // posts base64, i = 3 puts it in a query.
            var text = i % 3 == 0 ? Convert.ToBase64String(bytes) : System.Text.Encoding.Latin1.GetString(bytes);
            var (status, envelope) = i % 2 == 0
                ? await _client.Post("/zhanghu/jiaoyi", "{}", rawBody: text)
                : await _client.Get("/zhanghu/qiafan", "a=1&", rawQuery: Uri.EscapeDataString(text));
            // Which check refuses the input depends on the bytes, so any 4xx passes, while a 5xx
            // would mean an unhandled error.
            Assert.InRange((int)status, 400, 499);
            Assert.Equal((int)status, envelope.GetProperty("code").GetInt32());
        }
    }

    [Fact]
    public async Task A_replay_of_the_same_request_id_and_signature_is_refused()
    {
        var body = """{"google_id":"d1"}""";
        Assert.Equal(HttpStatusCode.OK, (await _client.Post("/user/login", body, rid: "r-1")).Status);
        // Id and signature are compared together. The same id with another device below has a
        // different MD5 signature, so it is accepted.
        Assert.Equal(HttpStatusCode.Conflict, (await _client.Post("/user/login", body, rid: "r-1")).Status);
        Assert.Equal(HttpStatusCode.OK, (await _client.Post("/user/login", """{"google_id":"d2"}""", rid: "r-1")).Status);
    }

    [Fact]
    public async Task Concurrent_debits_never_overdraw_and_none_is_lost()
    {
        await _client.Login("rich");
        Assert.Equal(0, (await _client.Post("/zhanghu/jiaoyi", """{"currency":"GOLD","total":32}""")).Envelope.GetProperty("code").GetInt32());
        // The account holds 32, so of 64 debits of 1 sent at once exactly 32 can succeed and the
        // other 32 must get code 1002. A balance check separate from the debit would let more
        // through.
        var results = await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => _client.Post("/zhanghu/jiaoyi", """{"currency":"GOLD","total":-1}""")));
        Assert.Equal(32, results.Count(r => r.Envelope.GetProperty("code").GetInt32() == 0));
        Assert.Equal(32, results.Count(r => r.Envelope.GetProperty("code").GetInt32() == 1002));
        var user = _server.Store.UserOfToken(_client.AccessToken)!.Value;
        Assert.Equal(0, _server.Store.Balance(user, "GOLD"));
        // One credit and 32 debits make 33 entries; refused debits leave none.
        Assert.Equal(33, _server.Store.LedgerCount(user));
    }

    [Fact]
    public async Task The_command_line_serves_on_the_chosen_port_and_keeps_users_in_the_chosen_file()
    {
        // The process started below opens the same database file, so the server inside the test
        // lets go of it first.
        await _server.DisposeAsync();
        int port;
        // Port 0 has the system pick a free port. The listener is closed at the end of the block,
        // so the process can bind that port itself.
        using (var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var assembly = typeof(SandboxServer).Assembly.Location;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { assembly, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--db", DatabasePath, "--app-key", Key, "--app-secret", Secret })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        try
        {
            // The first output line is the sign that the server is listening, so no request goes
            // out before it. The time limit keeps a process that prints nothing from hanging the
            // test.
            Assert.Equal($"sandbox listening on http://127.0.0.1:{port}", await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)));
            using var client = new PlatformClient($"http://127.0.0.1:{port}", Key, Secret);
            var uk = (await client.Login("cli-device")).GetProperty("uk").GetString();

            // The process is killed, not shut down, so the user must already be in the file when
            // the login is answered. Waiting for the exit comes before the database is opened
            // again.
            process.Kill();
            await process.WaitForExitAsync();
            _server = await SandboxServer.StartAsync(new SandboxOptions { DatabasePath = DatabasePath, AppKey = Key, AppSecret = Secret });
            using var again = new PlatformClient(_server.BaseUrl, Key, Secret);
            // The same device gets the same uk from a different server instance, which can know it
            // only from the file.
            Assert.Equal(uk, (await again.Login("cli-device")).GetProperty("uk").GetString());
        }
        finally
        {
            // On the normal path the process has already been killed above; this catches a failure
            // before that point.
            if (!process.HasExited) process.Kill();
        }
    }
}
