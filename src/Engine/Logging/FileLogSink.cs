using System.Text;

namespace Engine;

/// <summary>
/// Writes the log to a file as well as the console: at start the previous logs move one place down (game.log to
/// game.1.log ...) and the oldest beyond <see cref="Kept"/> goes. Lines are flushed as written, so a crash loses none.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>How many earlier logs are kept beside the current one.</summary>
    public const int Kept = 4;

    private readonly object _gate = new();
    private readonly StreamWriter _writer;

    public string Path { get; }

    /// <summary>Opens a fresh <paramref name="fileName"/> in <paramref name="folder"/>, rotating the earlier ones; throws <see cref="IOException"/> when the folder cannot be written.</summary>
    public FileLogSink(string folder, string fileName = "game.log")
    {
        Directory.CreateDirectory(folder);
        Path = System.IO.Path.Combine(folder, fileName);
        Rotate(Path);
        _writer = new StreamWriter(new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
    }

    private static void Rotate(string path)
    {
        var stem = System.IO.Path.ChangeExtension(path, null);
        var ext = System.IO.Path.GetExtension(path);
        string Numbered(int n) => $"{stem}.{n}{ext}";
        File.Delete(Numbered(Kept));
        for (var n = Kept - 1; n >= 1; n--)
            if (File.Exists(Numbered(n))) File.Move(Numbered(n), Numbered(n + 1), overwrite: true);
        if (File.Exists(path)) File.Move(path, Numbered(1), overwrite: true);
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            try
            {
                _writer.WriteLine(LogLine.Format(level, message));
            }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}
