/*
 * Maps a GET route that answers with files from the version folders. Each request is logged in the
 * shared options, resolved to a file under the root, and matched with a pending fault, which then
 * decides between a plain answer, an error status, an altered body or a broken transfer.
 */
using Microsoft.AspNetCore.StaticFiles;

namespace PlatformSandbox.Content;

/// <summary>Serves content-update folders with exact lengths and content types, and the faults tests ask for.</summary>
public static class ContentUpdateEndpoints
{
    private static readonly FileExtensionContentTypeProvider ContentTypes = CreateContentTypes();

    public static WebApplication MapContentUpdates(this WebApplication app, ContentUpdateOptions options)
    {
        // Made absolute once, because Resolve compares full paths against it by prefix.
        var root = Path.GetFullPath(options.Root);
        var prefix = "/" + options.PathPrefix.Trim('/');
        // The catch-all also matches the bare prefix; its null path becomes "", which Resolve
        // refuses, giving a 404.
        app.MapGet(prefix + "/{**path}", (HttpContext context, string? path) => Serve(context, options, root, path ?? ""));
        return app;
    }

    private static async Task Serve(HttpContext context, ContentUpdateOptions options, string root, string path)
    {
        // Logged before any check, so missing and refused paths appear too.
        options.Requests.Enqueue(path);
        var response = context.Response;
        var file = Resolve(root, path);
        // Taken even when no file was found, so a counted fault loses one use on that 404 as well.
        var fault = options.TakeFault(path);
        if (file == null || fault == ContentFault.NotFound)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        if (fault == ContentFault.ServerError)
        {
            response.StatusCode = StatusCodes.Status500InternalServerError;
            return;
        }

        var body = await File.ReadAllBytesAsync(file, context.RequestAborted);
        response.ContentType = ContentTypes.TryGetContentType(file, out var type) ? type : "application/octet-stream";
        switch (fault)
        {
            case ContentFault.Html:
                response.ContentType = "text/html; charset=utf-8";
                body = "<!DOCTYPE html><html><head><title>Portal</title></head><body><p>Sign in to continue.</p></body></html>"u8.ToArray();
                break;
            case ContentFault.Empty:
                body = [];
                break;
            case ContentFault.WrongBody:
                // Inverting the bits changes every byte and keeps the length: 0x41 becomes 0xBE.
                // An empty file has nothing to invert, so it gets one byte.
                body = body.Length == 0 ? [0] : body.Select(b => (byte)~b).ToArray();
                break;
        }

        // Set after the switch, so it matches a replaced body, and before the first write, which
        // sends the headers.
        response.ContentLength = body.Length;
        if (fault is not (ContentFault.DropHalfway or ContentFault.Stall))
        {
            await response.Body.WriteAsync(body, context.RequestAborted);
            return;
        }

        // Half rounds down: 5 bytes send 2 while the header announces 5. The flush pushes them out
        // before the connection is dropped or left hanging.
        await response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), context.RequestAborted);
        await response.Body.FlushAsync(context.RequestAborted);
        if (fault == ContentFault.DropHalfway)
        {
            context.Abort();
            return;
        }
        // Holds the request open until it is aborted; that cancellation is the expected end.
        try { await Task.Delay(Timeout.Infinite, context.RequestAborted); }
        catch (OperationCanceledException) { }
    }

    /// <summary>The file under <paramref name="root"/> for a request path, or null when it is missing or would leave the root.</summary>
    private static string? Resolve(string root, string path)
    {
        // Empty segments are refused too, so "a//b" and a trailing slash find nothing.
        if (path.Length == 0 || path.Contains('\\') || path.Split('/').Any(s => s is "" or "." or "..")) return null;
        var full = Path.GetFullPath(Path.Combine(root, path));
        // The added separator keeps a sibling from matching: root "/srv/content" does not accept
        // "/srv/content2/x".
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }

    private static FileExtensionContentTypeProvider CreateContentTypes()
    {
        // The entries below add to or replace the provider's defaults; extensions it does not know
        // fall back to a binary type in Serve.
        var provider = new FileExtensionContentTypeProvider();
        provider.Mappings[".txt"] = "text/plain; charset=utf-8";
        provider.Mappings[".ini"] = "text/plain; charset=utf-8";
        provider.Mappings[".lua"] = "text/plain; charset=utf-8";
        provider.Mappings[".cab"] = "application/octet-stream";
        return provider;
    }
}
