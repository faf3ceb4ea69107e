namespace morvik;

/// <summary>
/// One game message: a command and its payload, with a writer while a script builds it
/// or a reader positioned at the payload once it has been received.
/// </summary>
public sealed class NetData
{
    public short cmd;
    /// <summary>The finished outgoing message, cached by the first <see cref="GetData"/>.</summary>
    public byte[]? _data;
    // The message's own writer, held inline so building a message makes no second object.
    internal FieldWriter _writer;
    // A stream in use besides the own writer: the reader, one a script set, or the own writer seen as a stream.
    private DataStream? _stream;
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
        _writer = FieldWriter.Refusing(FieldWriter.Refusal.Reader);
    }

    /// <summary>The reader or writer in use; the message's own writer is handed out as a stream sharing its bytes.</summary>
    public DataStream? _dataStream
    {
        get => _stream ?? (_writer.WasStarted ? _stream = new DataStream(this) : null);
        set => _stream = value;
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
        // A reader or a closed stream gives way to the own writer; an open writer is emptied and reused.
        if (_stream is { IsReader: true } or { IsOpen: false })
        {
            _stream.Close();
            _stream = null;
        }
        Target.Start(cmd);
    }

    /// <summary>Opens a reader over the whole payload.</summary>
    public void SetRead()
    {
        Release();
        _stream = new DataStream(_payload, _payloadStart, _payloadLength);
    }

    public void WriteInt16(short value) => Target.WriteInt16(value);
    public void WriteInt32(int value) => Target.WriteInt32(value);
    public void WriteInt64(long value) => Target.WriteInt64(value);
    public void WriteFloat(float value) => Target.WriteFloat(value);
    public void WriteDouble(double value) => Target.WriteDouble(value);
    public void WriteString(string? value) => Target.WriteString(value);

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
        ref var writer = ref Target;
        if (_finished != 0) return writer.Written(_finished);
        var message = writer.Finish();
        _finished = message.Length;
        return message;
    }

    public void Close() => Release();

    // Closes the writer and any stream; a message sent without a copy keeps its finished bytes for a later GetData.
    private void Release()
    {
        _readOnDemand = false;
        if (_finished > 0 && _data is null && WriterOpen) _data = Message().ToArray();
        _stream?.Close();
        _writer.Close();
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

    // Writes go to the own writer unless another stream is in use.
    private ref FieldWriter Target => ref _stream is null ? ref _writer : ref _stream.Writer;

    private bool WriterOpen => _stream is null ? _writer.IsOpen : _stream is { IsWriter: true, IsOpen: true };

    private DataStream Stream => _stream ?? OpenOnDemand();

    private DataStream OpenOnDemand()
    {
        if (!_readOnDemand)
        {
            if (_dataStream is { } stream) return stream;
            FieldWriter.Refuse(FieldWriter.Refusal.NotStarted);
        }
        SetRead();
        return _stream!;
    }
}
