/*
 * Checks the sproto scripts and their core: exact wire bytes, packing, richer field types, request
 * dispatch, schemas shared between Lua states, and errors. The constructor parses the
 * documentation schema into the global sp, which most chunks use; tests that need other types
 * parse their own schema. Hex evaluates a Lua expression and brings its bytes back for comparison,
 * and Clean brings the spaced listings into the same form. The mangled-input tests run until a
 * processor-time deadline.
 */
namespace Lua.Tests.Codecs;

public sealed class SprotoTests : IDisposable
{
    /// <summary>
    /// Left-out tags matter to the expected bytes: Data with just bools set starts at tag 1, so its
    /// encoding has to mark tag 0 as skipped.
    /// </summary>
    private const string DocSchema = """
        .Person {
            name 0 : string
            age 1 : integer
            marital 2 : boolean
            children 3 : *Person
        }
        .Data {
            numbers 0 : *integer
            bools 1 : *boolean
            number 2 : integer
            bignumber 3 : integer
        }
        """;

    private readonly CodecLua _lua = new();

    public SprotoTests() => _lua.Run($"sp = require('3rd.sproto.sproto').parse([[{DocSchema}]])");

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Assigning to a single global keeps the first result of the expression and drops the others.
    /// The expression must give a string, since it is read back as bytes.
    /// </summary>
    private string Hex(string expression)
    {
        _lua.Run("__out = " + expression);
        return Convert.ToHexString(_lua.GetBytes("__out"));
    }

    /// <summary>
    /// Letter case is left alone, so listings must use capitals to match what ToHexString produces.
    /// </summary>
    private static string Clean(string hex) => hex.Replace(" ", "").Replace("\n", "").Replace("\r", "");

    // The byte listings of the format's own documentation.
    [Theory]
    [InlineData("Person", "{ name = 'Alice', age = 13, marital = false }", "0300 0000 1C00 0200 05000000 416C696365")]
    [InlineData("Person", "{ name = 'Bob', age = 40, children = { { name = 'Alice', age = 13 }, { name = 'Carol', age = 5 } } }",
        "0400 0000 5200 0100 0000 03000000 426F62 26000000 0F000000 0200 0000 1C00 05000000 416C696365 0F000000 0200 0000 0C00 05000000 4361726F6C")]
    [InlineData("Data", "{ numbers = { 1, 2, 3, 4, 5 } }", "0100 0000 15000000 04 01000000 02000000 03000000 04000000 05000000")]
    [InlineData("Data", "{ numbers = { 2^32 + 1, 2^32 + 2, 2^32 + 3 } }", "0100 0000 19000000 08 0100000001000000 0200000001000000 0300000001000000")]
    [InlineData("Data", "{ bools = { false, true, false } }", "0200 0100 0000 03000000 00 01 00")]
    [InlineData("Data", "{ number = 100000, bignumber = -10000000000 }", "0300 0300 0000 0000 04000000 A0860100 08000000 001CF4ABFDFFFFFF")]
    public void Encodes_the_documented_examples_byte_for_byte(string type, string table, string expected)
    {
        // In the first listing 0300 is the field count, 0000 says that the name is in the data
        // part, 1C00 is (13 + 1) * 2 for the age and 0200 is (0 + 1) * 2 for false. The length 5
        // and the letters of Alice follow. An odd entry skips tags instead: 0100 skips one, as for
        // Bob's missing marital.
        Assert.Equal(Clean(expected), Hex($"sp:encode('{type}', {table})"));
        // and reads them back to the same bytes
        Assert.Equal(Clean(expected), Hex($"sp:encode('{type}', (sp:decode('{type}', sp:encode('{type}', {table}))))"));
    }

    /// <summary>
    /// Packing puts a mask before each group of 8 bytes, with one bit per non-zero byte, and then
    /// writes just those bytes. In the first group bytes 0, 4 and 6 are set, so the mask is 1 + 16
    /// + 64 = 0x51. FF 03 stands for 3 + 1 raw groups, which is 32 bytes: the 30 given and two
    /// zeros of padding.
    /// </summary>
    [Theory]
    [InlineData("'\\8\\0\\0\\0\\3\\0\\2\\0\\25\\0\\0\\0\\170\\1\\0\\0'", "51080302 3119AA01")]
    [InlineData("string.rep('\\138', 30)", "FF03 8A8A8A8A8A8A8A8A8A8A8A8A8A8A8A8A8A8A8A8A8A8A8A8A8A8A8A8A8A8A 0000")]
    public void Packs_the_documented_examples(string input, string packed)
    {
        Assert.Equal(Clean(packed), Hex($"sp.pack({input})"));
        // Unpacking gives whole groups of 8, so 30 bytes come back as 32 and the comparison covers
        // just the input's length.
        _lua.Run($"assert(sp.unpack(sp.pack({input})):sub(1, #({input})) == {input})");
    }

