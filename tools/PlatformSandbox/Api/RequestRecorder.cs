using System.Collections.Concurrent;

namespace PlatformSandbox.Api;

/// <summary>
/// A request as it arrived: method, path, headers and the deciphered payload (JSON body or parameter text), with what the
/// pipeline made of it. <see cref="Refusal"/> is null for a verified request.
/// </summary>
public sealed record RecordedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, string? Plain)
{
    public long Id { get; init; }
    public DateTimeOffset Time { get; init; }
    /// <summary>The payload as sent: the POST body or the "cdata" query value.</summary>
    public string? CipherText { get; init; }
    /// <summary>The signature the payload calls for; null when the request was refused before it was deciphered.</summary>
    public string? ExpectedSign { get; init; }
    public bool AuthorizationValid { get; init; }
    public string? Refusal { get; init; }
    public long? UserId { get; init; }
    public int Status { get; init; }
    /// <summary>The envelope the endpoint answered, before any fault spoiled it.</summary>
    public string? Response { get; init; }
    public FaultMode Fault { get; init; }
}

/// <summary>Keeps the most recent requests, verified or refused.</summary>
public sealed class RequestRecorder
{
    private const int Capacity = 256;
    private readonly ConcurrentQueue<RecordedRequest> _requests = new();
    private long _nextId;

    /// <summary>Raised after a request is recorded.</summary>
    public event Action<RecordedRequest>? Added;

    public void Add(RecordedRequest request)
    {
        request = request with { Id = Interlocked.Increment(ref _nextId) };
        _requests.Enqueue(request);
        while (_requests.Count > Capacity) _requests.TryDequeue(out _);
        Added?.Invoke(request);
    }

    /// <summary>The last verified request of a path.</summary>
    public RecordedRequest? Last(string path) => _requests.LastOrDefault(r => r.Path == path && r.Refusal == null);

    /// <summary>Every kept request, the newest first.</summary>
    public IReadOnlyList<RecordedRequest> Newest() => _requests.Reverse().ToList();
}
