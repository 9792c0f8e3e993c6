/*
 * Calls framework members from Lua and checks what arrives on the C# side, where overload choice,
 * integer width and type arguments could go wrong. Each test makes its own ScriptWorld, runs a
 * chunk with Do, which fails the test if the chunk raises, and reads the outcome back with Eval
 * from globals that the chunk left in the same environment. The stream buffer tests compare exact
 * bytes, and the others check that a call is reachable or look at its effect on disk.
 */
namespace Zorva.Tests.Script;

/// <summary>Framework members that take widths, types and collections, called from the game's Lua.</summary>
[Collection(nameof(FrameworkState))]
public sealed class ScriptBindingTests
{
    /// <summary>
    /// The byte order depends on the wrapper as well as the width. 300 is 0x012C: plain and UInt16
    /// values come out high byte first (1, 0x2C), Int16 low byte first (0x2C, 1). 5000000000 is
    /// 0x12A05F200, too big for 32 bits, and is expected as eight bytes.
    /// </summary>
    public static TheoryData<string, byte[]> Layouts => new()
    {
        // A plain integer is always an int (big-endian, four bytes), whatever its size.
        { "b:Write(5)", [0, 0, 0, 5] },
        { "b:Write(300)", [0, 0, 1, 0x2C] },
        { "b:Write(40000)", [0, 0, 0x9C, 0x40] },
        { "b:Write(70000)", [0, 1, 0x11, 0x70] },
        { "b:Write(5000000000)", [0, 0, 0, 1, 0x2A, 0x05, 0xF2, 0] },
        { "b:Write(1.0)", [0, 0, 0, 0, 0, 0, 0xF0, 0x3F] },
        { "b:Write(Zorva.Byte(5))", [5] },
        { "b:Write(Zorva.Int16(300))", [0x2C, 1] },
        { "b:Write(Zorva.UInt16(300))", [1, 0x2C] },
        { "b:Write(Zorva.UInt32(5))", [0, 0, 0, 5] },
        { "b:Write(Zorva.Int64(5))", [0, 0, 0, 0, 0, 0, 0, 5] },
        { "b:Write(Zorva.UInt64(5))", [5, 0, 0, 0, 0, 0, 0, 0] },
        { "b:Write(Zorva.Single(1))", [0, 0, 0x80, 0x3F] },
        { "Zorva.Overload(Zorva.ZVStreamBuffer, 'Write', 'short')(b, 5)", [5, 0] },
        { "b:Write('ab')", [0x61, 0x62] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Stream_buffer_writes_keep_one_width_per_call_form(string write, byte[] expected)
    {
        using var w = new ScriptWorld();
        // Both statements share one chunk, and b is a global so that the Eval below can still
        // reach it.
        w.Do("b = Zorva.ZVStreamBuffer(64) " + write);
        Assert.Equal(expected, w.Eval<byte[]>("b:GetUsedBytes()"));
    }

    [Fact]
    public void A_fixed_layout_message_comes_out_the_same_for_small_and_large_values()
    {
        using var w = new ScriptWorld();
        w.Do("""
            function message(id, flags, len)
                local b = Zorva.ZVStreamBuffer(64)
                b:Write(Zorva.UInt16(id))
                b:Write(Zorva.Byte(flags))
                b:Write(len)
                return b:GetUsedBytes()
            end
            """);
        // Both results are seven bytes, 2 + 1 + 4, whatever the values: 40000 is 0x9C40, 255 is
        // 0xFF and 70000 is 0x00011170.
        Assert.Equal(new byte[] { 0, 5, 1, 0, 0, 0, 5 }, w.Eval<byte[]>("message(5, 1, 5)"));
        Assert.Equal(new byte[] { 0x9C, 0x40, 0xFF, 0, 1, 0x11, 0x70 }, w.Eval<byte[]>("message(40000, 255, 70000)"));
    }

    [Theory]
    [InlineData("Zorva.ResourceManager.LoadPrefab('Assets/ZVAssets/UI/Missing.prefab', Zorva.Engine.Assets.TemplateAsset)")]
    [InlineData("Zorva.ResourceManager.LoadPrefab('Assets/ZVAssets/UI/Missing.prefab', typeof(Zorva.Engine.Assets.TemplateAsset))")]
    [InlineData("Zorva.ResourceManager.LoadPrefabAsync('Assets/ZVAssets/UI/Missing.prefab', Zorva.Engine.Assets.TemplateAsset, function() end)")]
    [InlineData("Zorva.TimeObject(nil, 1):LoadAsset('x', Zorva.Engine.Assets.TemplateAsset)")]
    [InlineData("Zorva.DownloadManager.Instance:LoadFile('', function() end, Zorva.Engine.Assets.AudioClip)")]
    public void Members_taking_a_type_are_reachable_with_a_type_table_or_typeof(string call)
    {
        using var w = new ScriptWorld();
        // A member that Lua could not resolve would raise here and fail inside Do, so a nil result
        // means the call itself was made.
        w.Do("result = " + call);
        Assert.True(w.Eval<bool>("result == nil"));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void File_lines_come_from_a_table()
    {
        using var w = new ScriptWorld();
        var file = Path.Combine(w.Zorva.DataFolder, "lines.txt");
        // The path goes in as a value, not as Lua source, so backslashes in it are not read as
        // escapes.
        w.Env.SetGlobal("file", file);
        Assert.True(w.Eval<bool>("Zorva.FileUtil.SafeAppendAllLines2(file, { 'one', 'two' })"));
        Assert.True(w.Eval<bool>("Zorva.FileUtil.SafeAppendAllLines2(file, { 'three' })"));
        Assert.Equal(["one", "two", "three"], File.ReadAllLines(file));
    }
}
