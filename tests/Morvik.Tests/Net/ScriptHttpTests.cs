/*
 * Tests the two HTTP calls that NetworkManager offers to scripts, mostly against a LocalHttpServer
 * that records the request. SendPost finishes while the host runs frames, so its tests pump the
 * host until the callback has fired, and it reports failures through that callback with code 0.
 * SendWebRequest blocks until the answer is in, so its tests assert straight after the call, and
 * it reports failures by throwing.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using morvik;

namespace Morvik.Tests.Net;

public sealed class ScriptHttpTests : NetworkManagerFixture
{
    private readonly List<(int Code, string Text)> _answers = [];

    [Fact]
    public void SendPost_posts_an_empty_form_and_calls_back_with_the_body()
    {
        using var server = new LocalHttpServer(body: "{\"ok\":\"好\"}");
        _manager.SendPost(server.Url + "/score", (code, text) => _answers.Add((code, text)));

        Assert.True(_host.RunUntilReal(() => _answers.Count > 0, TimeSpan.FromSeconds(10)));
        // A few more frames would expose a second callback, which the single-answer check below
        // then catches.
        _host.RunFrames(3);
        // Code 1 marks success, and the non-ASCII character shows that the body is decoded as
        // UTF-8.
        Assert.Equal([(1, "{\"ok\":\"好\"}")], _answers);
        var request = Assert.Single(server.Requests);
        Assert.StartsWith("POST /score HTTP/1.1", request);
        Assert.Contains("Content-Type: application/x-www-form-urlencoded", request);
    }

    /// <summary>
    /// Each row names a way to fail and the prefix its error text must start with.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "error status", "HTTP/1.1 500" },
        { "time-out", "Request timeout" },
        { "refused", "" },
        { "no url", "SendPost: no url given" },
        { "not an address", "" },
        { "not http", "" },
    };

    [Theory, MemberData(nameof(Failures))]
    public void SendPost_failures_call_back_once_with_0_and_the_error(string how, string error)
    {
        // The 5-second delay far exceeds the 1-second request timeout set below, so the client
        // gives up first.
        using var server = new LocalHttpServer(status: how == "error status" ? 500 : 200, delay: how == "time-out" ? TimeSpan.FromSeconds(5) : null);
        _manager.RequestTimeoutSeconds = 1;
        // Only "error status" and "time-out" fall through to the running server; the other cases
        // fail without reaching it.
        var url = how switch
        {
            "refused" => $"http://127.0.0.1:{ClosedPort()}/",
            "no url" => null,
            "not an address" => "::nope",
            "not http" => "ftp://127.0.0.1/x",
            _ => server.Url + "/",
        };
        _manager.SendPost(url, (code, text) => _answers.Add((code, text)));

        Assert.True(_host.RunUntilReal(() => _answers.Count > 0, TimeSpan.FromSeconds(10)));
        _host.RunFrames(3);
        var (code, text) = Assert.Single(_answers);
        Assert.Equal(0, code);
        Assert.StartsWith(error, text);
        Assert.NotEmpty(text);
    }

    /// <summary>
    /// A null token still sends the header, with nothing after the scheme name.
    /// </summary>
    [Theory]
    [InlineData("secret-token", "Basic c2VjcmV0LXRva2Vu")]
    [InlineData(null, "Basic ")]
    public void SendWebRequest_posts_json_with_basic_authorization_to_the_plain_concatenation(string? token, string authorization)
    {
        using var server = new LocalHttpServer(body: "done");
        // Address and command are joined as they stand, "/api/" and "login" giving "/api/login",
        // so the slash has to come from the caller.
        _manager.SendWebRequest(server.Url + "/api/", "login", token, (code, text) => _answers.Add((code, text)));

        Assert.Equal([(1, "done")], _answers);
        var request = Assert.Single(server.Requests);
        Assert.StartsWith("POST /api/login HTTP/1.1", request);
        Assert.Contains("Content-Type: application/json\r\n", request);
        Assert.Contains($"Authorization: {authorization}\r\n", request);
        Assert.True(_log.Contains($"[NetworkManager.SendWebRequest]{server.Url}/api/login"));
        // The log may show the address but not the token in plain form.
        if (token is not null) Assert.DoesNotContain(_log.Lines, l => l.Message.Contains(token));
    }

    [Theory]
    [InlineData("error status")]
    [InlineData("time-out")]
    [InlineData("refused")]
    public void SendWebRequest_failures_throw_and_skip_the_callback(string how)
    {
        using var server = new LocalHttpServer(status: how == "error status" ? 404 : 200, delay: how == "time-out" ? TimeSpan.FromSeconds(5) : null);
        _manager.RequestTimeoutSeconds = 1;
        var url = how == "refused" ? $"http://127.0.0.1:{ClosedPort()}/" : server.Url + "/";

        var error = Assert.Throws<HttpRequestException>(() => _manager.SendWebRequest(url, "x", "t", (code, text) => _answers.Add((code, text))));
        Assert.Empty(_answers);
        // Only this case gets an HTTP answer, so only here is there a status code to compare.
        if (how == "error status") Assert.Equal(HttpStatusCode.NotFound, error.StatusCode);
    }

    private static int ClosedPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Binding to port 0 reserves a free port, but the socket never listens and is closed on
        // return, so a connection to that port is refused.
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
