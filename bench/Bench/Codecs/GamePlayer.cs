/*
 * Encodes and decodes a proto3 player message with nested items, and holds the same schema as
 * proto text and the same sample as a Lua table for the pb side of the comparison. Encoding runs
 * from ToByteArray through CalculateSize, which also stores each item's size, to InternalWriteTo,
 * which reads those sizes back. Decoding runs from Parse to InternalMergeFrom, which switches on
 * the raw tag and hands nested items to their own merge. A field's number and type are repeated in
 * the schema, the size pass, the write pass and the read switch, and these must change together.
 */
using Google.Protobuf;

namespace Bench.Codecs;

/// <summary>
/// The benchmark's game message as Google.Protobuf's generated code writes it, without a descriptor (no compiler on
/// this machine): the buffer-context paths (ParseContext, WriteContext), with each message's size computed once per
/// encode and kept for writing its length.
/// </summary>
internal sealed class GamePlayer : IBufferMessage
{
    public const string Proto = """
        syntax = "proto3";
        package game;
        message Item { int32 id = 1; int32 count = 2; string name = 3; }
        message Player {
          int32 id = 1; string name = 2; int32 level = 3; int64 exp = 4; int32 gold = 5; int32 gems = 6;
          float x = 7; float y = 8; bool online = 9; uint32 vip = 10; string guild = 11; int32 hp = 12;
          repeated Item items = 13;
        }
        """;

    /// <summary>
    /// Holds the same values as Sample(). PbCodecBench asserts that both encode to the same length,
    /// so edit the two together.
    /// </summary>
    public const string LuaTable = """
        { id = 1001, name = 'Wanderer', level = 37, exp = 123456789, gold = 52000, gems = 310, x = 12.5, y = -3.25,
          online = true, vip = 3, guild = 'Night Owls', hp = 880,
          items = { { id = 1, count = 5, name = 'potion' }, { id = 7, count = 1, name = 'sword' }, { id = 9, count = 20, name = 'arrow' },
                    { id = 12, count = 2, name = 'bomb' }, { id = 30, count = 1, name = 'map' } } }
        """;

    public sealed class Item : IBufferMessage
    {
        public int Id, Count;
        public string Name = "";
        // Set by CalculateSize, read when the parent writes this item's length.
        internal int CachedSize;

        public Google.Protobuf.Reflection.MessageDescriptor Descriptor => null!;

        /// <summary>
        /// A field at its default costs nothing; a set one costs a tag byte plus its value. For {
        /// 1, 5, "potion" } that is 2 + 2 + (1 + 1 + 6) = 12.
        /// </summary>
        public int CalculateSize() => CachedSize =
            (Id != 0 ? 1 + CodedOutputStream.ComputeInt32Size(Id) : 0) + (Count != 0 ? 1 + CodedOutputStream.ComputeInt32Size(Count) : 0)
            + (Name.Length != 0 ? 1 + CodedOutputStream.ComputeStringSize(Name) : 0);

        public void WriteTo(CodedOutputStream output) => output.WriteRawMessage(this);

        public void InternalWriteTo(ref WriteContext o)
        {
            // A tag is the field number times 8 plus the wire type: id is 1 × 8 + 0 = 8, and name,
            // being length-delimited (type 2), is 3 × 8 + 2 = 26.
            if (Id != 0) { o.WriteRawTag(8); o.WriteInt32(Id); }
            if (Count != 0) { o.WriteRawTag(16); o.WriteInt32(Count); }
            if (Name.Length != 0) { o.WriteRawTag(26); o.WriteString(Name); }
        }

        public void MergeFrom(CodedInputStream input) => input.ReadRawMessage(this);

        public void InternalMergeFrom(ref ParseContext input)
        {
            uint tag;
            while ((tag = input.ReadTag()) != 0)
            {
                switch (tag)
                {
                    case 8: Id = input.ReadInt32(); break;
                    case 16: Count = input.ReadInt32(); break;
                    case 26: Name = input.ReadString(); break;
                    // The returned set is not kept, so an unknown field is read past and does not
                    // reappear when the item is encoded again.
                    default: UnknownFieldSet.MergeFieldFrom(null, ref input); break;
                }
            }
        }
    }

    public int Id, Level, Gold, Gems, Hp;
    public long Exp;
    public float X, Y;
    public bool Online;
    public uint Vip;
    /// <summary>
    /// Must not be null, since the size and write passes read Length; an empty string counts as
    /// absent.
    /// </summary>
    public string Name = "", Guild = "";
    public List<Item> Items = [];

    public static GamePlayer Sample() => new()
    {
        Id = 1001, Name = "Wanderer", Level = 37, Exp = 123456789, Gold = 52000, Gems = 310, X = 12.5f, Y = -3.25f,
        Online = true, Vip = 3, Guild = "Night Owls", Hp = 880,
        Items =
        [
            new() { Id = 1, Count = 5, Name = "potion" }, new() { Id = 7, Count = 1, Name = "sword" }, new() { Id = 9, Count = 20, Name = "arrow" },
            new() { Id = 12, Count = 2, Name = "bomb" }, new() { Id = 30, Count = 1, Name = "map" },
        ],
    };

    public Google.Protobuf.Reflection.MessageDescriptor Descriptor => null!;

