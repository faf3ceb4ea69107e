/*
 * Runs Lua chunks against the pb module and the protoc compiler script, mostly letting Lua's own
 * assert decide the result, while C# checks descriptor bytes and error texts. The constructor
 * loads the game schema and leaves pb and protoc behind as Lua globals, which the later chunks
 * rely on. Values cross between the languages through globals such as __out and __text. xUnit
 * builds a new instance for each test case, so a test can clear types, set hooks or switch options
 * in its own CodecLua. Two tests feed damaged input for a set stretch of processor time.
 */
using Google.Protobuf.Reflection;

namespace Lua.Tests.Codecs;

/// <summary>The pb module's lookups, options and failures, and the .proto compiler script.</summary>
public sealed class PbTests : IDisposable
{
    private readonly CodecLua _lua = new();

    /// <summary>
    /// The schema is pasted into a Lua long string, so it needs no escaping but must not contain
    /// two closing square brackets in a row. The outer assert turns a failed load into an error
    /// here, before a test body runs.
    /// </summary>
    public PbTests() => _lua.Run($"pb = require 'pb' protoc = require 'protobuf.protoc' assert(protoc:load([[{PbSchemas.GameProto}]], 'game.proto'))");

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Compiler_output_is_the_descriptor_google_builds_for_the_same_schema()
    {
        // A new compiler object does the work, apart from the one the constructor loaded with. The
        // binary result is left in the global __out for C# to fetch.
        _lua.Run($"__out = protoc.new():compile([[{PbSchemas.GameProto}]], 'game.proto')");
        var set = FileDescriptorSet.Parser.ParseFrom(_lua.GetBytes("__out"));
        // Single demands exactly one file in the set. The comparison is then by message content
        // rather than by bytes, so the order in which the compiler writes its fields does not
        // matter.
        Assert.Equal(PbSchemas.GameFile(), Assert.Single(set.File));
    }

    [Fact]
    public void Compiler_resolves_scopes_imports_and_proto2_defaults()
    {
        // The import is satisfied by putting a parsed schema into p.loaded under the imported
        // name, so no file is read. Backslashes reach the schema untouched, because neither a C#
        // raw string nor a Lua long string handles escapes. The compiler itself must therefore
        // turn the note default into n"a.
        _lua.Run("""
            local p = protoc.new()
            p.loaded['common.proto'] = p:parse([[ package common; message Id { optional int64 v = 1; } ]], 'common.proto')
            assert(p:load([[
              // proto2 with an import, nested scopes and declared defaults
              package shop;
              import public "common.proto";
              option java_package = "com.shop";
              /* block comment */
              service Shop { rpc Buy (Order) returns (Order) { option deadline = 5; } }
              message Order {
                reserved 8, 9 to 11; reserved "old";
                extensions 100 to max;
                option (my.opt) = { a: 1 };
                message Line { optional string sku = 1; optional int32 qty = 2 [default = -3]; }
                enum State { option allow_alias = true; NEW = 5 [deprecated = true]; PAID = 6; }
                optional common.Id id = 1;
                repeated Line lines = 2;
                optional State state = 3 [default = PAID];
                optional string note = 4 [default = "n\"a"];
                optional double ratio = 5 [default = -inf];
                optional bool gift = 6 [default = true];
                required uint32 total = 7;
              }
            ]], 'shop.proto'))
            """);
        // PAID is not the first value of State, so d.state proves that the declared default is
        // used and not the first entry. Undeclared defaults fall back to '' for sku and 0 for
        // total. The round trip through id also shows that the imported type reached pb, while the
        // absent note stays nil because this decode does not fill in its default.
        _lua.Run("""
            assert(select(3, pb.field('shop.Order', 'id')) == '.common.Id')
            assert(select(3, pb.field('shop.Order', 'lines')) == '.shop.Order.Line')
            local d = pb.defaults('shop.Order.Line')
            assert(d.qty == -3 and d.sku == '')
            d = pb.defaults('shop.Order')
            assert(d.state == 'PAID' and d.note == 'n"a' and d.ratio == -math.huge and d.gift == true and d.total == 0)
            local t = pb.decode('shop.Order', pb.encode('shop.Order', { id = { v = 7 }, lines = { { sku = 'a', qty = 2 } }, state = 'NEW', total = 9 }))
            assert(t.id.v == 7 and t.lines[1].qty == 2 and t.state == 'NEW' and t.total == 9 and t.note == nil)
            """);
    }