    [Fact]
    public void Pack_round_trips_random_data_of_any_length()
    {
        // Steps of 7 run through every remainder modulo 8, so each padding length from 0 to 7
        // occurs, the empty string included. About half of the bytes are zero, which mixes sparse
        // and full groups. The padding must be zeros and shorter than one group; n is the assert
        // message and names the failing length.
        _lua.Run("""
            math.randomseed(7)
            for n = 0, 700, 7 do
              local t = {}
              for i = 1, n do t[i] = string.char(math.random() < 0.5 and 0 or math.random(0, 255)) end
              local s = table.concat(t)
              local u = sp.unpack(sp.pack(s))
              assert(#u % 8 == 0 and #u - #s < 8 and u:sub(1, #s) == s and u:sub(#s + 1) == string.rep('\0', #u - #s), n)
            end
            """);
    }

    [Fact]
    public void Decodes_nested_types_maps_decimals_doubles_and_binary()
    {
        // Item(id) reads as a table keyed by id, Pair() as a plain key-to-value table, and
        // integer(2) keeps two decimals. Bag uses Pair before it is declared. Tag 40000 follows
        // tag 6, a gap of 39993 tags, while one 16-bit skip entry covers at most 32768, so this
        // field also tests long gaps.
        _lua.Run("""
            local s = require('3rd.sproto.sproto').parse [[
              .Item { id 0 : integer  name 1 : string }
              .Bag {
                .Slot { pos 0 : integer  item 1 : Item }
                items 0 : *Item(id)
                slots 1 : *Slot
                pairs 2 : *Pair()
                price 3 : integer(2)
                weight 4 : double
                blob 5 : binary
                ratios 6 : *double
                skip 40000 : integer
              }
              .Pair { key 0 : string  value 1 : integer }
            ]]
            local bag = {
              items = { [7] = { id = 7, name = 'sword' }, [9] = { id = 9, name = 'bow' } },
              slots = { { pos = 1, item = { id = 7 } } },
              pairs = { gold = 10, gems = -3 },
              price = 12.34, weight = 0.5, blob = '\0\1\2', ratios = { 1.5, -2 }, skip = 1,
            }
            local back = s:decode('Bag', s:encode('Bag', bag))
            assert(back.items[7].name == 'sword' and back.items[9].name == 'bow')
            assert(back.slots[1].pos == 1 and back.slots[1].item.id == 7)
            assert(back.pairs.gold == 10 and back.pairs.gems == -3)
            assert(back.price == 12.34 and back.weight == 0.5 and back.blob == '\0\1\2' and back.skip == 1)
            assert(back.ratios[1] == 1.5 and back.ratios[2] == -2)
            local d = s:default('Bag')
            assert(d.price == 0 and d.blob == '' and d.items == nil)
            """);
    }

    [Fact]
    public void Rpc_host_dispatches_requests_and_matches_responses_by_session()
    {
        // Client and server hosts share one schema here. A request sent with a session gives the
        // receiver a respond function, and the sender's host uses the session number to find the
        // matching response type. Without a session, as for bye, there is no respond. Building the
        // second pong outside pcall means the caught failure is that of dispatch, which has
        // already used up session 7.
        _lua.Run("""
            local s = require('3rd.sproto.sproto').parse [[
              .package { type 0 : integer  session 1 : integer }
              login 1 { request { user 0 : string } response { ok 0 : boolean } }
              ping 2 { response nil }
              bye 3 {}
            ]]
            local client, server = s:host 'package', s:host 'package'
            local send = client:attach(s)
            local kind, name, args, respond = server:dispatch(send('login', { user = 'ann' }, 5))
            assert(kind == 'REQUEST' and name == 'login' and args.user == 'ann')
            local kind2, session, result = client:dispatch(respond { ok = true })
            assert(kind2 == 'RESPONSE' and session == 5 and result.ok == true)

            local k3, n3, a3, r3 = server:dispatch(send('bye'))
            assert(k3 == 'REQUEST' and n3 == 'bye' and a3 == nil and r3 == nil)

            local _, pname, _, pong = server:dispatch(send('ping', nil, 7))
            local k4, s4, r4 = client:dispatch(pong())
            assert(pname == 'ping' and k4 == 'RESPONSE' and s4 == 7 and r4 == nil)
            assert(not pcall(client.dispatch, client, pong()))   -- the session was answered already
            assert(s:request_decode('login', (s:request_encode('login', { user = 'bo' }))).user == 'bo')
            assert(s:exist_proto('ping') and not s:exist_type('nope'))
            """);
    }

