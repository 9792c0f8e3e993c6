/*
 * Checks how ZVAwbFile reads an archive's index: a big-endian 32-bit count, then for each entry a
 * 32-bit name length, the name and a 64-bit size, with the data after the last entry. Most tests
 * build bytes with AwbArchive, damage them if needed, and pass them through LoadBytes, which
 * writes the writeable file and loads it. A damaged index must fail with one logged error, while
 * sizes that overrun the file only bring a warning. ReadOffset is static, so it describes the
 * latest load.
 */
using System.Buffers.Binary;

namespace Zorva.Tests.Resources;

[Collection(nameof(FrameworkState))]
public sealed class ZVAwbFileTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly TempFolder temp = new();
    private readonly ZVAwbFile awb = new();

    public void Dispose()
    {
        temp.Dispose();
        log.Dispose();
    }

    private string Writeable => temp.P("files/0/android.awb");

    /// <summary>
    /// No test here writes a file at this path; it only serves as the path to report when the
    /// writeable archive is absent.
    /// </summary>
    private string BuildIn => temp.P("StreamingAssets/android.awb");

    /// <summary>
    /// Loads into the same awb instance on each call, so a second call within a test also checks
    /// that earlier state is replaced.
    /// </summary>
    private bool LoadBytes(byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Writeable)!);
        File.WriteAllBytes(Writeable, bytes);
        return awb.Load(Writeable, BuildIn);
    }

    [Fact]
    public void Offsets_follow_the_index_and_the_sizes_before_them()
    {
        Assert.True(LoadBytes(AwbArchive.Build(("abc", 10), ("defgh", 20))));
        // The count takes 4 bytes, "abc" 4+3+8=15 and "defgh" 4+5+8=17, so data starts at
        // 4+15+17=36. The second entry follows the first one's 10 bytes, at 46.
        Assert.Equal(36, ZVAwbFile.ReadOffset);
        Assert.Equal(36UL, awb.Offset("abc"));
        Assert.Equal(46UL, awb.Offset("defgh"));
        Assert.Equal(2, awb.AwbFilePos);
        Assert.Equal(Writeable, awb.AwbFile);
        Assert.Contains(log.Console, c => c.Line == "awb contains file count:2");
        Assert.Contains(log.Lines, l => LogCapture.StripTime(l) == "awbFile:" + Writeable);
    }

    [Fact]
    public void Names_match_exactly_and_unknown_names_give_zero()
    {
        // "Ü" lies outside ASCII, so it is found only if the reader decodes names as the builder
        // encoded them.
        Assert.True(LoadBytes(AwbArchive.Build(("lua_main.txt.zv", 4), ("Ü", 1))));
        // Zero can stand for "not found" because the 4-byte count always comes before the data, so
        // no real entry starts there.
        Assert.NotEqual(0UL, awb.Offset("lua_main.txt.zv"));
        Assert.NotEqual(0UL, awb.Offset("Ü"));
        Assert.Equal(0UL, awb.Offset("LUA_MAIN.TXT.ZV"));
        Assert.Equal(0UL, awb.Offset("missing"));
    }

    [Fact]
    public void An_empty_archive_is_an_empty_index()
    {
        Assert.True(LoadBytes(AwbArchive.Build()));
        Assert.Equal(0, awb.Count);
        Assert.Equal(4, ZVAwbFile.ReadOffset);
    }

    [Fact]
    public void Without_a_writeable_archive_nothing_is_read_and_the_built_in_path_is_kept()
    {
        // Loads one entry first, so the zero count below shows that a missing file also clears the
        // old index.
        Assert.True(LoadBytes(AwbArchive.Build(("a", 1))));
        File.Delete(Writeable);
        Assert.False(awb.Load(Writeable, BuildIn));
        Assert.Equal(0, awb.AwbFilePos);
        Assert.Equal(BuildIn, awb.AwbFile);
        Assert.Equal(0, awb.Count);
    }

    /// <summary>
    /// Each row holds a label, the file's bytes and the entries left after the failure. A broken
    /// index keeps none, even when its first entry is complete; a duplicate name keeps the two
    /// entries before it.
    /// </summary>
    public static TheoryData<string, byte[], int> BadIndexes()
    {
        // This archive is 38 bytes long, 33 of index and 5 of data. In "name running into the
        // end", a length of 12 at 19 stretches the name over bytes 23 to 34, leaving 3 bytes where
        // the size needs 8.
        var good = AwbArchive.Build(("abc", 3), ("de", 2));
        // Patches a clone, so the rows built from the same archive do not affect each other.
        byte[] With(int at, int value)
        {
            var copy = (byte[])good.Clone();
            BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(at), value);
            return copy;
        }
        byte[] WithLong(int at, long value)
        {
            var copy = (byte[])good.Clone();
            BinaryPrimitives.WriteInt64BigEndian(copy.AsSpan(at), value);
            return copy;
        }
        // Layout of good: count @0, L0 @4, "abc" @8, S0 @11, L1 @19, "de" @23, S1 @25, data @33.
        return new()
        {
            { "empty file", [], 0 },
            { "negative count", With(0, -1), 0 },
            { "absurd count", With(0, int.MaxValue), 0 },
            { "count larger than the entries present", With(0, 3), 0 },
            { "negative name length", With(4, -5), 0 },
            { "name longer than the file", With(4, int.MaxValue), 0 },
            { "name running into the end", With(19, 12), 0 },
            { "negative size", WithLong(11, -1), 0 },
            { "index cut inside an entry", good[..21], 0 },
            { "index cut inside the count", good[..3], 0 },
            { "duplicate name", AwbArchive.Build(("a", 1), ("b", 1), ("a", 1)), 2 },
        };
    }

    [Theory]
    [MemberData(nameof(BadIndexes))]
    public void A_bad_index_ends_the_read_with_one_logged_failure(string name, byte[] bytes, int entriesKept)
    {
        _ = name;
        Assert.False(LoadBytes(bytes));
        // The position stays 2 because the writeable file was found, even though its index could
        // not be used.
        Assert.Equal(2, awb.AwbFilePos);
        Assert.Equal(entriesKept, awb.Count);
        var error = Assert.Single(log.Console, c => c.Severity == LogSeverity.Error);
        Assert.Contains("Exception", error.Line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The second offset is 33 plus the first size, whether or not the data exists. With sizes 3
    /// and 3 the last entry would end at 39 in a 38-byte file. With long.MaxValue the sum passes
    /// the signed range and fits only in a ulong.
    /// </summary>
    public static TheoryData<string, long, long, ulong> ShortData() => new()
    {
        // Two entries "abc" and "de" at offset 33, sizes as given; data of 5 bytes really present.
        { "last entry one byte short", 3, 3, 36UL },
        { "last entry past the end", 3, long.MaxValue, 36UL },
        { "first entry past the end", 1L << 40, 2, 33UL + (1UL << 40) },
        { "second offset beyond a signed 64-bit offset", long.MaxValue, long.MaxValue, 33UL + long.MaxValue },
    };

    [Theory]
    [MemberData(nameof(ShortData))]
    public void Entries_whose_data_runs_past_the_end_are_indexed_as_the_index_says(string name, long firstSize, long secondSize, ulong secondOffset)
    {
        _ = name;
        var bytes = AwbArchive.Build(("abc", 3), ("de", 2));
        // Bytes 11 and 25 hold the two sizes; names and lengths stay as they were, so the index
        // still ends at 33.
        BinaryPrimitives.WriteInt64BigEndian(bytes.AsSpan(11), firstSize);
        BinaryPrimitives.WriteInt64BigEndian(bytes.AsSpan(25), secondSize);

        Assert.True(LoadBytes(bytes));

        Assert.Equal(2, awb.Count);
        Assert.Equal(33UL, awb.Offset("abc"));
        Assert.Equal(secondOffset, awb.Offset("de"));
        Assert.DoesNotContain(log.Console, c => c.Severity == LogSeverity.Error);
        // One warning covers the load, even in the rows where both entries run past the end.
        var warning = Assert.Single(log.Console, c => c.Severity == LogSeverity.Warning);
        Assert.Contains("runs past the end of the file", warning.Line, StringComparison.Ordinal);
    }

    [Fact]
    public void Each_load_starts_from_an_empty_index()
    {
        Assert.True(LoadBytes(AwbArchive.Build(("old", 1))));
        Assert.True(LoadBytes(AwbArchive.Build(("new", 1))));
        Assert.Equal(0UL, awb.Offset("old"));
        Assert.Equal(1, awb.Count);
    }

    /// <summary>
    /// Random and mutated index files: the read never throws, never allocates much beyond the
    /// file's own size, and whatever it indexes lies after the index.
    /// </summary>
    [Fact]
    public void Fuzzed_indexes_never_throw_and_never_allocate_beyond_the_file()
    {
        // The fixed seed repeats the same sequence, so the case number in a failure message leads
        // back to the same bytes.
        var random = new Random(20261223);
        var seeds = new[]
        {
            AwbArchive.Build(("lua_main.txt.zv", 40), ("zvassets_ui_icons_login.png.zv", 25), ("x", 0)),
            AwbArchive.Build(("a", 1), ("bb", 2), ("ccc", 3), ("dddd", 4), ("eeeee", 5)),
            AwbArchive.Build(("only", 300)),
        };
        int[] extremes = [-1, int.MinValue, int.MaxValue, 0x7FFFFFF0, 0x10000, 0, 1, 255];
        var path = Writeable;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var loaded = 0;

        for (var i = 0; i < 4000; i++)
        {
            byte[] bytes;
            // Every fourth case is pure noise; the others start from a valid archive, so that they
            // get past the count more often.
            if (i % 4 == 0)
            {
                bytes = new byte[random.Next(0, 200)];
                random.NextBytes(bytes);
            }
            else
            {
                bytes = (byte[])seeds[random.Next(seeds.Length)].Clone();
                var mutations = random.Next(1, 4);
                // A cut can shorten the array between mutations, so the length is checked each
                // time. With 5 bytes the 32-bit write below starts at 0 or 1, and both leave room
                // for its 4 bytes.
                for (var m = 0; m < mutations && bytes.Length > 4; m++)
                {
                    switch (random.Next(4))
                    {
                        case 0:
                            bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                            break;
                        case 1:
                            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(random.Next(bytes.Length - 3)), extremes[random.Next(extremes.Length)]);
                            break;
                        case 2:
                            bytes = bytes[..random.Next(bytes.Length)];
                            break;
                        default:
                            bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                            break;
                    }
                }
            }
            File.WriteAllBytes(path, bytes);
            // Clears the previous case's lines, since the checks below count this case's errors
            // alone.
            log.Clear();

            // The counter covers this thread only, so Load must do its work here to be measured. A
            // 100-byte file may cost up to 65,536+800=66,336 bytes.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var ok = awb.Load(path, BuildIn);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            // File buffers, the logged failure and the index itself: a fixed allowance plus a few
            // times the file (names are held as UTF-16), never anything a length field asks for.
            Assert.True(allocated < 64 * 1024 + 8L * bytes.Length, $"case {i}: {allocated} bytes for a file of {bytes.Length}");
            // The smallest entry has an empty name and takes 4+8=12 bytes after the 4-byte count,
            // so a 40-byte file can hold at most 3.
            Assert.True(awb.Count <= Math.Max(0, (bytes.Length - 4) / 12), $"case {i}: {awb.Count} entries");
            if (ok)
            {
                loaded++;
                Assert.All(awb.Entries.Values, offset => Assert.True(offset >= (ulong)ZVAwbFile.ReadOffset, $"case {i}: offset {offset}"));
                Assert.DoesNotContain(log.Console, c => c.Severity == LogSeverity.Error);
            }
            else
            {
                Assert.Single(log.Console, c => c.Severity == LogSeverity.Error);
            }
        }
        // The mutations must leave some archives whole, or the fuzzing proves nothing about them.
        Assert.InRange(loaded, 1, 3999);
    }
}
