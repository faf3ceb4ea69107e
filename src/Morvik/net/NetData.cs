namespace morvik;

/// <summary>
/// One game message: a command and its payload, with a writer while a script builds it
/// or a reader positioned at the payload once it has been received.
/// </summary>
public sealed class NetData
{
    public short cmd;
    /// <summary>Payload of a received message: the bytes after the command.</summary>
    public byte[] sData = [];
    public string hData = "";
    public string mError = "";
    public DataStream? _dataStream;
    /// <summary>The finished outgoing message, cached by the first <see cref="GetData"/>.</summary>
    public byte[]? _data;
    // Length of the message finished in place for a send; later writes are not part of it.
    private int _finished;
    // A received message opens its reader on the first read, so messages nobody reads cost no reader.
    private bool _readOnDemand;

    public NetData() { }

    public NetData(short cmd, byte[] data, string txtData)
    {
        this.cmd = cmd;
        sData = data;
        hData = txtData;
    }

    public static NetData GetOne() => new();

    /// <summary>A received message whose reader over <paramref name="payload"/> opens on the first read.</summary>
    internal static NetData Received(short cmd, byte[] payload) => new(cmd, payload, "") { _readOnDemand = true };

    /// <summary>Starts a new outgoing message: the length placeholder, then the command.</summary>
    public void SetWrite(short cmd)
    {
        this.cmd = cmd;
        _data = null;
        _finished = 0;
        _readOnDemand = false;
        if (_dataStream is { IsWriter: true, IsOpen: true }) _dataStream.Clear();
        else
        {
            _dataStream?.Close();
            _dataStream = new DataStream();
        }
        _dataStream.WriteInt16(0);
        _dataStream.WriteInt16(cmd);
    }

    /// <summary>Opens a reader over the whole payload.</summary>
    public void SetRead()
    {
        _readOnDemand = false;
        _dataStream?.Close();
        _dataStream = new DataStream(sData, 0, sData.Length);
    }

    public void WriteInt16(short value) => Stream.WriteInt16(value);
    public void WriteInt32(int value) => Stream.WriteInt32(value);
    public void WriteInt64(long value) => Stream.WriteInt64(value);
    public void WriteFloat(float value) => Stream.WriteFloat(value);
    public void WriteDouble(double value) => Stream.WriteDouble(value);
    public void WriteString(string? value) => Stream.WriteString(value);

    public short ReadInt16() => Stream.ReadInt16();
    public int ReadInt32() => Stream.ReadInt32();
    public long ReadInt64() => Stream.ReadInt64();
    public float ReadFloat() => Stream.ReadFloat();
    public string ReadString() => Stream.ReadString();
    public int Readable() => Stream.Readable();

    /// <summary>The finished message; computed once, so fields written afterwards are not part of it.</summary>
    public byte[] GetData() => _data ??= Message().ToArray();

    /// <summary>The finished message without a copy, valid until the message is written to again with <see cref="SetWrite"/>.</summary>
    internal ReadOnlySpan<byte> Message()
    {
        if (_data is not null) return _data;
        var stream = Stream;
        if (_finished == 0) _finished = stream.Finish().Length;
        return stream.Written(_finished);
    }

    public void Close()
    {
        _readOnDemand = false;
        // A message sent without a copy keeps its finished bytes for a later GetData.
        if (_finished > 0 && _data is null && _dataStream is { IsOpen: true }) _data = Message().ToArray();
        _dataStream?.Close();
    }

    private DataStream Stream => _dataStream ?? OpenOnDemand();

    private DataStream OpenOnDemand()
    {
        if (!_readOnDemand) return NoStream();
        SetRead();
        return _dataStream!;
    }

    private static DataStream NoStream() =>
        throw new InvalidOperationException("message has no stream: call SetWrite to build one or SetRead to read one");
}
