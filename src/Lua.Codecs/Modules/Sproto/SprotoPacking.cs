/*
 * Compresses and restores byte strings made of 8-byte words, appending the result to the given
 * writer. Pack handles one word at a time and keeps at most one raw run open, whose count byte
 * CloseRun fills in when the run ends. Unpack needs no such state, as each tag byte says what
 * follows it.
 */
using Lua.Modules.Pb.Wire;

namespace Lua.Modules.Sproto;

/// <summary>
/// Zero-run packing: each 8-byte word becomes a bit-mask byte plus its non-zero bytes. A run of words that are
/// (nearly) all non-zero is written raw after 0xff and a count byte, so incompressible data grows by 2 bytes per 2 KiB.
/// </summary>
public static class SprotoPacking
{
    public static void Pack(ReadOnlySpan<byte> src, ProtoWriter output)
    {
        Span<byte> word = stackalloc byte[8];
        var runStart = -1;   // output offset of the open raw run's count byte
        var runWords = 0;
        for (var i = 0; i < src.Length; i += 8)
        {
            // Clearing pads a short last word with zeros; otherwise bytes of the previous word
            // would show through.
            word.Clear();
            src.Slice(i, Math.Min(8, src.Length - i)).CopyTo(word);
            var nonZero = 0;
            foreach (var b in word) if (b != 0) nonZero++;

            // Only a word with eight non-zero bytes opens a run, but six are enough to stay in it.
            // The limit of 256 words exists because the count byte stores words - 1.
            if (runStart >= 0 && nonZero >= 6 && runWords < 256)
            {
                output.WriteRaw(word);
                runWords++;
                continue;
            }
            if (runStart >= 0) CloseRun(output, runStart, runWords);
            runStart = -1;
            if (nonZero == 8)
            {
                output.WriteRaw([0xff, 0]);
                runStart = output.Length - 1;
                output.WriteRaw(word);
                runWords = 1;
                continue;
            }
            // The bytes 5, 0, 0, 7, 0, 0, 0, 0 become mask 0x09 followed by 5 and 7. Mask 0xff
            // cannot arise here, as full words took the branch above, so it is free to mark raw
            // runs.
            var packed = output.Reserve(1 + nonZero);
            byte mask = 0;
            for (int j = 0, k = 1; j < 8; j++)
            {
                if (word[j] == 0) continue;
                mask |= (byte)(1 << j);
                packed[k++] = word[j];
            }
            packed[0] = mask;
        }
        if (runStart >= 0) CloseRun(output, runStart, runWords);
    }

    private static void CloseRun(ProtoWriter output, int countOffset, int words) =>
        output.SpanFrom(countOffset)[0] = (byte)(words - 1);

    public static void Unpack(ReadOnlySpan<byte> src, ProtoWriter output)
    {
        var i = 0;
        while (i < src.Length)
        {
            var tag = src[i++];
            if (tag == 0xff)
            {
                if (i >= src.Length) throw new WireFormatException("packed data ends after a raw-run tag");
                var len = (src[i++] + 1) * 8;
                if (len > src.Length - i) throw new WireFormatException("packed raw run runs past the end of the data");
                output.WriteRaw(src.Slice(i, len));
                i += len;
                continue;
            }
            var word = output.Reserve(8);
            for (var j = 0; j < 8; j++)
            {
                if ((tag & (1 << j)) == 0)
                {
                    word[j] = 0;
                    continue;
                }
                if (i >= src.Length) throw new WireFormatException("packed data truncated inside a word");
                word[j] = src[i++];
            }
        }
    }
}
