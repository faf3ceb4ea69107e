using System.Security.Cryptography;
using System.Text;

namespace PlatformSandbox.Console;

/// <summary>
/// The console's token: made at start, needed (cookie, "X-Console-Token" header or "token" query) for every address
/// under "/console". Opening the page with the token in the query sets the cookie and drops the token from the address.
/// </summary>
public sealed class ConsoleAccess
{
    public const string PathPrefix = "/console";
    public const string CookieName = "sandbox_console";
    public const string HeaderName = "X-Console-Token";
    public const string QueryName = "token";

    private readonly byte[] _digest;

    public string Token { get; }

    public ConsoleAccess()
    {
        Token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).Replace('+', '-').Replace('/', '_');
        _digest = SHA256.HashData(Encoding.UTF8.GetBytes(Token));
    }

    /// <summary>Compares digests in constant time, so neither the timing nor the length of an answer tells how close a guess was.</summary>
    public bool Matches(string? candidate) =>
        !string.IsNullOrEmpty(candidate) && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(candidate)), _digest);

    /// <summary>Middleware for the console's addresses: refuses with 401 and a short page unless the token comes along.</summary>
    public async Task Guard(HttpContext context, RequestDelegate next)
    {
        var request = context.Request;
        var fromQuery = Matches(request.Query[QueryName]);
        if (!fromQuery && !Matches(request.Cookies[CookieName]) && !Matches(request.Headers[HeaderName]))
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            context.Response.ContentType = "text/html; charset=utf-8";
            await context.Response.WriteAsync(RefusalPage, context.RequestAborted);
            return;
        }
        if (fromQuery && HttpMethods.IsGet(request.Method) && request.Path == PathPrefix)
        {
            context.Response.Cookies.Append(CookieName, Token, new CookieOptions { HttpOnly = true, SameSite = SameSiteMode.Strict, Path = PathPrefix, IsEssential = true });
            context.Response.Redirect(PathPrefix, permanent: false);
            return;
        }
        await next(context);
    }

    private const string RefusalPage = """
        <!DOCTYPE html>
        <html><head><meta charset="utf-8"><title>Sandbox console: token needed</title></head>
        <body><h1>Token needed</h1><p>Open the console with the address the sandbox printed at start (it ends in <code>?token=…</code>).</p></body></html>
        """;
}
