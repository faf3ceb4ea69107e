using System.Buffers;
using System.Security.Cryptography;
using Engine;

namespace morvik;

/// <summary>
/// Copies packaged files (from the package folder, or from the package archive through jar:file:// entries) into the
/// resource folder on a worker thread, one after another, each checked against its MD5
/// while it is copied, so the frames that show the progress never wait for the disk. Stops at the first failure.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "the source is only cancelled, never waited on, so it holds nothing to release")]
internal sealed class PackagedCopier
{
    /// <summary>One file to copy; <see cref="Md5"/> null copies without a check.</summary>
    public readonly record struct Job(string Source, string Target, string? Md5);

    private readonly CancellationTokenSource _stop = new();
    private readonly Task _work;
    private int _copied;

    private PackagedCopier(IReadOnlyList<Job> jobs) => _work = Task.Run(() => Run(jobs));

    /// <summary>Starts copying <paramref name="jobs"/> in order.</summary>
    public static PackagedCopier Start(IReadOnlyList<Job> jobs) => new(jobs);

    /// <summary>Files copied and checked so far.</summary>
    public int Copied => Volatile.Read(ref _copied);

    public bool IsDone => _work.IsCompleted;

    /// <summary>The file that failed and why, once done; null when every file was copied.</summary>
    public (string File, string Reason)? Failure { get; private set; }

    /// <summary>Stops after the file in hand and waits for the worker (a host shutting down mid-extraction).</summary>
    public void Stop()
    {
        _stop.Cancel();
#pragma warning disable RS0030 // a host shutting down must not leave a worker writing into its folder
        try { _work.Wait(TimeSpan.FromSeconds(10)); }
#pragma warning restore RS0030
        catch (AggregateException) { }
    }

    private void Run(IReadOnlyList<Job> jobs)
    {
        foreach (var job in jobs)
        {
            if (_stop.IsCancellationRequested) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(job.Target)!);
            }
            catch (IOException e)
            {
                Failure = (job.Source, $"cannot create the folder of {job.Target}: {e.Message}");
                return;
            }
            if (Copy(job.Source, job.Target, job.Md5) is { } reason)
            {
                Failure = (job.Source, reason);
                return;
            }
            Interlocked.Increment(ref _copied);
        }
    }

    /// <summary>Opens packaged content: a path in the packaged folder, or a jar:file:// entry of the packaged archive.</summary>
    public static Stream Open(string location) =>
        location.Contains("://", StringComparison.Ordinal) ? ContentUrl.Open(location) : File.OpenRead(location);

    /// <summary>Copies <paramref name="source"/> over <paramref name="target"/>, hashing the bytes on the way; the reason it failed, or null.</summary>
    public static string? Copy(string source, string target, string? md5)
    {
        try
        {
            using var from = Open(source);
            using var to = File.Create(target);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            var buffer = ArrayPool<byte>.Shared.Rent(81920);
            try
            {
                int n;
                while ((n = from.Read(buffer, 0, buffer.Length)) > 0)
                {
                    hash.AppendData(buffer, 0, n);
                    to.Write(buffer, 0, n);
                }
            }
            finally { ArrayPool<byte>.Shared.Return(buffer); }
            return DigestProblem(md5, hash.GetHashAndReset());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { return e.Message; }
    }

    /// <summary>Why bytes of digest <paramref name="actual"/> are not the expected ones, or null when they are (or nothing is expected).</summary>
    public static string? DigestProblem(string? expected, byte[] actual)
    {
        if (expected == null) return null;
        var hex = Convert.ToHexStringLower(actual);
        return string.Equals(hex, expected, StringComparison.OrdinalIgnoreCase) ? null : $"its MD5 {hex} differs from the manifest's {expected}";
    }
}
