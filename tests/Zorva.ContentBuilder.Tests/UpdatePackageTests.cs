/*
 * Checks UpdatePackage.Create, which compares a build's manifest with an earlier one and zips what
 * differs. The tests share one pattern: build, keep the manifest, change sources, build again,
 * create the zip. They then check the result's lists, the zip's entries or its bytes, with the
 * bundles stored loose or packed into one archive.
 */
using ICSharpCode.SharpZipLib.Zip;
using Zorva.Engine.Assets;

namespace Zorva.ContentBuilder.Tests;

public sealed class UpdatePackageTests : IDisposable
{
    private readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Call this after the first build and before the second, which writes over the manifest. Only
    /// the manifest is copied, since the comparison needs none of the old bundles.
    /// </summary>
    private string KeepPreviousManifest()
    {
        var previous = Path.Combine(content.Root, "previous");
        Directory.CreateDirectory(previous);
        File.Copy(Path.Combine(content.Output, "android"), Path.Combine(previous, "android"));
        return previous;
    }

    /// <summary>
    /// Names come in the order of the zip's entries, so comparing them checks the order as well.
    /// </summary>
    private static string[] ZipNames(string zip)
    {
        using var file = new ZipFile(zip);
        return file.Cast<ZipEntry>().Select(e => e.Name).ToArray();
    }

    [Fact]
    public void The_update_zip_holds_the_changed_and_new_bundles_and_the_manifest()
    {
        content.Build();
        var previous = KeepPreviousManifest();
        // One script is changed, one added and one deleted, so each way a bundle can differ occurs
        // once.
        content.Write("Lua/Game/ui/Login.lua", "return 2");
        content.Write("Lua/Game/New.lua", "return 3");
        File.Delete(Path.Combine(content.Content, "Lua/main.lua"));
        content.Build();
        var zip = Path.Combine(content.Root, "update.zip");

        var result = UpdatePackage.Create(content.Output, previous, zip, packArchive: false);

        string[] expected = ["android", "lua_game_new.txt.zv", "lua_game_ui_login.txt.zv"];
        Assert.Equal(expected, result.Included);
        // A deleted source has nothing to pack: its bundle is reported in Gone and is missing from
        // the zip.
        Assert.Equal(["lua_main.txt.zv"], result.Gone);
        Assert.Equal(expected, ZipNames(zip));
        using var file = new ZipFile(zip);
        using var stream = file.GetInputStream(file.GetEntry("lua_game_ui_login.txt.zv"));
        var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        Assert.Equal(File.ReadAllBytes(Path.Combine(content.Output, "lua_game_ui_login.txt.zv")), bytes.ToArray());
    }

    [Fact]
    public void Packed_into_an_archive_the_update_holds_one_archive_of_the_changed_bundles()
    {
        content.Build();
        // The manifest file is passed here instead of its folder; Create accepts both.
        var previous = Path.Combine(KeepPreviousManifest(), "android");
        content.Write("ZVAssets/UI/Prefabs/Item.prefab", """{ "name": "Item", "components": [] }""");
        content.Build();
        var zip = Path.Combine(content.Root, "update.zip");

        UpdatePackage.Create(content.Output, previous, zip, packArchive: true);

        Assert.Equal(["android.awb"], ZipNames(zip));
        var unpacked = Path.Combine(content.Root, "unpacked");
        new FastZip().ExtractZip(zip, unpacked, null);
        var archive = Path.Combine(unpacked, "android.awb");
        // The index starts with the manifest, then lists the one changed bundle, so that bundle is
        // entry 1 below.
        Assert.Equal(["android", "zvassets_ui_prefabs_item.prefab.zv"], PackedArchive.ReadIndex(archive).Select(e => e.Name));
        var catalog = new AssetCatalog();
        var item = PackedArchive.ReadIndex(archive)[1];
        // The bundle is opened inside the archive at its offset, without being unpacked first.
        var template = catalog.OpenAt(archive, item.Offset)!.LoadAsset<TemplateAsset>("Item.prefab")!;
        // The source has a space after the colon and the bundle has none: the build stores the
        // JSON in compact form.
        Assert.Contains("\"components\":[]", template.Json);
        catalog.CloseAll(true);
    }

    [Fact]
    public void Nothing_changed_writes_no_zip()
    {
        content.Build();
        var previous = KeepPreviousManifest();
        content.Build();
        var zip = Path.Combine(content.Root, "update.zip");

        var result = UpdatePackage.Create(content.Output, previous, zip, packArchive: false);

        // A null ZipPath tells the caller that there was nothing to pack.
        Assert.Null(result.ZipPath);
        Assert.False(File.Exists(zip));
    }

    [Fact]
    public void The_same_changes_give_the_same_zip()
    {
        content.Build();
        var previous = KeepPreviousManifest();
        content.Write("Lua/main.lua", "print('again')");
        content.Build();
        var a = Path.Combine(content.Root, "a.zip");
        var b = Path.Combine(content.Root, "b.zip");

        UpdatePackage.Create(content.Output, previous, a, false);
        UpdatePackage.Create(content.Output, previous, b, false);

        // The bytes must match, so nothing in the zip, entry times included, may depend on when it
        // was made.
        Assert.Equal(File.ReadAllBytes(a), File.ReadAllBytes(b));
    }
}
