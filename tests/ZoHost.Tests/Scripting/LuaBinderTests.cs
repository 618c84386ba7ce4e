/*
 * Tests what Lua sees of the host: class names, constructors, fields and the conversion of numbers
 * and byte arrays. The constructor makes a world over a temporary folder and binds the classes to
 * a Lua state that has not been started; snippets then run through Run or DoString and their
 * results are compared as .NET values. Lua numbers come back as doubles, hence expectations such
 * as 5.0. Some tests also look at the same static or singleton from C# to show that both sides
 * share it.
 */
using ZoClient;
using ZoHost.Engine;
using ZoHost.Scripting;
using UtilClass = ZoHost.Util;

namespace ZoHost.Tests.Boot;

/// <summary>The host's classes as scripts see them after <see cref="LuaBinder.Bind"/>.</summary>
public sealed class LuaBinderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("zohost-binder").FullName;
    private readonly World _world;
    private readonly LuaState _lua;

    public LuaBinderTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "persistent", "data"));
        _world = new World(new AppSettings
        {
            streamingAssetsPath = Path.Combine(_root, "packaged"),
            persistentDataPath = Path.Combine(_root, "persistent"),
        });
        _lua = new LuaState();
        LuaBinder.Bind(_lua);
    }

    public void Dispose()
    {
        _lua.Dispose();
        HostInstances.Of(_world).Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Gives the first result only, or null when the snippet returns nothing.
    /// </summary>
    private object? Run(string code) => _lua.DoString(code, "Host.lua") is { Length: > 0 } r ? r[0] : null;

    [Fact]
    public void Engine_and_host_classes_are_registered_together()
    {
        Assert.Equal(true, Run("return GameObject ~= nil and Time ~= nil and AssetPath ~= nil and Util ~= nil and LuaConst ~= nil"));
        // The runtime started after registration keeps the Time class and adds its own fields.
        _lua.Start();
        Assert.Equal(new object?[] { 1.0, 0.0, true }, _lua.DoString("return Time.timeScale, Time.frameCount, Debugger ~= nil", "Host.lua"));
    }

    /// <summary>
    /// The fraction is dropped first, then the low bits are kept and written low byte first. For
    /// example 65537.9 becomes 65537, or 0x10001, whose low 16 bits 0x0001 give 01 00; -2.9 becomes
    /// -2, or FE FF FF FF; 300, or 0x12C, gives the byte 2C.
    /// </summary>
    [Theory]
    [InlineData("b:WriteShort(-1)", "FFFF")]
    [InlineData("b:WriteShort(0x1234)", "3412")]
    [InlineData("b:WriteShort(65537.9)", "0100")]
    [InlineData("b:WriteByte(-1.7)", "FF")]
    [InlineData("b:WriteByte(300)", "2C")]
    [InlineData("b:WriteInt(-2.9)", "FEFFFFFF")]
    [InlineData("b:WriteBuffer('a\\0b')", "610062")]
    public void Script_numbers_written_to_a_byte_buffer_truncate_then_wrap_to_the_field(string write, string hex)
    {
        // The outer parentheses cut gsub's two results, text and count, down to the text.
        Assert.Equal(hex, Run($"local b = ByteBuffer.New(); {write}; " +
                              "return (b:ToBytes():ToLuaString():gsub('.', function(c) return string.format('%02X', c:byte()) end))"));
    }

    [Fact]
    public void Asset_paths_are_made_with_New_and_read_as_fields()
    {
        File.WriteAllText(Path.Combine(_root, "persistent", "data", "ui.bundle"), "x");
        Assert.Equal(Path.Combine(_root, "packaged") + "/", Run("return AssetPath.New().streamingAssetsPath"));
        Assert.Equal("file://" + Path.Combine(_root, "persistent") + "/", Run("return AssetPath.New():GetBasePath(AssetPathType.Type_Local)"));
        Assert.Equal(true, Run("local p = AssetPath.New() return p:LocalFileExist('ui.bundle') and not p:LocalFileExist('none')"));
    }

    [Fact]
    public void The_generic_singleton_is_one_class_table_per_argument()
    {
        Assert.Equal(true, Run("return Singleton_AssetPath.GetInstance() == Singleton_AssetPath.Instance"));
        var first = Singleton<AssetPath>.Instance;
        // The script replaces the instance, and C# then sees the new one through the same
        // singleton.
        Run("Singleton_AssetPath.DestroyInstance(); Singleton_AssetPath.CreateInstance()");
        Assert.NotSame(first, Singleton<AssetPath>.Instance);
        Assert.Equal(true, Run("return Singleton_AssetPath.New() ~= Singleton_AssetPath.Instance"));
    }

    [Fact]
    public void Util_members_log_and_scramble_byte_strings()
    {
        using (var log = EngineLog.Capture())
        {
            Run("Util.Log('hello'); Util.LogWarning('careful'); Util.LogError('broken')");
            Assert.Equal(new[] { "hello" }, log.Messages(LogLevel.Info));
            Assert.Equal(new[] { "careful" }, log.Messages(LogLevel.Warning));
            Assert.Equal(new[] { "broken" }, log.Messages(LogLevel.Error));
        }
        // Zero bytes survive the trip both ways, and the two-argument form is the same scrambling.
        _lua["plain"] = new byte[] { 0, 1, 2, 0, 255 };
        // The first comparison must come before Decrypt, which scrambles s in place and so brings
        // back the plain bytes. The length of 5 shows that the zero bytes did not cut the data
        // short.
        var r = _lua.DoString("local s = Util.EncryptAndDecryptBytes(plain) return s:ToLuaString() ~= plain, Util.Decrypt(s, nil):ToLuaString() == plain, #s", "Host.lua");
        Assert.Equal(new object?[] { true, true, 5.0 }, r);
        Assert.Equal(false, Run("return Util.IsDevelopModle()"));
        Assert.Equal(HostSettings.ScriptKey, Run("return Util.luaInfo"));
    }

    /// <summary>
    /// The bool picks the C# method that gives the expected bytes: EncryptBytes for true,
    /// EncryptAndDecryptBytes for false. Decrypt with 'key' is expected to match the call without a
    /// key, so the key argument has no effect.
    /// </summary>
    [Theory]
    [InlineData("Util.EncryptAndDecryptBytes(a)", false)]
    [InlineData("Util.Encrypt(a, nil)", false)]
    [InlineData("Util.Decrypt(a, 'key')", false)]
    [InlineData("Util.EncryptBytes(a)", true)]
    [InlineData("Util.DecryptBytes(a)", true)]
    public void Util_scrambles_a_byte_array_object_in_place_and_returns_that_same_object(string call, bool swap)
    {
        var plain = System.Text.Encoding.UTF8.GetBytes("a text long enough for the head and tail swap");
        _lua["plain"] = plain;
        var scrambled = plain.ToArray();
        _lua["expected"] = swap ? UtilClass.EncryptBytes(scrambled) : UtilClass.EncryptAndDecryptBytes(scrambled);
        // The last value guards against a scrambling that changes nothing, which would let the
        // comparison with expected pass without proving anything.
        Assert.Equal(new object?[] { true, true, false }, _lua.DoString($"""
            local w = ByteBuffer.New()
            w:WriteBytes(plain)
            local a = w:ToBytes()
            local result = {call}
            return rawequal(result, a), a:ToLuaString() == expected, expected == plain
            """, "Host.lua"));
    }

    [Fact]
    public void Script_settings_are_fields_of_LuaConst()
    {
        Assert.Equal(true, Run("return LuaConst.zip"));
        Assert.Equal("Android", Run("return LuaConst.osDir"));
        Run("LuaConst.openLuaSocket = false");
        Assert.False(LuaConst.openLuaSocket);
        // The field is static and outlives this Lua state, so the value is put back for later
        // tests.
        LuaConst.openLuaSocket = true;
    }

    [Fact]
    public void Only_plain_objects_meant_for_scripts_have_New()
    {
        Assert.Equal(new object?[] { true, true, true, true }, _lua.DoString(
            "return BatchAsset.New == nil, ZoAsset.New == nil, AssetManager.New == nil, ByteBuffer.New ~= nil", "Host.lua"));
    }

    [Fact]
    public void Byte_buffers_keep_64_bit_integers_and_zero_bytes()
    {
        // This is 2^53 + 1, which a double cannot hold, so the value has to travel as a 64-bit
        // integer and is compared as text.
        _lua["big"] = 9007199254740993L;
        // WriteBytes adds no length, while ReadBytes expects one in front; the WriteInt(3)
        // supplies it.
        Assert.Equal(new object?[] { "9007199254740993", true, 7.0 }, _lua.DoString("""
            local w = ByteBuffer.New()
            w:WriteLong(big)
            w:WriteInt(3)
            w:WriteBytes('a\0b')
            w:WriteInt(7)
            local r = ByteBuffer.New(w:ToBytes())
            return tostring(r:ReadLong()), r:ReadBytes():ToLuaString() == 'a\0b', r:ReadInt()
            """, "Host.lua"));
    }

    /// <summary>
    /// The ten bytes are 03 00 00 00 for the int, then a, 0, b, then 01 00 as the string's length
    /// and h. Indexes start at 1, so [10] is h, or 104, and [11] is nil. The leading 3 doubles as
    /// the length that ReadBytes and ReadBuffer take, which leaves ReadString at the 01 00.
    /// </summary>
    [Theory]
    [InlineData("type(w:ToBytes())", "userdata")]
    [InlineData("w:ToBytes().Length", 10.0)]
    [InlineData("#w:ToBytes()", 10.0)]
    [InlineData("w:ToBytes()[1]", 3.0)]
    [InlineData("w:ToBytes()[10]", 104.0)]
    [InlineData("w:ToBytes()[11]", null)]
    [InlineData("ByteBuffer.New(w:ToBytes()):ReadInt()", 3.0)]
    [InlineData("ByteBuffer.New(w:ToBytes():ToLuaString()):ReadInt()", 3.0)]
    [InlineData("type(ByteBuffer.New(w:ToBytes()):ReadBytes())", "userdata")]
    [InlineData("ByteBuffer.New(w:ToBytes()):ReadBytes().Length", 3.0)]
    [InlineData("ByteBuffer.New(w:ToBytes()):ReadBytes()[2]", 0.0)]
    [InlineData("ByteBuffer.New(w:ToBytes()):ReadBuffer()", "a\0b")]
    [InlineData("(function() local r = ByteBuffer.New(w:ToBytes()); r:ReadBytes(); return r:ReadString() end)()", "h")]
    [InlineData("(function() local c = ByteBuffer.New(); c:WriteBytes(w:ToBytes()); c:WriteBuffer(w:ToBytes()); c:WriteBytes('!'); return c:ToBytes():ToLuaString() end)()",
        "\u0003\0\0\0a\0b\u0001\0h\u0003\0\0\0a\0b\u0001\0h!")]
    public void Byte_buffers_give_scripts_byte_array_objects_from_ToBytes_and_ReadBytes_and_strings_from_ReadBuffer(string expression, object? expected)
    {
        Run("w = ByteBuffer.New(); w:WriteInt(3); w:WriteBytes('a\\0b'); w:WriteString('h')");
        Assert.Equal(expected, Run("return " + expression));
    }

    /// <summary>
    /// The buffer reads the array without copying it. 258 is stored as 02 01; setting the first
    /// byte to 7 after the buffer was made gives 07 01, or 0x0107, which is 263.
    /// </summary>
    [Fact]
    public void A_byte_buffer_made_from_a_byte_array_object_reads_that_array_itself()
    {
        Assert.Equal(new object?[] { 263.0, 7.0 }, _lua.DoString("""
            local w = ByteBuffer.New()
            w:WriteShort(258)
            local bytes = w:ToBytes()
            local r = ByteBuffer.New(bytes)
            bytes[1] = 7
            return r:ReadShort(), bytes[1]
            """, "Host.lua"));
    }

    /// <summary>
    /// A dot makes a nested table, while the generic singleton's class table joins the names with
    /// underscores. The account set through Instance is read back through GetInstance, so both
    /// reach the same object.
    /// </summary>
    [Fact]
    public void Dotted_script_names_live_in_namespace_tables()
    {
        Assert.Equal(true, Run("return type(ZoClient) == 'table' and ZoClient.NetClient ~= nil and Singleton_ZoClient_NetClient ~= nil"));
        Assert.Equal("player1", Run("local c = Singleton_ZoClient_NetClient.Instance; c.account = 'player1'; return Singleton_ZoClient_NetClient.GetInstance().account"));
    }
}
