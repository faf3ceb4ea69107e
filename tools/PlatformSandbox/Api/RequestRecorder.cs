using System.Collections.Concurrent;

namespace PlatformSandbox.Api;

/// <summary>A verified request as it arrived: method, path, headers and the deciphered payload (JSON body or parameter text).</summary>
public sealed record RecordedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, string? Plain);

/// <summary>Keeps the most recent verified requests.</summary>
public sealed class RequestRecorder
{
    private const int Capacity = 256;
    private readonly ConcurrentQueue<RecordedRequest> _requests = new();

    public void Add(RecordedRequest request)
    {
        _requests.Enqueue(request);
        while (_requests.Count > Capacity) _requests.TryDequeue(out _);
    }

    public RecordedRequest? Last(string path) => _requests.LastOrDefault(r => r.Path == path);
}
