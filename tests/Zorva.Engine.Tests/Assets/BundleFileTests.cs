/*
 * Checks what a written bundle file gives back when opened and how damaged, truncated, foreign or
 * duplicate files are refused. Tests build bytes with BundleWriter, alter or join them in memory,
 * write them to a temporary folder and open them through the catalog. Damage to the header or
 * index and missing bytes are caught at open and reported in TryOpen's error text, while a damaged
 * payload shows only when its entry is loaded. Each test has its own catalog, so the list of open
 * bundles can be compared exactly.
 */
using System.Text;
using Zorva.Engine.Assets;

namespace Zorva.Engine.Tests.Assets;

public sealed class BundleFileTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly AssetCatalog catalog = new();

    public void Dispose()
    {
        catalog.CloseAll(destroyLoadedObjects: true);
        folder.Dispose();
    }

    /// <summary>
    /// Entries keep the order given and the last text ends the file, which the damage tests rely on
    /// to find the payload bytes.
    /// </summary>
    private static byte[] TextBundle(string name, params (string Entry, string Text)[] texts)
    {
        var w = new BundleWriter(name);
        foreach (var (entry, text) in texts)
        {
            w.Add(entry, AssetKind.Text, Encoding.UTF8.GetBytes(text));
        }
        return w.ToArray();
    }

    [Fact]
    public void A_bundle_file_lists_its_entries_and_loads_them_by_name_and_type()
    {
        var w = new BundleWriter("lua_game_login.txt.zv").AddDependency("other.zv");
        w.Add("Login", AssetKind.Text, "return 1"u8.ToArray());
        w.Add("Icon.png", AssetKind.Texture, TestImages.Solid(2, 2, 10, 20, 30));
        var path = folder.Write("lua_game_login.txt.zv", w.ToArray());

        var bundle = catalog.OpenFile(path);

        Assert.NotNull(bundle);
        Assert.Equal("lua_game_login.txt.zv", bundle.Name);
        Assert.Equal(["Login", "Icon.png"], bundle.Entries.Select(e => e.Name));
        Assert.Equal(["other.zv"], bundle.Dependencies);
        Assert.Equal("return 1", bundle.LoadAsset<TextAsset>("Login")!.Text);
        // The name exists but with another type, which gives null just as a missing name does. The
        // base type Asset, used below, accepts an entry of another kind.
        Assert.Null(bundle.LoadAsset<Texture>("Login"));
        Assert.Null(bundle.LoadAsset<TextAsset>("Missing"));
        Assert.IsType<Texture>(bundle.LoadAsset("Icon.png", typeof(Asset)));
        // Repeated loads return the same object, not a second copy.
        Assert.Same(bundle.LoadAsset<TextAsset>("Login"), bundle.LoadAsset<TextAsset>("Login"));
        Assert.Same(bundle, catalog.Find("lua_game_login.txt.zv"));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(37, 0)]
    [InlineData(37, 5000)]
    public void Bundles_open_in_place_at_an_offset_of_a_larger_file(int before, int after)
    {
        var big = new string('x', 6000); // past the bytes read at open, so read from the file later
        var a = TextBundle("a.zv", ("A", "first"));
        var b = TextBundle("b.zv", ("B", big), ("C", "small"));
        // With before = 37, the first bundle starts at 37 and the second at 37 + a.Length. Zeros
        // surround them, so neither bundle may assume that it starts or ends with the file.
        var file = new byte[before].Concat(a).Concat(b).Concat(new byte[after]).ToArray();
        var path = folder.Write("packed.bin", file);

        var first = catalog.OpenAt(path, before);
        var second = catalog.OpenAt(path, before + a.Length);

        Assert.Equal("first", first!.LoadAsset<TextAsset>("A")!.Text);
        Assert.Equal(big, second!.LoadAsset<TextAsset>("B")!.Text);
        Assert.Equal("small", second.LoadAsset<TextAsset>("C")!.Text);
        // The length is the bundle's own and does not count the bytes that follow it.
        Assert.Equal(b.Length, second.Length);
    }

    [Fact]
    public void Every_truncation_of_a_bundle_fails_to_open_with_a_message_naming_the_file()
    {
        var bytes = TextBundle("t.zv", ("T", "some text"), ("U", "more"));
        // An unrelated bundle stays open throughout, to show that failed opens leave the catalog
        // as it was.
        var other = catalog.OpenFile(folder.Write("other.zv", TextBundle("other.zv", ("O", "kept"))));
        // Runs from an empty file to one missing just its last payload byte, so even a cut that
        // spares header and index must be noticed at open.
        for (var length = 0; length < bytes.Length; length++)
        {
            var path = folder.Write($"cut{length}.zv", bytes[..length]);

            Assert.False(catalog.TryOpen(path, 0, out var bundle, out var error));

            Assert.Null(bundle);
            Assert.Contains(path, error);
            Assert.Contains("truncated", error);
        }
        Assert.Equal([other!], catalog.OpenBundles);
        Assert.Equal("kept", other!.LoadAsset<TextAsset>("O")!.Text);
    }

    [Fact]
    public void A_flipped_byte_in_the_header_or_index_fails_the_open()
    {
        var bytes = TextBundle("t.zv", ("T", "text"));
        // The four payload bytes come last, so everything before this position is header or index.
        var indexEnd = bytes.Length - "text".Length;
        for (var i = 0; i < indexEnd; i++)
        {
            if (i is >= 6 and < 8)
            {
                continue; // reserved
            }
            var damaged = (byte[])bytes.Clone();
            // XOR flips one bit, so the byte is certain to change whatever its value.
            damaged[i] ^= 0x40;
            var path = folder.Write($"bad{i}.zv", damaged);

            Assert.False(catalog.TryOpen(path, 0, out _, out var error), $"byte {i}");
            Assert.StartsWith("cannot open bundle " + path, error);
        }
        Assert.Empty(catalog.OpenBundles);
    }

    [Fact]
    public void A_damaged_payload_loads_nothing_and_leaves_the_bundle_usable()
    {
        var bytes = TextBundle("t.zv", ("Good", "fine"), ("Bad", "broken"));
        // Turns the final 'n' of "broken" into 'o'. The result is still valid text, so only an
        // integrity check on the payload can notice.
        bytes[^1] ^= 0x01;
        var bundle = catalog.OpenFile(folder.Write("t.zv", bytes))!;

        Assert.Null(bundle.LoadAsset<TextAsset>("Bad"));
        Assert.Equal("fine", bundle.LoadAsset<TextAsset>("Good")!.Text);
    }

    [Fact]
    public void Missing_files_offsets_past_the_end_and_foreign_files_are_refused()
    {
        // The text is 36 bytes long: offset 1000 lies beyond it, while at offset 0 it is the
        // content that gets refused.
        var text = folder.Write("plain.txt", "not a bundle at all, just some words"u8.ToArray());

        Assert.False(catalog.TryOpen(Path.Combine(folder.Path, "none.zv"), 0, out _, out var missing));
        Assert.False(catalog.TryOpen(text, 1000, out _, out var past));
        Assert.False(catalog.TryOpen(text, 0, out _, out var foreign));

        Assert.Contains("none.zv", missing);
        Assert.Contains("past the end", past);
        Assert.Contains("not a bundle", foreign);
    }

    [Fact]
    public void A_second_bundle_of_the_same_name_is_refused_while_the_first_is_open()
    {
        var path = folder.Write("t.zv", TextBundle("t.zv", ("T", "x")));
        var first = catalog.OpenFile(path);

        Assert.False(catalog.TryOpen(path, 0, out _, out var error));
        Assert.Contains("already open", error);

        // Closing frees the name even though loaded objects are kept, so the same file can be
        // opened again.
        first!.Close(destroyLoadedObjects: false);
        Assert.NotNull(catalog.OpenFile(path));
    }

    [Fact]
    public void The_same_inputs_always_give_the_same_bytes()
    {
        // Two separate writes must agree byte for byte, so nothing that varies between runs, such
        // as the time, may enter the output.
        Assert.Equal(TextBundle("t.zv", ("A", "1"), ("B", "2")), TextBundle("t.zv", ("A", "1"), ("B", "2")));
    }
}