    [Fact]
    public void Types_fields_and_enums_can_be_looked_up()
    {
        // Names are accepted with or without the leading dot but come back with it. pb.field gives
        // five values, and two more, the oneof name and its index, for a oneof member. The count
        // of 26 is tied to the fields of game.All, so adding a field to the schema means changing
        // it here. The clears come last because they remove types the earlier lookups need: first
        // one type, then the rest.
        _lua.Run("""
            assert(pb.type('game.Nope') == nil)
            local name, base, kind = pb.type('game.All')
            assert(name == '.game.All' and base == 'All' and kind == 'message')
            assert(select(3, pb.type('.game.All.ScoresEntry')) == 'map' and select(3, pb.type('game.Color')) == 'enum')
            local seen = {}
            for n, b, k in pb.types() do seen[n] = k end
            assert(seen['.game.All.Item'] == 'message' and seen['.game.Color'] == 'enum')

            local fname, number, ftype, default, label = pb.field('game.All', 'ri32')
            assert(fname == 'ri32' and number == 16 and ftype == 'int32' and default == nil and label == 'packed')
            assert(select(5, pb.field('game.All', 'loose')) == 'repeated')
            local _, _, _, _, _, oneof, index = pb.field('game.All', 'oi')
            assert(oneof == 'choice' and index == 1)
            assert(select('#', pb.field('game.All', 'maybe')) == 5)   -- proto3 optional is no oneof to scripts
            assert(pb.field('game.All', 14) == 's' and pb.field('game.All', 'nope') == nil)
            local count = 0
            for n, num in pb.fields('game.All') do count = count + 1 end
            assert(count == 26)

            assert(pb.enum('game.Color', 'BLUE') == -2 and pb.enum('game.Color', 1) == 'GREEN' and pb.enum('game.Color', 7) == nil)
            assert(pb.tohex('\1\171') == '01 AB')
            pb.clear('game.Color')
            assert(pb.type('game.Color') == nil and pb.type('game.All') ~= nil)
            pb.clear()
            assert(pb.type('game.All') == nil)
            """);
    }

    /// <summary>
    /// Each row pairs a Lua chunk with a part of the error it must raise. In the byte rows a key is
    /// field number * 8 + wire type: 24 is field 3 as a varint, and the 128 after it promises
    /// another byte that is not there. 114 is field 14 with a length of 5 but two bytes left, 26
    /// gives field 3 a length-delimited value although i32 is a varint, and 15 carries wire type 7,
    /// which does not exist. 2^31 is one above the largest int32.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('game.Nope', {})", "type 'game.Nope' does not exist")]
    [InlineData("pb.decode('game.Nope', '')", "type 'game.Nope' does not exist")]
    [InlineData("pb.encode('game.All', { i32 = 'x' })", "number expected for field 'i32', got string")]
    [InlineData("pb.encode('game.All', { i32 = 1.5 })", "integer expected for field 'i32', got 1.5")]
    [InlineData("pb.encode('game.All', { i32 = 2^31 })", "integer out of range for field 'i32'")]
    [InlineData("pb.encode('game.All', { u32 = -(2^32) })", "integer out of range for field 'u32'")]
    [InlineData("pb.encode('game.All', { e = 'PURPLE' })", "unknown enum value 'PURPLE'")]
    [InlineData("pb.encode('game.All', { child = 5 })", "table expected for field 'child', got number")]
    [InlineData("pb.encode('game.All', { ri32 = 5 })", "table expected for field 'ri32'")]
    [InlineData("pb.encode('game.All', { b = 1 })", "boolean expected for field 'b'")]
    [InlineData("local t = {} t.child = t pb.encode('game.All', t)", "nested too deeply")]
    [InlineData("pb.decode('game.All', '\\24\\128')", "truncated varint")]
    [InlineData("pb.decode('game.All', '\\114\\5ab')", "runs past the end")]
    [InlineData("pb.decode('game.All', '\\26\\1a')", "does not match field 'i32'")]
    [InlineData("pb.decode('game.All', '\\154\\1\\2\\8')", "cannot decode '.game.All'")]
    [InlineData("pb.decode('game.All', '\\15')", "invalid wire type")]
    [InlineData("pb.option('fast_please')", "invalid option 'fast_please'")]
    [InlineData("pb.load(nil)", "bad argument #1 (string expected, got nil)")]
    [InlineData("protoc:load('message { }')", "<input>:1:9: message name expected")]
    [InlineData("protoc:load('message A { optional Nope x = 1; }')", "unknown type 'Nope'")]
    [InlineData("protoc:load('syntax = \"proto3\"; message A { int32 x = 1 }')", "';' expected")]
    [InlineData("protoc:load('message A { int32 x = 1; }')", "field label expected in proto2")]
    public void Bad_input_raises_a_clear_error(string chunk, string message)
    {
        // Looking for a fragment lets the full message carry a position or other text around it.
        Assert.Contains(message, _lua.Error(chunk));
    }

