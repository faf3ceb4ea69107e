/*
 * Checks the content server that patch tests download from: normal replies, its injected faults
 * and its refusal to leave the served folder. Each test writes a folder under a temporary root,
 * starts a server on it and requests files over HTTP. Faults are set per path on the running
 * server and act on later requests.
 */
using PlatformSandbox.Content;

namespace Morvik.Tests.Patcher;

public sealed class ContentServerTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("content-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public async Task Serves_files_with_length_and_type_and_injects_faults()
    {
        var body = new byte[10_000];
        Random.Shared.NextBytes(body);
        new ContentFolder("1.0.1").Add("lua/a.cab", body).WriteTo(Path.Combine(_root, "1.0.1"));
        await using var server = await ContentServer.StartAsync(_root);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        // The fault paths below carry no query, so this address also shows that the query plays no
        // part in finding the file or its fault.
        var url = server.Link + "1.0.1/lua/a.cab?v=20260000000000";

        using (var ok = await http.GetAsync(url))
        {
            Assert.Equal(200, (int)ok.StatusCode);
            Assert.Equal(body.Length, ok.Content.Headers.ContentLength);
            Assert.Equal("application/octet-stream", ok.Content.Headers.ContentType?.MediaType);
            Assert.Equal(body, await ok.Content.ReadAsByteArrayAsync());
        }
        using (var manifest = await http.GetAsync(server.Link + "1.0.1/files.txt"))
            Assert.Equal("text/plain", manifest.Content.Headers.ContentType?.MediaType);

        // With times set to 1 the fault is used up by one request, so the next one succeeds; the
        // faults set without it stay until replaced.
        server.Options.SetFault("1.0.1/lua/a.cab", ContentFault.ServerError, times: 1);
        Assert.Equal(500, (int)(await http.GetAsync(url)).StatusCode);
        Assert.Equal(200, (int)(await http.GetAsync(url)).StatusCode);

        server.Options.SetFault("1.0.1/lua/a.cab", ContentFault.WrongBody);
        var wrong = await http.GetByteArrayAsync(url);
        // The length stays right while the bytes differ, so a downloader can detect this fault
        // only by digest.
        Assert.Equal(body.Length, wrong.Length);
        Assert.NotEqual(body, wrong);

        server.Options.SetFault("1.0.1/lua/a.cab", ContentFault.DropHalfway);
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.GetByteArrayAsync(url));

        server.Options.SetFault("1.0.1/lua/a.cab", ContentFault.Stall);
        // Returning at the headers is essential: waiting for the whole body would run into the
        // client time-out.
        using var stalled = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
        var stream = await stalled.Content.ReadAsStreamAsync();
        var buffer = new byte[body.Length];
        var read = 0;
        while (read < body.Length / 2) read += await stream.ReadAsync(buffer.AsMemory(read));
        // Half the body, 5000 bytes, has arrived; the next read must still be pending when this
        // 300 ms limit cancels it.
        using var cut = new CancellationTokenSource(300);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => stream.ReadAsync(buffer.AsMemory(read), cut.Token).AsTask());
    }

    [Theory]
    [InlineData("1.0.1/../secret.txt")]
    [InlineData("1.0.1/missing.cab")]
    [InlineData("%2e%2e/secret.txt")]
    public async Task Paths_outside_the_root_or_missing_are_not_found(string path)
    {
        // The secret really exists one level above the served folder, so the 404 means that it was
        // not reached.
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "no");
        var served = Path.Combine(_root, "served");
        new ContentFolder("1.0.1").WriteTo(Path.Combine(served, "1.0.1"));
        await using var server = await ContentServer.StartAsync(served);
        using var http = new HttpClient();
        Assert.Equal(404, (int)(await http.GetAsync(server.Link + path)).StatusCode);
    }
}
