namespace morvik;

/// <summary>
/// One game message: a command and its payload, with a writer while a script builds it
/// or a reader positioned at the payload once it has been received.
/// </summary>
public sealed class NetData
{
    public short cmd;
    public DataStream? _dataStream;
    /// <summary>The finished outgoing message, cached by the first <see cref="GetData"/>.</summary>
    public byte[]? _data;
    // Length of the message finished in place for a send; later writes are not part of it.
    private int _finished;
    // A received message opens its reader on the first read, so messages nobody reads cost no reader.
    private bool _readOnDemand;
    // The payload is _payloadLength bytes of _payload from _payloadStart: a received message's payload is a piece
    // of an array shared with the messages received with it, and becomes an array of its own only when asked for.
    private byte[] _payload;
    private int _payloadStart;
    private int _payloadLength;
    // hData and mError, made when one is first set: most messages keep both empty, and each received one is lighter.
    private string[]? _texts;

    public NetData() => _payload = [];

    public NetData(short cmd, byte[] data, string txtData) : this()
    {
        this.cmd = cmd;
        sData = data;
        hData = txtData;
    }

    public static NetData GetOne() => new();

    /// <summary>
    /// A received message whose payload is <paramref name="length"/> bytes of <paramref name="shared"/> from
    /// <paramref name="start"/>; those bytes must never change. Its reader opens on the first read.
    /// </summary>
    internal static NetData Received(short cmd, byte[] shared, int start, int length) => new(cmd, shared, start, length);

    private NetData(short cmd, byte[] shared, int start, int length)
    {
        this.cmd = cmd;
        _payload = shared;
        _payloadStart = start;
        _payloadLength = length;
        _readOnDemand = true;
    }

    /// <summary>Text payload; empty unless set.</summary>
    public string hData
    {
        get => _texts is { } texts ? texts[0] : "";
        set => SetText(0, value);
    }

    /// <summary>Error text; empty unless set.</summary>
    public string mError
    {
        get => _texts is { } texts ? texts[1] : "";
        set => SetText(1, value);
    }

    /// <summary>Payload of a received message: the bytes after the command.</summary>
    public byte[] sData
    {
        get
        {
            var payload = _payload;
            // A piece of a shared array is copied once, so writes through it reach no other message.
            if (payload is not null && (_payloadStart != 0 || _payloadLength != payload.Length))
                sData = payload = payload.AsSpan(_payloadStart, _payloadLength).ToArray();
            return payload!;
        }
        set
        {
            _payload = value;
            _payloadStart = 0;
            _payloadLength = value?.Length ?? 0;
        }
    }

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
        _dataStream = new DataStream(_payload, _payloadStart, _payloadLength);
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

    private void SetText(int index, string value)
    {
        if (_texts is null)
        {
            if (value is "") return;
            _texts = ["", ""];
        }
        _texts[index] = value;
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