    [Fact]
    public void Hooks_run_only_when_enabled_and_can_replace_values()
    {
        // A decode hook that returns nothing keeps the table it changed, while a returned table
        // takes its place. Two items mean two calls, hence seen == 2. Decode hooks are switched
        // off before the encode part, since the hook on game.All would otherwise swap the result
        // for a table with just a count and back.items would be nil. Setting an encode hook to nil
        // hands back the old function, which is how the chunk confirms the removal.
        _lua.Run("""
            local seen = 0
            assert(pb.hook('game.All.Item', function(t) seen = seen + 1 t.tag = 'hooked' end) == nil)
            local bytes = pb.encode('game.All', { items = { { name = 'a' }, { name = 'b' } } })
            assert(pb.decode('game.All', bytes).items[1].tag == nil and seen == 0)
            pb.option 'enable_hooks'
            local t = pb.decode('game.All', bytes)
            assert(seen == 2 and t.items[2].tag == 'hooked')
            pb.hook('game.All', function(m) return { count = #m.items } end)
            assert(pb.decode('game.All', bytes).count == 2)

            -- encode hooks give the value to write
            pb.encode_hook('game.All.Item', function(name) return { name = name, count = #name } end)
            pb.option 'enable_enchooks'
            pb.option 'disable_hooks'
            local back = pb.decode('game.All', pb.encode('game.All', { items = { 'abc' } }))
            assert(back.items[1].name == 'abc' and back.items[1].count == 3)
            assert(type(pb.encode_hook('game.All.Item', nil)) == 'function' and pb.encode_hook('game.All.Item') == nil)
            assert(not pcall(pb.hook, 'game.All', 5))
            """);
        // Empty input is a valid message with no fields, so decoding succeeds up to the hook and
        // the error text can come from nowhere else.
        Assert.Contains("boom", _lua.Error("pb.option 'enable_hooks' pb.hook('game.All', function() error('boom') end) pb.decode('game.All', '')"));
    }

    [Fact]
    public void Works_from_inside_a_coroutine()
    {
        // Type P is loaded fresh so that its first encode and decode happen inside the coroutine.
        // The first resume yields 2 from the nested message and the second runs to the end and
        // returns 3. The last assert then uses the same type from the main thread, after the
        // coroutine that prepared it has finished.
        _lua.Run("""
            pb.clear()
            assert(protoc:load('message P { optional int32 a = 1; optional P next = 2; }'))
            local co = coroutine.wrap(function()
              local t = pb.decode('P', pb.encode('P', { a = 1, next = { a = 2 } }))   -- first use prepares the type here
              coroutine.yield(t.next.a)
              return pb.decode('P', pb.encode('P', { a = 3 })).a
            end)
            assert(co() == 2 and co() == 3)
            assert(pb.decode('P', pb.encode('P', { a = 4 })).a == 4)
            """);
    }

    [Fact]
    public void Compiler_rejects_mangled_schema_text_with_an_error_message()
    {
        // Handing the text over as bytes makes it a plain Lua string that the loop can take apart
        // without any quoting.
        _lua.SetBytes("__text", System.Text.Encoding.UTF8.GetBytes(PbSchemas.GameProto));
        // Every round overwrites one to three bytes with characters that matter to the grammar.
        // The compiler may accept or refuse the result, but a refusal must be a string. The seed
        // fixes the sequence, while the number of rounds depends on the machine because the loop
        // stops on processor time. All bytes pass through byte and unpack as separate values, so
        // the schema must stay within Lua's limit on them.
        _lua.Run("""
            math.randomseed(3)
            local chars = '{}[]<>()=;:,."\' \n/*-+09azAZ_'
            local deadline = os.clock() + 1
            while os.clock() < deadline do
              local t = { __text:byte(1, -1) }
              for _ = 1, math.random(1, 3) do
                local i = math.random(1, #t)
                t[i] = chars:byte(math.random(1, #chars))
              end
              local ok, err = pcall(protoc.new().compile, protoc.new(), string.char(unpack(t)), 'fuzz.proto')
              assert(ok or type(err) == 'string', tostring(err))
            end
            """);
    }