    [Fact]
    public void A_saved_schema_is_shared_with_another_state()
    {
        // The slot number is seen by both states, so slots reach beyond a single Lua state. Slot 4
        // must stay unfilled by other tests in the process, because the last assert below expects
        // loading it to fail.
        _lua.Run("require('sproto.core').saveproto(sp.__cobj, 3)");
        using var other = new CodecLua();
        other.Run("""
            local core = require 'sproto.core'
            local shared = require('3rd.sproto.sproto').sharenew(core.loadproto(3))
            assert(shared:decode('Person', shared:encode('Person', { name = 'x', age = 2 })).age == 2)
            assert(not pcall(core.loadproto, 99) and not pcall(core.loadproto, 4))
            """);
    }

    /// <summary>
    /// The byte rows each stop short: '\1' is half of the two-byte field count, the next one
    /// announces 9 data bytes and has 2, and '\255\3' promises 32 raw bytes and has 3. The table
    /// that holds itself checks that encoding stops at a depth limit instead of recursing without
    /// end.
    /// </summary>
    [Theory]
    [InlineData("sp:encode('Person', { age = 'old' })", ".age expects integer")]
    [InlineData("sp:encode('Person', { age = 1.5 })", ".age expects an integer")]
    [InlineData("sp:encode('Person', { children = 3 })", ".children expects table")]
    [InlineData("sp:encode('Nobody', {})", "'Nobody' does not exist")]
    [InlineData("local t = {} t.children = { t } sp:encode('Person', t)", "nested too deeply")]
    [InlineData("sp:decode('Person', '\\1')", "decode of 'Person' failed")]
    [InlineData("sp:decode('Person', '\\1\\0\\0\\0\\9\\0\\0\\0ab')", "decode of 'Person' failed")]
    [InlineData("sp.unpack('\\255\\3abc')", "unpack failed")]
    [InlineData("require('3rd.sproto.sproto').new('\\1\\0\\0\\0\\255\\0\\0\\0')", "invalid sproto schema")]
    [InlineData("require('3rd.sproto.sproto').parse('.A { x 0 : Missing }')", "unknown type 'Missing'")]
    [InlineData("require('3rd.sproto.sproto').parse('.A { x 0 : integer  y 0 : string }')", "tag 0 used twice")]
    [InlineData("require('3rd.sproto.sproto').parse('.A { x 0 integer }')", "':' expected")]
    public void Bad_input_raises_a_clear_error(string chunk, string message)
    {
        Assert.Contains(message, _lua.Error(chunk));
    }

    [Fact]
    public void Parser_rejects_mangled_schema_text_with_an_error_message()
    {
        // The doubled dollar sign keeps single braces as Lua text and inserts just DocSchema. A
        // refusal must be a string. newproto runs outside pcall on purpose: if the parser accepts
        // a text whose output the core cannot read, the error fails the test.
        _lua.Run($$"""
            local parser = require '3rd.sproto.sprotoparser'
            local text = [[{{DocSchema}}]]
            math.randomseed(9)
            local chars = '{}():*.# \n09azAZ_'
            local deadline = os.clock() + 1
            while os.clock() < deadline do
              local t = { text:byte(1, -1) }
              for _ = 1, math.random(1, 3) do t[math.random(1, #t)] = chars:byte(math.random(1, #chars)) end
              local ok, bin = pcall(parser.parse, string.char(unpack(t)))
              assert(ok or type(bin) == 'string', tostring(bin))
              if ok then require('sproto.core').newproto(bin) end   -- whatever it accepts, the core reads
            end
            """);
    }

    [Fact]
    public void Decoder_survives_random_and_mutated_input()
    {
        // Mutated and cut messages go to both decode and unpack, and noise to decode and newproto.
        // All of it is under pcall, so a raised error is fine, while a crash, a hang or too few
        // rounds is not.
        _lua.Run("""
            local good = sp:encode('Person', { name = 'Bob', age = 40000, children = { { name = 'A', age = 1, marital = true } } })
            local core = require 'sproto.core'
            math.randomseed(11)
            local deadline = os.clock() + 1.5
            local n = 0
            while os.clock() < deadline do
              local bytes = { good:byte(1, -1) }
              for _ = 1, math.random(1, 4) do bytes[math.random(1, #bytes)] = math.random(0, 255) end
              local cut = math.random(0, #bytes)
              local mutated = string.char(unpack(bytes, 1, cut))
              pcall(sp.decode, sp, 'Person', mutated)
              pcall(core.unpack, mutated)
              local noise = {}
              for i = 1, math.random(0, 40) do noise[i] = string.char(math.random(0, 255)) end
              pcall(sp.decode, sp, 'Person', table.concat(noise))
              pcall(core.newproto, table.concat(noise))
              n = n + 1
            end
            assert(n > 100)
            """);
    }
}
