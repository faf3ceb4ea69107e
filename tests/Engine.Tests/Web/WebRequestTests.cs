/*
 * Exercises WebRequest and FileDownload against a local server and local files. The constructor
 * sets up routes that echo, fail, stall or send a large body, and a test picks one by its path.
 * WebRequest tests go through Wait, which keeps the host running until the request is done,
 * because completion is delivered on the main thread. Downloads run on the thread pool instead,
 * while the test thread blocks.
 */
using System.IO.Compression;
using System.Text;

namespace Engine.Tests.Web;

public class WebRequestTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LocalHttpServer _server;

    public WebRequestTests()
    {
        _server = new LocalHttpServer(async ctx =>
        {
            var path = ctx.Request.Url!.AbsolutePath;
            var body = await new StreamReader(ctx.Request.InputStream).ReadToEndAsync();
            switch (path)
            {
                case "/echo":
                    ctx.Response.Headers["X-Reply"] = "yes";
                    // The reply joins method, content type, token and body with bars, so one
                    // comparison checks them all. An absent value leaves an empty field, as in
                    // "GET||t1|".
                    await Write(ctx, $"{ctx.Request.HttpMethod}|{ctx.Request.ContentType}|{ctx.Request.Headers["X-Token"]}|{body}");
                    break;
                case "/missing":
                    ctx.Response.StatusCode = 404;
                    await Write(ctx, "nope");
                    break;
                case "/slow":
                    // Must outlast the 1 second request timeout and the 300 ms stall timeout used
                    // below.
                    await Task.Delay(5000);
                    break;
                case "/big":
                    await Write(ctx, new string('x', 300_000));
                    break;
            }
        });
    }

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    private static async Task Write(System.Net.HttpListenerContext ctx, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        // Announces the length up front, which lets the download test expect a known total in its
        // progress reports.
        ctx.Response.ContentLength64 = bytes.Length;
        await ctx.Response.OutputStream.WriteAsync(bytes);
    }

    private WebRequest Wait(WebRequest request)
    {
        var completedOnMain = false;
        // Subscribed before Send so that the completion cannot be missed. The flag stays false if
        // the event does not fire or fires on another thread.
        request.Completed += _ => completedOnMain = MainThread.IsCurrent;
        request.Send();
        // Runs frames until the request is done, for at most 10 seconds, which leaves room for the
        // 1 second timeout case.
        Assert.True(_host.RunUntilReal(() => request.IsDone, TimeSpan.FromSeconds(10)));
        Assert.True(completedOnMain);
        return request;
    }

    [Fact]
    public void Get_and_posts_carry_forms_raw_bodies_and_headers()
    {
        var get = Wait(WebRequest.Get(_server.Url("echo")).SetHeader("X-Token", "t1"));
        Assert.Equal(200, get.StatusCode);
        Assert.Null(get.Error);
        Assert.Equal("GET||t1|", get.Text);
        Assert.Equal("yes", get.GetResponseHeader("X-Reply"));

        var form = Wait(WebRequest.Post(_server.Url("echo"), new Dictionary<string, string> { ["a"] = "1 2", ["b"] = "中" }));
        // Form encoding turns the space into a plus sign, and the Chinese character into its three
        // UTF-8 bytes.
        Assert.Equal("POST|application/x-www-form-urlencoded||a=1+2&b=%E4%B8%AD", form.Text);

        var raw = Wait(WebRequest.Post(_server.Url("echo"), "{\"x\":1}", "application/json"));
        Assert.Equal("POST|application/json||{\"x\":1}", raw.Text);
    }

    [Fact]
    public void Failures_give_status_and_error_text()
    {
        var missing = Wait(WebRequest.Get(_server.Url("missing")));
        Assert.Equal(404, missing.StatusCode);
        Assert.StartsWith("HTTP/1.1 404", missing.Error);
        // An error status still delivers the body the server sent.
        Assert.Equal("nope", missing.Text);

        var slow = Wait(new Func<WebRequest>(() => { var r = WebRequest.Get(_server.Url("slow")); r.TimeoutSeconds = 1; return r; })());
        Assert.Equal("Request timeout", slow.Error);

        var refused = Wait(WebRequest.Get($"http://127.0.0.1:{FreePort()}/"));
        // No response arrived, so there is no HTTP status to report and the code stays 0.
        Assert.Equal(0, refused.StatusCode);
        Assert.NotNull(refused.Error);
    }

    [Fact]
    public void File_and_jar_urls_read_local_files_and_zip_entries()
    {
        var dir = Path.Combine(Platform.PersistentDataFolder, "pkg");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "a.txt"), "plain");
        var zipPath = Path.Combine(dir, "game.apk");
        // The archive must be closed before it is read, because its directory of entries is
        // written on closing.
        using (var zip = ZipFile.Open(zipPath, ZipArchiveMode.Create))
        using (var w = new StreamWriter(zip.CreateEntry("assets/v.ini").Open()))
            w.Write("1.0.0");

        Assert.Equal("plain", Wait(WebRequest.Get("file://" + Path.Combine(dir, "a.txt"))).Text);
        Assert.Equal("1.0.0", Wait(WebRequest.Get($"jar:file://{zipPath}!/assets/v.ini")).Text);
        var gone = Wait(WebRequest.Get($"jar:file://{zipPath}!/assets/none"));
        // A missing zip entry is reported as 404, as if a server had answered.
        Assert.Equal(404, gone.StatusCode);
        Assert.NotNull(gone.Error);
    }

    [Fact]
    public void Download_streams_to_a_file_with_progress_and_fails_on_error_status()
    {
        // The host's context owns this thread, so the download runs on the pool and the test blocks on it.
        static void Run(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();
        var target = Path.Combine(Platform.PersistentDataFolder, "big.bin");
        // Starting at -1 shows whether progress was reported at all.
        long last = -1, total = 0;
        Run(() => FileDownload.DownloadAsync(_server.Url("big"), target, (r, t) => { last = r; total = t; }));
        Assert.Equal(300_000, new FileInfo(target).Length);
        Assert.Equal(300_000, last);
        Assert.Equal(300_000, total);

        // GetAwaiter().GetResult() rethrows the original exception, whereas Wait() would wrap it
        // in an AggregateException that Assert.Throws does not match.
        var e = Assert.Throws<DownloadException>(() => Run(() => FileDownload.DownloadAsync(_server.Url("missing"), target + "2")));
        Assert.Equal(404, e.StatusCode);
        // The server sends nothing for 5 seconds, so the download must give up after 300 ms
        // without data.
        Assert.Throws<DownloadException>(() => Run(() => FileDownload.DownloadAsync(_server.Url("slow"), target + "3", stallTimeout: TimeSpan.FromMilliseconds(300))));
    }

    /// <summary>
    /// Lets the system choose a port and releases it, so that a connection to it finds nobody
    /// listening.
    /// </summary>
    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
