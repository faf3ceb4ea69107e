using System.Text;

namespace Engine;

/// <summary>Writes a file so that a crash leaves either the old or the new content, never half of it.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    private const string TemporaryMark = ".tmp-";

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + TemporaryMark + Environment.ProcessId + "-" + Environment.CurrentManagedThreadId;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }

    /// <summary>
    /// Deletes the temporary files that writers of <paramref name="path"/> killed mid-write left behind: those of
    /// processes that no longer run. Files of live processes (another host may be writing) stay.
    /// </summary>
    public static void DeleteStaleTemporaries(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return;
        var prefix = Path.GetFileName(path) + TemporaryMark;
        foreach (var file in Directory.EnumerateFiles(folder, prefix + "*"))
        {
            var owner = Path.GetFileName(file)[prefix.Length..].Split('-')[0];
            if (int.TryParse(owner, out var pid) && LiveProcess.IsRunning(pid)) continue;
            try
            {
                File.Delete(file);
                Logger.Log($"deleted '{file}', left by a write that did not finish");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.LogWarning($"could not delete the unfinished write '{file}': {e.Message}");
            }
        }
    }
}
