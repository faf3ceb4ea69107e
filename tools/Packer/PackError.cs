namespace Packer;

/// <summary>Bad input, located at a source file and line (0 when the line is not known).</summary>
public sealed class PackError(string file, int line, string message) : Exception(message)
{
    public string File { get; } = file;
    public int Line { get; } = line;

    public override string ToString() => Line > 0 ? $"{File}({Line}): error: {Message}" : $"{File}: error: {Message}";
}