    [Fact]
    public void Decoded_tables_hold_fields_in_any_order_under_any_name()
    {
        // The names end, nil and and are Lua keywords, so scripts must index them as strings.
        // Joined encodings decode as one message: end is 1 and then 2 and finishes as 2, the list
        // gathers 1 and 2, 3 into three items, and sub keeps both x = 1 and end = 7. The strict
        // metatable makes a read of an undeclared global fail during decode and is removed
        // straight after. For Wide, the empty second row must still count, and f40 must stay nil
        // in the outer message although a row sets it.
        _lua.Run("""
            assert(protoc:load([[
              package odd;
              message K { optional int32 end = 1; optional string nil = 2; repeated int32 and = 3; optional K sub = 4; optional int32 x = 5; }
            ]]))
            local function k(t) return pb.encode('odd.K', t) end
            -- out of order, a scalar seen twice (the last wins), a list split by other fields, a sub-message in two parts (merged)
            local bytes = k{ x = 5 } .. k{ ['and'] = { 1 } } .. k{ ['end'] = 1, sub = { x = 1 } } .. k{ ['and'] = { 2, 3 }, ['end'] = 2 }
              .. k{ sub = { ['end'] = 7 } } .. k{ ['nil'] = 'n' }
            setmetatable(_G, { __index = function(_, name) error('undeclared global ' .. name) end })   -- a script's strict mode
            local t = pb.decode('odd.K', bytes)
            setmetatable(_G, nil)
            assert(t.x == 5 and t['end'] == 2 and t['nil'] == 'n' and t.sub.x == 1 and t.sub['end'] == 7)
            assert(#t['and'] == 3 and t['and'][1] == 1 and t['and'][3] == 3)
            -- decoding into a table merges with what it holds
            local into = { keep = true, ['and'] = { 0 } }
            assert(pb.decode('odd.K', k{ ['and'] = { 4 }, x = 1 }, into) == into)
            assert(into.keep and into.x == 1 and into['and'][1] == 0 and into['and'][2] == 4)

            -- a type too large for one constructor call is filled field by field
            local fields = {}
            for i = 1, 40 do fields[i] = ('optional int32 f%d = %d;'):format(i, i) end
            assert(protoc:load('message Wide { ' .. table.concat(fields, ' ') .. ' repeated Wide rows = 41; }'))
            local wide = { rows = { { f40 = 40 }, {} } }
            for i = 1, 39 do wide['f' .. i] = i end
            local back = pb.decode('Wide', pb.encode('Wide', wide))
            for i = 1, 39 do assert(back['f' .. i] == i) end
            assert(back.f40 == nil and #back.rows == 2 and back.rows[1].f40 == 40)
            """);
    }

    [Fact]
    public void Load_reports_a_bad_descriptor_set_instead_of_raising()
    {
        // Byte 10 opens a file entry; the first input promises 5 bytes and holds 3. In the second,
        // 34 opens a message entry of length 0, which is well-formed protobuf but has no name.
        // Both give false as the first result, and the types loaded earlier must remain.
        _lua.Run("""
            local ok, pos, why = pb.load('\10\5abc')
            assert(ok == false and why:find('runs past the end'))
            ok = pb.load('\10\2\34\0')   -- a message without a name
            assert(ok == false and pb.type('game.All') ~= nil)   -- nothing was lost
            """);
    }

    [Fact]
    public void Decoder_survives_random_and_mutated_input()
    {
        // Each round decodes a valid message with up to four bytes changed and cut at a random
        // length, then pure noise, which also goes to pb.load. Errors are expected and swallowed
        // by pcall, so what fails the test is a crash, a hang, the loss of game.All, or rounds so
        // slow that 100 or fewer fit into the time.
        _lua.Run("""
            local good = pb.encode('game.All', {
              d = 1, s = 'abc', ri32 = { 1, 2, 3 }, child = { i32 = -1, items = { { name = 'x' } } },
              scores = { a = 1 }, by_id = { [3] = { count = 4 } }, e = 'GREEN', loose = { 9 },
            })
            math.randomseed(5)
            local deadline = os.clock() + 1.5
            local n = 0
            while os.clock() < deadline do
              local bytes = { good:byte(1, -1) }
              for _ = 1, math.random(1, 4) do bytes[math.random(1, #bytes)] = math.random(0, 255) end
              pcall(pb.decode, 'game.All', string.char(unpack(bytes, 1, math.random(0, #bytes))))
              local noise = {}
              for i = 1, math.random(0, 48) do noise[i] = string.char(math.random(0, 255)) end
              pcall(pb.decode, 'game.All', table.concat(noise))
              pcall(pb.load, table.concat(noise))
              n = n + 1
            end
            assert(n > 100 and pb.type('game.All'))
            """);
    }
}
