using System.Runtime.InteropServices;
using System.Text;

namespace Lua.Tests;

/// <summary>The cache of managed strings: a hit must never give another text's string, whatever the address.</summary>
public unsafe class StringCacheTests
{
    [Theory]
    [InlineData("a", "b")]
    [InlineData("item-0000000001", "item-0000000002")]
    [InlineData("a text just long enough 17", "a text just long enough 18")]
    [InlineData("sixteen bytes!!!", "sixteen bytes!!?")]
    [InlineData("ünïcode text", "ünïcode tëxt")]
    public void A_reused_address_with_another_text_gives_that_text(string first, string second)
    {
        var cache = new LuaStringCache();
        var memory = (byte*)NativeMemory.AllocZeroed(128);
        try
        {
            Assert.Equal(first, Read(cache, memory, first));
            Assert.Same(Read(cache, memory, first), Read(cache, memory, first));
            Assert.Equal(second, Read(cache, memory, second));
            // A shorter text at the same address, sharing its first bytes.
            Assert.Equal(first[..1], Read(cache, memory, first[..1]));
        }
        finally
        {
            NativeMemory.Free(memory);
        }
    }

    [Fact]
    public void Many_distinct_texts_taking_turns_are_all_kept_and_long_ones_still_read()
    {
        var cache = new LuaStringCache();
        const int count = 4096, stride = 48;
        var memory = (byte*)NativeMemory.AllocZeroed(count * stride);
        try
        {
            var texts = Enumerable.Range(0, count).Select(i => "item-" + i).ToArray();
            var first = texts.Select((t, i) => Read(cache, memory + i * stride, t)).ToArray();
            for (var i = 0; i < count; i++) Assert.Same(first[i], Read(cache, memory + i * stride, texts[i]));
            var long65 = new string('x', 65);
            Assert.Equal(long65, Read(cache, memory, long65[..40] + long65[40..]));
        }
        finally
        {
            NativeMemory.Free(memory);
        }
    }

    /// <summary>Writes the text where a Lua string would hold it, then reads it through the cache.</summary>
    private static string Read(LuaStringCache cache, byte* at, string text)
    {
        var length = Encoding.UTF8.GetBytes(text, new Span<byte>(at, Encoding.UTF8.GetByteCount(text)));
        return cache.Get(at, length);
    }
}
