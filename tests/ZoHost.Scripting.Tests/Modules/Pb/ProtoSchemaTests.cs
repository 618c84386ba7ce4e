/*
 * Checks ProtoSchema, which loads a compiled descriptor set and then converts between message
 * tables and protobuf bytes. The reference is protoc, reached through ProtocFixture: it encodes
 * the text form of a message, and the schema must produce the same bytes from the table and the
 * same table from the bytes. The Messages cases drive both directions, with PlayerDefaults adding
 * the fields that decoding fills in. Other tests use handwritten bytes for input that protoc would
 * not produce, such as truncated values or mixed packing. Tests that need the game and legacy
 * types start from Loaded.
 */
using ZoHost.Scripting.Modules.Pb;

namespace ZoHost.Scripting.Tests.Modules.Pb;

using Table = Dictionary<object, object?>;

public class ProtoSchemaTests(ProtocFixture protoc) : IClassFixture<ProtocFixture>
{
    /// <summary>
    /// xUnit shares the fixture among the tests of this class, but each call here builds a new
    /// schema, so a test that clears or reloads types cannot affect another.
    /// </summary>
    ProtoSchema Loaded()
    {
        var schema = new ProtoSchema();
        schema.Load(protoc.DescriptorSet);
        return schema;
    }

    /// <summary>
    /// Decoded string fields and string map keys are byte arrays, so expected values have to be
    /// bytes too.
    /// </summary>
    static byte[] B(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>Proto3 fields not set, as they decode.</summary>
    static Table PlayerDefaults(Table set)
    {
        // Lists, maps, message fields and fields that track presence (maybe, code, text) are left
        // out because decoding does not add them when they are absent. A new plain proto3 field in
        // game.Player needs an entry here. Unsigned 64-bit fields hold ulong, the other integers
        // long.
        var t = new Table
        {
            ["name"] = B(""), ["level"] = 0L, ["gold"] = 0L, ["id"] = 0UL, ["flags"] = 0L, ["delta"] = 0L,
            ["big_delta"] = 0L, ["f32"] = 0L, ["f64"] = 0UL, ["sf32"] = 0L, ["sf64"] = 0L, ["online"] = false,
            ["speed"] = 0.0, ["ratio"] = 0.0, ["blob"] = B(""), ["color"] = "RED",
        };
        foreach (var (k, v) in set) t[k] = v;
        return t;
    }

    // Type, the message in text format for the reference compiler, the same message as a table
    // (which is also what decoding gives, plus proto3 defaults).
    public static TheoryData<string, string, Table> Messages() => new()
    {
        { "game.Player", "level: -1", new() { ["level"] = -1L } },
        { "game.Player", "level: 2147483647 flags: 4294967295", new() { ["level"] = 2147483647L, ["flags"] = 4294967295L } },
        { "game.Player", "delta: -3 big_delta: -9223372036854775808", new() { ["delta"] = -3L, ["big_delta"] = long.MinValue } },
        { "game.Player", "delta: 2147483647 big_delta: 9223372036854775807", new() { ["delta"] = 2147483647L, ["big_delta"] = long.MaxValue } },
        { "game.Player", "gold: -9223372036854775808 id: 18446744073709551615", new() { ["gold"] = long.MinValue, ["id"] = ulong.MaxValue } },
        { "game.Player", "f32: 4294967295 f64: 18446744073709551615 sf32: -2 sf64: -9223372036854775808",
            new() { ["f32"] = 4294967295L, ["f64"] = ulong.MaxValue, ["sf32"] = -2L, ["sf64"] = long.MinValue } },
        { "game.Player", "online: true speed: 1.5 ratio: -0.25", new() { ["online"] = true, ["speed"] = 1.5, ["ratio"] = -0.25 } },
        { "game.Player", "name: \"h\\303\\251llo\" blob: \"\\000\\001\\377\"", new() { ["name"] = B("héllo"), ["blob"] = new byte[] { 0, 1, 255 } } },
        { "game.Player", "color: BLUE", new() { ["color"] = "BLUE" } },
        { "game.Player", "pos { x: 1 y: -2 }", new() { ["pos"] = new Table { ["x"] = 1L, ["y"] = -2L } } },
        { "game.Player", "pos { }", new() { ["pos"] = new Table { ["x"] = 0L, ["y"] = 0L } } },
        { "game.Player", "scores: [1, -1, 300]", new() { ["scores"] = new List<object?> { 1L, -1L, 300L } } },
        { "game.Player", "deltas: [-1, 1, -9223372036854775808] weights: [0.5, -2]",
            new() { ["deltas"] = new List<object?> { -1L, 1L, long.MinValue }, ["weights"] = new List<object?> { 0.5, -2.0 } } },
        { "game.Player", "path { x: 1 } path { y: 2 }",
            new() { ["path"] = new List<object?> { new Table { ["x"] = 1L, ["y"] = 0L }, new Table { ["x"] = 0L, ["y"] = 2L } } } },
        { "game.Player", "tags: \"a\" tags: \"\"", new() { ["tags"] = new List<object?> { B("a"), B("") } } },
        { "game.Player", "palette: [GREEN, RED, BLUE]", new() { ["palette"] = new List<object?> { "GREEN", "RED", "BLUE" } } },
        { "game.Player", "stats { key: \"hp\" value: 10 }", new() { ["stats"] = new Table { [B("hp")] = 10L } } },
        { "game.Player", "marks { key: -3 value { x: 1 } }", new() { ["marks"] = new Table { [-3L] = new Table { ["x"] = 1L, ["y"] = 0L } } } },
        { "game.Player", "maybe: 0", new() { ["maybe"] = 0L } },
        { "game.Player", "code: 0", new() { ["code"] = 0L } },
        { "game.Player", "text: \"\"", new() { ["text"] = B("") } },
        { "game.Player", "loose: [1, 2]", new() { ["loose"] = new List<object?> { 1L, 2L } } },
        { "game.Player", "inner { kind: B where { y: 5 } }",
            new() { ["inner"] = new Table { ["kind"] = "B", ["where"] = new Table { ["x"] = 0L, ["y"] = 5L } } } },
        { "legacy.Item", "id: 0 name: \"\" counts: [1, 2] packed_counts: [3, 4] color: GREEN",
            new() { ["id"] = 0L, ["name"] = B(""), ["counts"] = new List<object?> { 1L, 2L },
                    ["packed_counts"] = new List<object?> { 3L, 4L }, ["color"] = "GREEN" } },
        { "legacy.Item", "id: 1 child { id: 2 child { id: 3 } }",
            new() { ["id"] = 1L, ["child"] = new Table { ["id"] = 2L, ["child"] = new Table { ["id"] = 3L } } } },
    };

    /// <summary>
    /// legacy.Item is proto2, where decoding gives just the fields found in the bytes, so its
    /// expected table needs no defaults.
    /// </summary>
    static Table Expected(string type, Table value) => type == "game.Player" ? PlayerDefaults(value) : value;

    /// <summary>
    /// The bytes are compared as hex strings so that a failure shows readable text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Messages))]
    public void Encoding_matches_the_reference_compiler_byte_for_byte(string type, string text, Table value)
    {
        var schema = Loaded();
        Assert.Equal(Convert.ToHexString(protoc.Encode(type, text)), Convert.ToHexString(schema.Encode(type, value)));
    }

    /// <summary>
    /// The second half encodes a table that now holds the defaults as well. For "level: -1"
    /// decoding gives 16 entries, yet encoding must return to the same 11 bytes, the key 10 and a
    /// ten-byte varint. This holds only while plain proto3 defaults are skipped and present fields
    /// such as "maybe: 0" are kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(Messages))]
    public void Decoding_reference_bytes_gives_the_table_with_proto3_defaults(string type, string text, Table value)
    {
        var schema = Loaded();
        var decoded = schema.Decode(type, protoc.Encode(type, text));
        ProtoValueAssert.Equal(Expected(type, value), decoded);
        // What decoding gives encodes to the same bytes again.
        Assert.Equal(Convert.ToHexString(protoc.Encode(type, text)), Convert.ToHexString(schema.Encode(type, decoded)));
    }

    /// <summary>
    /// With 20 entries the order in the bytes is not fixed, so this test compares content, not
    /// bytes: the schema encodes, protoc turns the result into text and back, and the schema
    /// decodes it. Values run from -5000 to 14000, which covers negative numbers.
    /// </summary>
    [Fact]
    public void Map_with_many_entries_round_trips_through_the_reference_compiler()
    {
        var schema = Loaded();
        var stats = new Table();
        for (int i = 0; i < 20; i++) stats[$"k{i}"] = (long)(i * 1000 - 5000);
        var bytes = schema.Encode(".game.Player", new Table { ["stats"] = stats });
        string text = protoc.Decode("game.Player", bytes);
        Assert.Contains("key: \"k19\"", text);
        Assert.Contains("value: 14000", text);
        var decoded = schema.Decode("game.Player", protoc.Encode("game.Player", text));
        // The keys went in as strings and come back as bytes. Arrays used as dictionary keys match
        // by reference, so the comparison is left to ProtoValueAssert and not to a lookup.
        ProtoValueAssert.Equal(stats.ToDictionary(kv => (object)B((string)kv.Key), kv => kv.Value), decoded["stats"]);
    }

    /// <summary>
    /// Numbers may be long or double: 2L is BLUE and 1.0 is GREEN. The number 7 has no name in the
    /// enum, but it is written and read back as 7L, whereas an unknown name is an error (see
    /// BadValues).
    /// </summary>
    [Fact]
    public void Enums_encode_from_names_or_numbers_and_unknown_numbers_decode_as_numbers()
    {
        var schema = Loaded();
        Assert.Equal(protoc.Encode("game.Player", "color: BLUE palette: [GREEN, BLUE]"),
            schema.Encode("game.Player", new Table { ["color"] = 2L, ["palette"] = new List<object?> { 1.0, "BLUE" } }));
        var decoded = schema.Decode("game.Player", schema.Encode("game.Player", new Table { ["color"] = 7L }));
        Assert.Equal(7L, decoded["color"]);
    }

    /// <summary>
    /// The key 90 01 is 16 + 128 = 144, or 18 * 8 + 0, a single varint. For counts, 18 is 3 * 8 +
    /// 0, one value, and 1a is 3 * 8 + 2, a packed block with a length. The leading 08 01 sets the
    /// id of legacy.Item to 1.
    /// </summary>
    [Fact]
    public void Repeated_fields_read_packed_and_unpacked_whatever_the_schema_writes()
    {
        var schema = Loaded();
        // scores (18) is packed in proto3; here it comes unpacked. counts (3) is unpacked in proto2; here packed.
        byte[] unpacked = [0x90, 0x01, 0x05, 0x90, 0x01, 0x06];
        ProtoValueAssert.Equal(new List<object?> { 5L, 6L }, schema.Decode("game.Player", unpacked)["scores"]);
        byte[] packed = [0x08, 0x01, 0x1a, 0x02, 0x07, 0x08];
        ProtoValueAssert.Equal(new List<object?> { 7L, 8L }, schema.Decode("legacy.Item", packed)["counts"]);
        // Both forms of the same field append to one list.
        byte[] mixed = [0x08, 0x01, 0x18, 0x01, 0x1a, 0x01, 0x02];
        ProtoValueAssert.Equal(new List<object?> { 1L, 2L }, schema.Decode("legacy.Item", mixed)["counts"]);
    }

    /// <summary>
    /// Reading starts at key 1 and stops at the first gap. Key 4 is missing, so the 9.0 under key 5
    /// is not written.
    /// </summary>
    [Fact]
    public void Repeated_values_may_come_as_a_lua_array_table()
    {
        var schema = Loaded();
        var array = new Table { [1L] = 1.0, [2L] = -1.0, [3L] = 300.0, [5L] = 9.0 };
        Assert.Equal(protoc.Encode("game.Player", "scores: [1, -1, 300]"), schema.Encode("game.Player", new Table { ["scores"] = array }));
    }

    /// <summary>
    /// Joining two encodings puts field pos in the bytes twice. The second one holds no x, and the
    /// default for x must not overwrite the 1 that the first one set.
    /// </summary>
    [Fact]
    public void A_message_field_seen_twice_merges()
    {
        var schema = Loaded();
        var bytes = protoc.Encode("game.Player", "pos { x: 1 }").Concat(protoc.Encode("game.Player", "pos { y: 2 }")).ToArray();
        ProtoValueAssert.Equal(new Table { ["x"] = 1L, ["y"] = 2L }, schema.Decode("game.Player", bytes)["pos"]);
    }

    /// <summary>
    /// The key 9b 06 is 27 + 6 * 128 = 795, or 99 * 8 + 3, which starts the group; 9c 06 is one
    /// more and ends it. The group comes first, so level = 42 is found only if skipping stops
    /// exactly at the group's end. The field inside the group must not be taken for one of the
    /// outer message.
    /// </summary>
    [Fact]
    public void Unknown_fields_of_every_wire_type_are_skipped()
    {
        var schema = Loaded();
        var full = protoc.Encode("game.Player",
            "name: \"x\" level: 42 f64: 1 f32: 2 pos { x: 1 } scores: [1, 2] stats { key: \"a\" value: 1 } speed: 2");
        // A group (field 99) the schema does not know, with a field inside.
        byte[] group = [0x9b, 0x06, 0x08, 0x01, 0x9c, 0x06];
        var decoded = schema.Decode("game.PlayerLite", [.. group, .. full]);
        ProtoValueAssert.Equal(new Table { ["level"] = 42L }, decoded);
    }

    /// <summary>
    /// The key 15 is 2 * 8 + 5, so four bytes are skipped before the proper key 10 gives level the
    /// value 7.
    /// </summary>
    [Fact]
    public void Values_of_unexpected_wire_type_are_skipped_like_unknown_fields()
    {
        var schema = Loaded();
        // level (2, int32) as a fixed32, then as a proper varint.
        byte[] bytes = [0x15, 1, 2, 3, 4, 0x10, 0x07];
        Assert.Equal(7L, schema.Decode("game.Player", bytes)["level"]);
    }

    /// <summary>
    /// RED is the enum's zero value and is dropped like 0 and "". maybe tracks presence, and an
    /// empty pos table still means that the message is there, so both are written.
    /// </summary>
    [Fact]
    public void Proto3_fields_with_default_values_are_not_written_but_present_ones_are()
    {
        var schema = Loaded();
        var bytes = schema.Encode("game.Player", new Table
        {
            ["level"] = 0L, ["name"] = "", ["online"] = false, ["color"] = "RED", ["speed"] = 0.0,
            ["maybe"] = 0L, ["pos"] = new Table(),
        });
        Assert.Equal(protoc.Encode("game.Player", "maybe: 0 pos { }"), bytes);
    }

    /// <summary>
    /// Strings are parsed, also in hex, and a number given for a string field becomes its text.
    /// name stands late in the table but is field 1, and the bytes still match protoc, so the
    /// output follows the schema and not the order of the table.
    /// </summary>
    [Fact]
    public void Values_convert_like_lua_arguments()
    {
        var schema = Loaded();
        var bytes = schema.Encode("game.Player", new Table
        {
            ["level"] = "12", ["flags"] = 4294967295.0, ["gold"] = "-9223372036854775808", ["id"] = "0xffffffffffffffff",
            ["name"] = 1.5, ["ratio"] = "0.5",
        });
        Assert.Equal(protoc.Encode("game.Player", "level: 12 flags: 4294967295 gold: -9223372036854775808 id: 18446744073709551615 name: \"1.5\" ratio: 0.5"), bytes);
        // A 32-bit value beyond the signed range is taken as its bit pattern.
        Assert.Equal(protoc.Encode("game.Player", "level: -1"), schema.Encode("game.Player", new Table { ["level"] = 4294967295L }));
    }

    /// <summary>
    /// Each case must fail with exactly this text, because scripts see it inside their Lua error
    /// message.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadValues))]
    public void Encoding_a_bad_value_names_the_field_and_what_was_wrong(string type, Table value, string message)
    {
        var schema = Loaded();
        var e = Assert.Throws<ProtoException>(() => schema.Encode(type, value));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// A number is quoted with its value, while a string or boolean is named by type alone.
    /// 4294967296 is one past the largest value that an int32 field accepts as a bit pattern. A bad
    /// list element is reported under the field without its index. game.Color is loaded, but it is
    /// an enum, so it cannot be encoded as a message.
    /// </summary>
    public static TheoryData<string, Table, string> BadValues() => new()
    {
        { "game.Player", new() { ["level"] = "abc" }, "bad value for field '.game.Player.level' (int32): integer expected, got string" },
        { "game.Player", new() { ["level"] = 1.5 }, "bad value for field '.game.Player.level' (int32): integer expected, got number 1.5" },
        { "game.Player", new() { ["level"] = 4294967296L }, "bad value for field '.game.Player.level' (int32): integer out of range, got number 4294967296" },
        { "game.Player", new() { ["gold"] = 1e300 }, "bad value for field '.game.Player.gold' (int64): integer expected, got number 1e+300" },
        { "game.Player", new() { ["online"] = 1L }, "bad value for field '.game.Player.online' (bool): boolean expected, got number 1" },
        { "game.Player", new() { ["name"] = true }, "bad value for field '.game.Player.name' (string): string expected, got boolean" },
        { "game.Player", new() { ["color"] = "PURPLE" }, "bad value for field '.game.Player.color': 'PURPLE' is not a value of enum '.game.Color'" },
        { "game.Player", new() { ["pos"] = 5L }, "bad value for field '.game.Player.pos' (message): table expected, got number 5" },
        { "game.Player", new() { ["scores"] = 5L }, "bad value for field '.game.Player.scores' (int32): table expected for a repeated field, got number 5" },
        { "game.Player", new() { ["scores"] = new List<object?> { 1L, "x" } }, "bad value for field '.game.Player.scores' (int32): integer expected, got string" },
        { "game.Nope", new(), "message type 'game.Nope' is not loaded" },
        { "game.Color", new(), "message type 'game.Color' is not loaded" },
    };

    /// <summary>
    /// Without the depth limit the recursion would overflow the stack, which ends a .NET process
    /// and cannot be caught by a caller.
    /// </summary>
    [Fact]
    public void A_table_that_contains_itself_fails_instead_of_recursing_forever()
    {
        var schema = Loaded();
        var tree = new Table { ["value"] = 1L };
        tree["children"] = new List<object?> { tree };
        var e = Assert.Throws<ProtoException>(() => schema.Encode("game.Tree", tree));
        Assert.StartsWith("messages nested deeper than 100 levels at '.game.Tree'", e.Message);
    }

    /// <summary>
    /// Offsets count from the start of the outermost data, also inside nested messages: in
    /// 8a0103080110 the inner key 10 sits at offset 5 and its missing value is reported at 6. A
    /// truncated value is reported where it starts, so 10 and 1096 both give offset 1. The long
    /// varint has ten bytes with the continuation bit set, so an eleventh would be needed.
    /// </summary>
    [Theory]
    [InlineData("10", "truncated varint at offset 1")]
    [InlineData("1096", "truncated varint at offset 1")]
    [InlineData("0a0561", "truncated length-delimited field at offset 1")]
    [InlineData("0f", "invalid wire type 7 at offset 0")]
    [InlineData("0001", "invalid field number 0 at offset 0")]
    [InlineData("10ffffffffffffffffffff01", "varint longer than 10 bytes at offset 1")]
    [InlineData("8d01aabb", "truncated fixed32 at offset 2")]
    [InlineData("8a0103080110", "truncated varint at offset 6")]
    [InlineData("9b06", "truncated group at offset 2")]
    [InlineData("9c06", "unexpected end of group 99 at offset 2")]
    public void Malformed_bytes_fail_with_the_problem_and_its_offset(string hex, string message)
    {
        var schema = Loaded();
        var e = Assert.Throws<ProtoException>(() => schema.Decode("game.Player", Convert.FromHexString(hex)));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// The message is built from the inside out, since each level needs the finished bytes of the
    /// one below for its length: first 12 00, then 12 02 12 00, and so on. 150 levels go well past
    /// the limit of 100.
    /// </summary>
    [Fact]
    public void Nesting_deeper_than_the_limit_fails_on_decode()
    {
        var schema = Loaded();
        byte[] bytes = [];
        for (int i = 0; i < 150; i++)
        {
            var w = new ProtoWriter();
            w.WriteKey(2, ProtoWireType.LengthDelimited);
            w.WriteBytes(bytes);
            bytes = w.ToArray();
        }
        var e = Assert.Throws<ProtoException>(() => schema.Decode("game.Tree", bytes));
        Assert.StartsWith("messages nested deeper than 100 levels", e.Message);
    }

    /// <summary>
    /// Full names are kept with a leading dot, and lookup without it must return the same object.
    /// Nested types carry the names of their parents, and the entry type generated for a map field
    /// is listed with its own kind.
    /// </summary>
    [Fact]
    public void Types_are_found_with_or_without_the_leading_dot_and_listed_with_their_kind()
    {
        var schema = Loaded();
        Assert.Same(schema.FindType(".game.Player"), schema.FindType("game.Player"));
        var kinds = schema.Types.ToDictionary(t => t.FullName, t => (t.Name, t.Kind));
        Assert.Equal(("Player", "message"), kinds[".game.Player"]);
        Assert.Equal(("Color", "enum"), kinds[".game.Color"]);
        Assert.Equal(("Kind", "enum"), kinds[".game.Player.Inner.Kind"]);
        Assert.Equal(("StatsEntry", "map"), kinds[".game.Player.StatsEntry"]);
        Assert.Equal(("Item", "message"), kinds[".legacy.Item"]);

        // "none" is the default declared in the proto2 schema for this field, not a value found in
        // a message.
        var name = ((ProtoMessageType)schema.FindType("legacy.Item")!).FindField("name")!;
        Assert.Equal(("none", ProtoLabel.Optional, ProtoFieldType.String, 2), (name.DefaultValue, name.Label, name.DeclaredType, name.Number));
    }

    /// <summary>
    /// The second Clear returns false because the type is already gone, whichever way its name is
    /// written. game.Player stays loaded, and the missing type shows when pos is encoded, even from
    /// an empty table.
    /// </summary>
    [Fact]
    public void Clearing_removes_one_type_or_all_and_a_field_of_a_removed_type_reports_it()
    {
        var schema = Loaded();
        Assert.True(schema.Clear("game.Point"));
        Assert.False(schema.Clear(".game.Point"));
        Assert.Null(schema.FindType("game.Point"));
        var e = Assert.Throws<ProtoException>(() => schema.Encode("game.Player", new Table { ["pos"] = new Table() }));
        Assert.Equal("message type '.game.Point' of field '.game.Player.pos' is not loaded", e.Message);
        // Loading again brings it back for the fields that refer to it.
        schema.Load(protoc.DescriptorSet);
        Assert.Equal(protoc.Encode("game.Player", "pos { x: 1 }"), schema.Encode("game.Player", new Table { ["pos"] = new Table { ["x"] = 1L } }));
        schema.Clear();
        Assert.Empty(schema.Types);
    }

    /// <summary>
    /// The outer key 0a is a file, 22 a message in it, 0a its name and 12 a field. In the fourth
    /// case that field claims 5 bytes where 4 remain; in the fifth the length fits, but the key 18
    /// has no value. The key 19 is 3 * 8 + 1, the field number sent with the wrong wire type.
    /// </summary>
    [Theory]
    [InlineData("0a", "truncated varint at offset 1")]
    [InlineData("0a0722050a0141", "truncated length-delimited field at offset 1")]
    [InlineData("0a022200", "malformed descriptor: a message type without a name")]
    [InlineData("0a0b22090a014112050a016618", "truncated length-delimited field at offset 8")]
    [InlineData("0a0b22090a014112040a016618", "truncated varint at offset 13")]
    [InlineData("0a0b22090a014112040a016619", "malformed descriptor: field number has wire type 1, expected 0")]
    public void A_malformed_descriptor_set_fails_and_leaves_the_schema_as_it_was(string hex, string message)
    {
        var schema = Loaded();
        // Counting the types before and after shows that a failed load adds and removes none.
        int before = schema.Types.Count();
        var e = Assert.Throws<ProtoException>(() => schema.Load(Convert.FromHexString(hex)));
        Assert.Equal(message, e.Message);
        Assert.Equal(before, schema.Types.Count());
    }

    /// <summary>
    /// In each field, 0a0166 is the name f, 18 is followed by the number and 28 by the type. Type
    /// 19 (hex 13) is one past the last that protobuf defines, and type 11 (hex 0b) is a message,
    /// which must also say which one.
    /// </summary>
    [Fact]
    public void A_descriptor_field_with_a_bad_number_or_type_is_rejected()
    {
        var schema = new ProtoSchema();
        var e = Assert.Throws<ProtoException>(() => schema.Load(Descriptor(field: "0a01661800" + "2805")));
        Assert.Equal("malformed descriptor: field '.A.f' has the invalid number 0", e.Message);
        e = Assert.Throws<ProtoException>(() => schema.Load(Descriptor(field: "0a01661801" + "2813")));
        Assert.Equal("malformed descriptor: field '.A.f' has the invalid type 19", e.Message);
        e = Assert.Throws<ProtoException>(() => schema.Load(Descriptor(field: "0a01661801" + "280b")));
        Assert.Equal("malformed descriptor: field '.A.f' names no type", e.Message);
    }

    // A descriptor set of one file holding message "A" with one field given as hex.
    static byte[] Descriptor(string field)
    {
        // Each level is finished before the next one wraps it, because its length is written ahead
        // of its bytes. For a 7-byte field the message takes 3 + 2 + 7 = 12 bytes, the file 14 and
        // the set 16.
        var f = new ProtoWriter();
        f.WriteKey(1, ProtoWireType.LengthDelimited);
        f.WriteBytes("A"u8);
        f.WriteKey(2, ProtoWireType.LengthDelimited);
        f.WriteBytes(Convert.FromHexString(field));
        var file = new ProtoWriter();
        file.WriteKey(4, ProtoWireType.LengthDelimited);
        file.WriteBytes(f.WrittenSpan);
        var set = new ProtoWriter();
        set.WriteKey(1, ProtoWireType.LengthDelimited);
        set.WriteBytes(file.WrittenSpan);
        return set.ToArray();
    }
}
