/*
 * Runs Lua scripts against the struct, pb, pb.buffer, pb.slice, pb.conv and pb.io libraries and
 * checks what comes back to C#. Each test takes its own VM from NewState, may set more globals
 * such as REF or PATH, runs one chunk with DoString and compares the returned array with the
 * expected values. Lua numbers arrive as doubles, so whole numbers are written as 1.0.
 * ProtocFixture supplies the descriptor set and the reference bytes.
 */
using ZoHost.Scripting.Modules;
using ZoHost.Scripting.Tests.Modules.Pb;

namespace ZoHost.Scripting.Tests.Modules;

/// <summary>The C# libraries as scripts use them, on a real LuaJIT VM.</summary>
public class LuaModulesTests(ProtocFixture protoc) : IClassFixture<ProtocFixture>
{
    // Lua helper: hex of a byte string, so results come back to C# as text.
    const string Hex = "local function hex(s) return (s:gsub('.', function(c) return string.format('%02x', c:byte()) end)) end\n";

    /// <summary>
    /// The caller owns the returned VM and must dispose it. DESC is set here but not loaded, so a
    /// script that needs the message types calls pb.load(DESC) itself.
    /// </summary>
    LuaState NewState()
    {
        var s = new LuaState();
        ScriptModules.Open(s);
        s["DESC"] = protoc.DescriptorSet;
        return s;
    }