    /// <summary>
    /// The leading 1 in each sum is the tag, which fits one byte only for field numbers up to 15.
    /// For Sample() the plain fields take 56 bytes and the five items 14 + 13 + 13 + 12 + 11 = 63,
    /// giving 119.
    /// </summary>
    public int CalculateSize()
    {
        var size = 0;
        if (Id != 0) size += 1 + CodedOutputStream.ComputeInt32Size(Id);
        if (Name.Length != 0) size += 1 + CodedOutputStream.ComputeStringSize(Name);
        if (Level != 0) size += 1 + CodedOutputStream.ComputeInt32Size(Level);
        if (Exp != 0) size += 1 + CodedOutputStream.ComputeInt64Size(Exp);
        if (Gold != 0) size += 1 + CodedOutputStream.ComputeInt32Size(Gold);
        if (Gems != 0) size += 1 + CodedOutputStream.ComputeInt32Size(Gems);
        // A float is always four bytes after its tag, whatever its value; a bool is one.
        if (X != 0) size += 5;
        if (Y != 0) size += 5;
        if (Online) size += 2;
        if (Vip != 0) size += 1 + CodedOutputStream.ComputeUInt32Size(Vip);
        if (Guild.Length != 0) size += 1 + CodedOutputStream.ComputeStringSize(Guild);
        if (Hp != 0) size += 1 + CodedOutputStream.ComputeInt32Size(Hp);
        foreach (var item in Items)
        {
            var itemSize = item.CalculateSize();
            // An item costs its tag, a length prefix and its body: the 12-byte potion adds 1 + 1 +
            // 12 = 14.
            size += 1 + CodedOutputStream.ComputeLengthSize(itemSize) + itemSize;
        }
        return size;
    }

    /// <summary>One size pass, then one write pass into an array of exactly that size.</summary>
    public byte[] ToByteArray()
    {
        var bytes = new byte[CalculateSize()];
        var output = new CodedOutputStream(bytes);
        output.WriteRawMessage(this);
        // Throws if the write pass produced fewer bytes than the size pass promised; writing more
        // would already have failed at the end of the array.
        output.CheckNoSpaceLeft();
        return bytes;
    }

    public void WriteTo(CodedOutputStream output) => output.WriteRawMessage(this);

    // Item sizes come from the size pass that sized the array.
    public void InternalWriteTo(ref WriteContext o)
    {
        if (Id != 0) { o.WriteRawTag(8); o.WriteInt32(Id); }
        if (Name.Length != 0) { o.WriteRawTag(18); o.WriteString(Name); }
        if (Level != 0) { o.WriteRawTag(24); o.WriteInt32(Level); }
        if (Exp != 0) { o.WriteRawTag(32); o.WriteInt64(Exp); }
        if (Gold != 0) { o.WriteRawTag(40); o.WriteInt32(Gold); }
        if (Gems != 0) { o.WriteRawTag(48); o.WriteInt32(Gems); }
        // Floats use wire type 5, four fixed bytes, so field 7 gives 7 × 8 + 5 = 61.
        if (X != 0) { o.WriteRawTag(61); o.WriteFloat(X); }
        if (Y != 0) { o.WriteRawTag(69); o.WriteFloat(Y); }
        if (Online) { o.WriteRawTag(72); o.WriteBool(Online); }
        if (Vip != 0) { o.WriteRawTag(80); o.WriteUInt32(Vip); }
        if (Guild.Length != 0) { o.WriteRawTag(90); o.WriteString(Guild); }
        if (Hp != 0) { o.WriteRawTag(96); o.WriteInt32(Hp); }
        foreach (var item in Items)
        {
            o.WriteRawTag(106);
            // The length goes before the body, so it must be known by now. An item added or
            // changed since the last CalculateSize would be written with a wrong length.
            o.WriteLength(item.CachedSize);
            item.InternalWriteTo(ref o);
        }
    }

    public static GamePlayer Parse(byte[] bytes)
    {
        var p = new GamePlayer();
        MessageExtensions.MergeFrom(p, (ReadOnlySpan<byte>)bytes);
        return p;
    }

    public void MergeFrom(CodedInputStream input) => input.ReadRawMessage(this);

    /// <summary>
    /// Merges into whatever the object already holds: a plain field is overwritten, while items are
    /// appended. Parse starts from a new object, so fields missing from the bytes keep their
    /// defaults.
    /// </summary>
    public void InternalMergeFrom(ref ParseContext input)
    {
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            switch (tag)
            {
                case 8: Id = input.ReadInt32(); break;
                case 18: Name = input.ReadString(); break;
                case 24: Level = input.ReadInt32(); break;
                case 32: Exp = input.ReadInt64(); break;
                case 40: Gold = input.ReadInt32(); break;
                case 48: Gems = input.ReadInt32(); break;
                case 61: X = input.ReadFloat(); break;
                case 69: Y = input.ReadFloat(); break;
                case 72: Online = input.ReadBool(); break;
                case 80: Vip = input.ReadUInt32(); break;
                case 90: Guild = input.ReadString(); break;
                case 96: Hp = input.ReadInt32(); break;
                case 106:
                    var item = new Item();
                    // Reads the length prefix and limits the item to that many bytes, so the
                    // item's own loop sees tag 0 at its end and the outer loop carries on with the
                    // next field.
                    input.ReadMessage(item);
                    Items.Add(item);
                    break;
                default: UnknownFieldSet.MergeFieldFrom(null, ref input); break;
            }
        }
    }
}
