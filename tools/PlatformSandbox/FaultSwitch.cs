namespace PlatformSandbox;

/// <summary>What the sandbox answers instead of the real answer while a fault is switched on.</summary>
public enum FaultMode
{
    None,
    /// <summary>HTTP 200 with an empty body.</summary>
    EmptyBody,
    /// <summary>HTTP 200 with enciphered text that is not JSON.</summary>
    NotJson,
    /// <summary>HTTP 200 with an enciphered JSON array where an envelope object belongs.</summary>
    WrongShape,
    /// <summary>HTTP 200 with the failure envelope (code 500).</summary>
    FailureEnvelope,
    /// <summary>HTTP 200 with Base64 text that does not decipher.</summary>
    BadCipher,
    /// <summary>HTTP 500 with an enciphered error envelope.</summary>
    HttpError,
    /// <summary>HTTP 500 with an empty body.</summary>
    HttpErrorEmpty,
    /// <summary>The real answer, after <see cref="FaultSwitch.Delay"/>.</summary>
    Delay,
}

/// <summary>Fault injection for client tests: a mode, an optional path it applies to, and how many answers it spoils.</summary>
public sealed class FaultSwitch
{
    private readonly Lock _gate = new();
    private FaultMode _mode;
    private string? _path;
    private int _remaining;

    public TimeSpan Delay { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>Switches a fault on for the next <paramref name="count"/> answers (-1: until cleared), on one path or all.</summary>
    public void Set(FaultMode mode, string? path = null, int count = -1)
    {
        lock (_gate) (_mode, _path, _remaining) = (mode, path, count);
    }

    public void Clear() => Set(FaultMode.None);

    /// <summary>The switch as it stands: mode, path (null: every path) and remaining answers (-1: until cleared).</summary>
    public (FaultMode Mode, string? Path, int Remaining) State
    {
        get { lock (_gate) return (_remaining == 0 ? FaultMode.None : _mode, _path, _remaining); }
    }

    /// <summary>The fault for an answer on this path, counting it down.</summary>
    internal FaultMode Take(string path)
    {
        lock (_gate)
        {
            if (_mode == FaultMode.None || (_path != null && _path != path) || _remaining == 0) return FaultMode.None;
            if (_remaining > 0) _remaining--;
            return _mode;
        }
    }
}