    /// <summary>
    /// Little-endian i2 turns -2 into fe ff, c0 writes the whole string, B gives 07 and big-endian
    /// I3 gives 01 02 03. That is 2 + 3 + 1 + 3 = 9 bytes, so the next position, counted from 1, is
    /// 10. In '!4 b i' the int is aligned to 4: one byte, three of padding and four make 8.
    /// </summary>
    [Fact]
    public void Struct_packs_and_unpacks_byte_strings_with_zero_bytes()
    {
        using var s = NewState();
        var r = s.DoString(Hex + @"
            local packed = struct.pack('<i2 c0 B >I3', -2, 'a\0b', 7, 0x010203)
            local a, b, c, d, nextpos = struct.unpack('<i2 c3 B >I3', packed)
            return hex(packed), a, hex(b), c, d, nextpos, struct.size('!4 b i'), require('struct') == struct");
        Assert.Equal(new object?[] { "feff61006207010203", -2.0, "610062", 7.0, 0x010203 * 1.0, 10.0, 8.0, true }, r);
    }

    /// <summary>
    /// The result goes into a local first because 'return f()' is a tail call in Lua, which drops
    /// the calling frame and with it the line number the message needs. The format string is
    /// argument 1, so a missing first value is reported as #2.
    /// </summary>
    [Theory]
    [InlineData("struct.pack('i')", "bad argument #2 to 'pack' (number expected, got no value)")]
    [InlineData("struct.pack('y', 1)", "bad argument #1 to 'pack' (invalid format option 'y')")]
    [InlineData("struct.unpack('i', '\\1\\2')", "bad argument #2 to 'unpack' (data string too short)")]
    [InlineData("struct.size('s')", "bad argument #1 to 'size' (option 's' has no fixed size)")]
    [InlineData("struct.pack('d', {})", "bad argument #2 to 'pack' (number expected, got table)")]
    public void Struct_errors_are_lua_argument_errors(string call, string message)
    {
        using var s = NewState();
        var r = s.DoString($"local ok, e = pcall(function() local v = {call} return v end) return ok, e");
        Assert.Equal(false, r[0]);
        // Raised at the script line that made the call.
        Assert.Equal("chunk:1: " + message, r[1]);
    }

    /// <summary>
    /// protoc encodes the text into REF, and the script encodes an equal table and compares the two
    /// inside Lua. The table mixes input forms, such as a decimal string for id and the number 1
    /// beside 'RED' in palette. The map has a single entry, so entry order cannot change the bytes.
    /// </summary>
    [Fact]
    public void Pb_round_trips_a_message_from_lua_and_matches_the_reference_bytes()
    {
        using var s = NewState();
        string text = "name: \"ab\\000c\" level: -1 gold: -9223372036854775808 id: 18446744073709551615 delta: -3 " +
                      "online: true ratio: 0.5 blob: \"\\377\\000\" color: BLUE pos { x: 1 y: -2 } scores: [1, -1, 300] " +
                      "path { x: 1 } path { y: 2 } palette: [GREEN, RED] stats { key: \"hp\" value: 10 }";
        s["REF"] = protoc.Encode("game.Player", text);
        var r = s.DoString(Hex + @"
            local pb = require('pb')
            assert(pb.load(DESC))
            local msg = {
              name = 'ab\0c', level = -1, gold = int64.new('-9223372036854775808'), id = '18446744073709551615',
              delta = -3, online = true, ratio = 0.5, blob = '\255\0', color = 'BLUE', pos = { x = 1, y = -2 },
              scores = { 1, -1, 300 }, path = { { x = 1 }, { y = 2 } }, palette = { 1, 'RED' }, stats = { hp = 10 },
            }
            local bytes = pb.encode('.game.Player', msg)
            local t = pb.decode('game.Player', REF)
            return bytes == REF, hex(t.name), t.level, tostring(t.gold), tostring(t.id), t.delta, t.online, t.ratio,
              hex(t.blob), t.color, t.pos.x, t.pos.y, #t.scores, t.scores[2], t.path[2].y, t.palette[1], t.stats.hp,
              t.flags, t.speed, t.maybe, t.inner");
        // The unsigned id prints as -1 because its 64 one-bits reach Lua as a signed integer. The
        // last four values are fields that REF lacks: flags and speed read as 0, while maybe and
        // inner stay nil.
        Assert.Equal(new object?[]
        {
            true, "61620063", -1.0, "-9223372036854775808", "-1", -3.0, true, 0.5,
            "ff00", "BLUE", 1.0, -2.0, 3.0, -1.0, 2.0, "GREEN", 10.0,
            0.0, 0.0, null, null,
        }, r);
    }

    /// <summary>
    /// Lua's '\16' is the byte 0x10, the varint key of field 2 with no value after it, hence offset
    /// 1. encode and decode raise errors, but load returns false and a message, so it needs no
    /// pcall. pb.type stands last in the return list because Lua cuts a call in any earlier place
    /// to one result.
    /// </summary>
    [Fact]
    public void Pb_decode_errors_name_the_problem_and_loading_bad_data_returns_false()
    {
        using var s = NewState();
        var r = s.DoString(@"
            local pb = require('pb')
            assert(pb.load(DESC))
            local ok1, e1 = pcall(function() local t = pb.decode('game.Player', '\16') return t end)
            local ok2, e2 = pcall(function() local b = pb.encode('game.Player', { level = 'x' }) return b end)
            local ok3, e3 = pcall(function() local b = pb.encode('game.Nope', {}) return b end)
            local loaded, e4 = pb.load('\10\5')
            local function msg(e) return (e:gsub('^chunk:%d+: ', '')) end
            return ok1, msg(e1), ok2, msg(e2), ok3, msg(e3), loaded, e4, pb.type('game.Player')");
        Assert.Equal(new object?[]
        {
            false, "bad argument #2 to 'decode' (truncated varint at offset 1)",
            false, "bad argument #2 to 'encode' (bad value for field '.game.Player.level' (int32): integer expected, got string)",
            false, "bad argument #1 to 'encode' (message type 'game.Nope' is not loaded)",
            false, "bad descriptor set: truncated length-delimited field at offset 1",
            ".game.Player", "Player", "message",
        }, r);
    }

    /// <summary>
    /// The cycle fails on message nesting, the long chain on table nesting: each of its 200 steps
    /// adds two tables, the message and its children array. The map key ff 00 is not valid UTF-8,
    /// so a trip through text would damage it.
    /// </summary>
    [Fact]
    public void Pb_refuses_tables_that_contain_themselves_and_keeps_binary_map_keys()
    {
        using var s = NewState();
        var r = s.DoString(@"
            local pb = require('pb')
            pb.load(DESC)
            local tree = { value = 1 }
            tree.children = { tree }
            local ok, e = pcall(function() local b = pb.encode('game.Tree', tree) return b end)
            local deep = {}
            for i = 1, 200 do deep = { children = { deep } } end
            local ok2, e2 = pcall(function() local b = pb.encode('game.Tree', deep) return b end)
            local stats = pb.decode('game.Player', pb.encode('game.Player', { stats = { ['\255\0'] = 7 } })).stats
            return ok, (e:gsub('^chunk:%d+: ', '')), ok2, (e2:gsub('^chunk:%d+: ', '')), stats['\255\0']");
        Assert.Equal(new object?[]
        {
            false, "bad argument #2 to 'encode' (messages nested deeper than 100 levels at '.game.Tree' (a table that contains itself?))",
            false, "bad argument #2 to 'encode' (tables nested deeper than 100 levels)",
            7.0,
        }, r);
    }

    /// <summary>
    /// Types, fields and enums are read before the clear calls remove them. A nil default becomes
    /// '-' because table.concat cannot join nil. pb.enum works both ways: 'BLUE' gives 2 and 1
    /// gives GREEN.
    /// </summary>
    [Fact]
    public void Pb_lists_types_and_fields_converts_enums_and_clears()
    {
        using var s = NewState();
        var r = s.DoString(@"
            local pb = require('pb')
            pb.load(DESC)
            local kinds = {}
            for name, base, kind in pb.types() do kinds[name] = base .. ':' .. kind end
            local fields, n = {}, 0
            for name, number, type, default, label in pb.fields('legacy.Item') do
              n = n + 1
              fields[n] = table.concat({ name, number, type, default or '-', label }, ' ')
            end
            local e1, e2, e3 = pb.enum('game.Color', 'BLUE'), pb.enum('.game.Color', 1), pb.enum('game.Color', 'NOPE')
            local fieldResults, noField = select('#', pb.field('game.Player', 'level')), pb.field('game.Player', 'nope')
            pb.clear('game.Point')
            local cleared = pb.type('game.Point')
            pb.clear()
            return kinds['.game.Player.StatsEntry'], kinds['.game.Color'], fields[2], fields[5], n, e1, e2, e3,
              cleared, pb.type('game.Player'), fieldResults, noField");
        Assert.Equal(new object?[]
        {
            "StatsEntry:map", "Color:enum", "name 2 string none optional", "color 5 .game.Color - optional", 6.0,
            2.0, "GREEN", null, null, null, 5.0, null,
        }, r);
    }

    /// <summary>
    /// The first pack writes 3 bytes; the second writes the key 8a 01, the length 0d and 13 bytes
    /// of content, 19 in total, so the slice ends at position 20. enter limits reading to the
    /// nested message and leave returns to the outer level. reset must follow len and tohex in the
    /// return list because it replaces the content they read.
    /// </summary>
    [Fact]
    public void Buffer_and_slice_write_and_read_wire_data_by_hand()
    {
        using var s = NewState();
        s["REF"] = protoc.Encode("game.Player", "pos { x: 1 y: -2 } name: \"n\"");
        var r = s.DoString(Hex + @"
            local buffer, slice = require('pb.buffer'), require('pb.slice')
            local b = buffer.new()
            b:pack('vs', 10, 'n'):pack('v(vivi)', 17 * 8 + 2, 8, 1, 16, -2)
            local bytes = b:result()
            local sl = slice.new(bytes)
            local k3, name, key = sl:unpack('vsv')
            sl:enter()
            local k1, x, k2, y = sl:unpack('vivi')
            local level, leftInside = sl:level(), sl:len()
            sl:leave()
            local after = select('#', sl:unpack('v'))
            local ok, e = pcall(function() local v = slice.new('\128'):unpack('v') return v end)
            return bytes == REF, b:len(), key, k1, x, k2, y, level, leftInside, k3, name, after, sl:pos(),
              b:tohex(4, 6), hex(b:reset('\0\1'):result()), ok, (e:gsub('^chunk:%d+: ', '')), pb.buffer == buffer");
        Assert.Equal(new object?[]
        {
            true, 19.0, 138.0, 8.0, 1.0, 16.0, -2.0, 1.0, 0.0, 10.0, "n", 0.0, 20.0,
            "8A 01 0D", "0001", false, "bad argument #1 to 'unpack' (truncated varint at offset 0)", true,
        }, r);
    }

    /// <summary>
    /// Two results print as -1 because they are 64 one-bits read as signed: int32 -1 widened to 64
    /// bits, and the zigzag code of the smallest int64.
    /// </summary>
    [Fact]
    public void Conv_and_io_offer_their_basic_functions()
    {
        using var s = NewState();
        // The random name keeps parallel runs apart, and the finally block removes the file even
        // when an assertion fails.
        string path = Path.Combine(Path.GetTempPath(), $"zohost-pbio-{Guid.NewGuid():N}.bin");
        s["PATH"] = path;
        try
        {
            var r = s.DoString(@"
                local conv, io = require('pb.conv'), require('pb.io')
                assert(io.dump(PATH, 'a\0b'))
                local back = io.read(PATH)
                local missing, err = io.read(PATH .. '.none')
                return conv.encode_sint32(-1), conv.decode_sint32(3), tostring(conv.encode_int32(-1)),
                  conv.decode_int32(4294967295), conv.encode_uint32(-1), conv.decode_float(conv.encode_float(1.5)),
                  conv.decode_double(conv.encode_double(-0.25)), tostring(conv.encode_sint64(int64.new('-9223372036854775808'))),
                  back == 'a\0b', missing, type(err)");
            Assert.Equal(new object?[] { 1.0, -2.0, "-1", -1.0, 4294967295.0, 1.5, -0.25, "-1", true, null, "string" }, r);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
