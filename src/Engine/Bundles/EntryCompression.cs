namespace Engine;

/// <summary>How an entry's bytes are stored.</summary>
public enum EntryCompression : byte
{
    None = 0,
    Deflate = 1,
}
