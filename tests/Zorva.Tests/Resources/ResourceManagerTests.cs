/*
 * Runs the resource manager on real bundle files and checks which copy of a bundle opens, how long
 * it stays open and what each load returns. A test writes its files first and then calls StartUp,
 * because the frame it runs makes the managers read the archive index and the manifest. After the
 * loads, the tests look at the catalog, the release pool and the console to see where a bundle
 * came from. That state is shared by the whole process, so the class joins the framework's test
 * collection and disposes its world after each test.
 */
using Zorva.Engine.Assets;

namespace Zorva.Tests.Resources;

/// <summary>
/// Bundle lookup through the search lists, with real bundle files in a temporary writeable root
/// and built-in folder, and the keep-alive of opened bundles in scaled frame time.
/// </summary>
[Collection(nameof(FrameworkState))]
public sealed class ResourceManagerTests : IDisposable
{
    // Quarter seconds add up exactly, and stay below the engine's longest frame.
    private const float Frame = 0.25f;
    /// <summary>
    /// One second is four frames of 0.25 seconds, so 599 seconds take 2396 frames.
    /// </summary>
    private const int FramesPerSecond = 4;

    private const string NotePath = "Assets/ZVAssets/Notes/Note.txt";
    private const string NoteBundle = "zvassets_notes_note.txt.zv";

    private readonly ZorvaWorld zorva = new();

    /// <summary>
    /// Starts the framework without running a frame: the folder paths are known from here on, and a
    /// test can still write bundles before the managers look for them.
    /// </summary>
    public ResourceManagerTests() => zorva.Start(Main.LaunchSceneName);

    public void Dispose() => zorva.Dispose();

    private static AssetCatalog Catalog => ResourceManager.Catalog;

    /// <summary>Runs the start-up (managers, archive index, manifest) on the files written so far.</summary>
    private void StartUp() => zorva.Host.RunFrame(Frame);

    /// <summary>
    /// Null can mean a missing bundle, a missing asset or an asset of another type; tests that must
    /// tell these apart also read the log.
    /// </summary>
    private static string? NoteText() => (ResourceManager.LoadPrefab(NotePath, typeof(TextAsset))?.obj as TextAsset)?.Text;

    /// <summary>
    /// Counts the console lines made of the bundle name, two spaces and the place where it was
    /// found. A request served by a bundle that is already open adds no line, so the tests use this
    /// as the number of openings.
    /// </summary>
    private int FoundLines(string bundleName) =>
        zorva.Log.Console.Count(c => c.Line.StartsWith(bundleName + "  ", StringComparison.Ordinal));

    [Fact]
    public void A_bundle_in_both_folders_comes_from_the_hot_update_folder()
    {
        // Both files carry the same bundle name and differ only in their text, so the text shows
        // which one was opened.
        BundleFiles.Write(BundleFiles.BuiltIn, NoteBundle, BundleFiles.Text(NoteBundle, "Note.txt", "built in"));
        var hot = BundleFiles.Write(BundleFiles.HotUpdate, NoteBundle, BundleFiles.Text(NoteBundle, "Note.txt", "hot update"));
        StartUp();

        Assert.Equal("hot update", NoteText());
        Assert.Equal(hot, Catalog.Find(NoteBundle)!.FilePath);
        // The word after the name tells the source: WriteAB for the hot-update folder, BuildInAB
        // for the built-in one and WriteAWB for the writeable archive.
        Assert.Contains(zorva.Log.Console, c => c.Line == NoteBundle + "  WriteAB" + ConfigManager.WriteablePath + "/?");
    }

    [Fact]
    public void Without_a_hot_update_copy_the_built_in_bundle_is_opened()
    {
        var builtIn = BundleFiles.Write(BundleFiles.BuiltIn, NoteBundle, BundleFiles.Text(NoteBundle, "Note.txt", "built in"));
        StartUp();

        Assert.Equal("built in", NoteText());
        Assert.Equal(builtIn, Catalog.Find(NoteBundle)!.FilePath);
        Assert.Equal(1, FoundLines(NoteBundle));
        Assert.Contains(zorva.Log.Console, c => c.Line == NoteBundle + "  BuildInAB" + ConfigManager.BuildABPath + "/?");
    }

    [Fact]
    public void While_the_writeable_archive_is_active_a_bundle_in_its_index_is_opened_from_it_at_its_offset()
    {
        // The built-in copy is there as a rival: reading the other text shows that the archive
        // comes before the built-in folder.
        BundleFiles.Write(BundleFiles.BuiltIn, NoteBundle, BundleFiles.Text(NoteBundle, "Note.txt", "built in"));
        // The note is the second entry, so its data lies behind the index and the whole Lua
        // bundle, and it can be read only if the offset is used.
        var offsets = BundleFiles.WriteArchive(
            ("lua_main.txt.zv", BundleFiles.Text("lua_main.txt.zv", "main", "print('main')")),
            (NoteBundle, BundleFiles.Text(NoteBundle, "Note.txt", "from the archive")));
        StartUp();
        // Position 2 is the writeable archive; without one the manager reports 0 and the built-in
        // file.
        Assert.Equal(2, AwbManager.Instance.AWB.AwbFilePos);

        Assert.Equal("from the archive", NoteText());
        var bundle = Catalog.Find(NoteBundle)!;
        Assert.Equal(ConfigManager.WriteablePathAWB, bundle.FilePath);
        Assert.Equal(offsets[NoteBundle], bundle.Offset);
        Assert.True(bundle.Offset > 0);
        Assert.Contains(zorva.Log.Console, c => c.Line == NoteBundle + "  WriteAWB?");
    }

    [Fact]
    public void A_loose_hot_update_bundle_still_wins_over_the_archive()
    {
        // Together with the tests above this gives the search order: loose hot-update file,
        // writeable archive, built-in folder.
        BundleFiles.WriteArchive((NoteBundle, BundleFiles.Text(NoteBundle, "Note.txt", "from the archive")));
        BundleFiles.Write(BundleFiles.HotUpdate, NoteBundle, BundleFiles.Text(NoteBundle, "Note.txt", "hot update"));
        StartUp();

        Assert.Equal("hot update", NoteText());
    }

    [Fact]
    public void Two_requests_within_600_seconds_open_the_bundle_once_and_a_request_at_599_seconds_keeps_it_600_more()
    {
        BundleFiles.Write(BundleFiles.BuiltIn, NoteBundle, BundleFiles.Text(NoteBundle, "Note.txt", "built in"));
        StartUp();

        var first = ResourceManager.LoadPrefab(NotePath, typeof(TextAsset))!;
        var bundle = Catalog.Find(NoteBundle)!;
        var record = AutoReleasePool.Instance.GetTimeObject(NoteBundle)!;
        // 2396 frames of 0.25 seconds take the record from 600 seconds down to 1.
        zorva.Host.RunFrames(599 * FramesPerSecond, Frame);
        Assert.Equal(1f, record.ReaminTime, 3);

        var second = ResourceManager.LoadPrefab(NotePath, typeof(TextAsset))!;
        Assert.Same(first.obj, second.obj);
        Assert.Same(record, AutoReleasePool.Instance.GetTimeObject(NoteBundle));
        Assert.Equal(1, FoundLines(NoteBundle));
        // The second request sets the same record back to the full 600 seconds instead of adding
        // to the second that was left.
        Assert.Equal(TimeObject._CACHE_TIME_, record.ReaminTime);

        // 2399 frames leave 0.25 seconds on the record, so the bundle is still open; the one frame
        // after that uses them up and closes it.
        zorva.Host.RunFrames(600 * FramesPerSecond - 1, Frame);
        Assert.True(bundle.IsOpen);
        zorva.Host.RunFrame(Frame);
        Assert.False(bundle.IsOpen);
        Assert.Null(AutoReleasePool.Instance.GetTimeObject(NoteBundle));
        // The asset loaded from it stays valid; the next request opens the bundle again.
        Assert.False(first.obj!.IsDestroyed);
        Assert.Equal("built in", NoteText());
        // One line comes from the first opening and one from this request after the expiry; the
        // request at 599 seconds added none.
        Assert.Equal(2, FoundLines(NoteBundle));
    }

    [Fact]
    public void Dependencies_open_first_in_manifest_order_and_are_kept_alive_by_each_request()
    {
        const string a = "zvassets_notes_a.txt.zv", b = "zvassets_notes_b.txt.zv";
        BundleFiles.Write(BundleFiles.BuiltIn, a, BundleFiles.Text(a, "a.txt", "a"));
        BundleFiles.Write(BundleFiles.BuiltIn, b, BundleFiles.Text(b, "b.txt", "b", a));
        BundleFiles.Write(BundleFiles.BuiltIn, NoteBundle, BundleFiles.Text(NoteBundle, "Note.txt", "note", b));
        // The manifest lists direct dependencies only. The note names b and b names a, so a is
        // reached by way of b.
        BundleFiles.WriteManifest(BundleFiles.BuiltIn, (a, []), (b, [a]), (NoteBundle, [b]));
        StartUp();
        Assert.NotNull(AssetBundleManager.Instance.manifest);

        Assert.Equal("note", NoteText());
        // The deepest dependency opens first: a, then b, then the note. The manifest's own bundle,
        // "android", is left out because it is not part of this chain.
        Assert.Equal([a, b, NoteBundle], Catalog.OpenBundles.Select(x => x.Name).Where(n => n != "android"));

        // 100 seconds are 400 frames and leave 600 - 100 = 500 on the dependency. Asking for the
        // note again must renew a as well, or a would be closed while the note is still kept open.
        zorva.Host.RunFrames(100 * FramesPerSecond, Frame);
        var dependency = AutoReleasePool.Instance.GetTimeObject(a)!;
        Assert.Equal(500f, dependency.ReaminTime, 3);
        Assert.Equal("note", NoteText());
        Assert.Equal(TimeObject._CACHE_TIME_, dependency.ReaminTime);
    }

    [Fact]
    public void A_missing_bundle_or_dependency_is_logged_and_a_missing_bundle_loads_nothing()
    {
        const string gone = "zvassets_notes_gone.txt.zv";
        // The missing bundle is named in the manifest but has no file. A failed dependency is only
        // logged, and the note that needs it still loads.
        BundleFiles.Write(BundleFiles.BuiltIn, NoteBundle, BundleFiles.Text(NoteBundle, "Note.txt", "note", gone));
        BundleFiles.WriteManifest(BundleFiles.BuiltIn, (gone, []), (NoteBundle, [gone]));
        StartUp();

        Assert.Equal("note", NoteText());
        Assert.Contains("LoadAssetBundle has not find " + gone, zorva.Log.Errors);

        Assert.Null(ResourceManager.LoadPrefab("Assets/ZVAssets/Notes/Missing.txt", typeof(TextAsset)));
        Assert.Contains("LoadAssetBundle has not find zvassets_notes_missing.txt.zv", zorva.Log.Errors);
        // A request by plain bundle name fails in the same way as one by asset path: null and a
        // logged error, with no exception.
        Assert.Null(ResourceManager.LoadAssetBundle("nothing.zv", true));
        Assert.Contains("LoadAssetBundle has not find nothing.zv", zorva.Log.Errors);
    }

    [Fact]
    public void A_found_bundle_without_the_asset_yields_nothing()
    {
        // The bundle name fits the requested path, but the asset inside has another name, so the
        // lookup succeeds and only the last step finds nothing.
        BundleFiles.Write(BundleFiles.BuiltIn, NoteBundle, BundleFiles.Text(NoteBundle, "Other.txt", "other"));
        StartUp();

        Assert.Null(ResourceManager.LoadPrefab(NotePath, typeof(TextAsset)));
        Assert.Null(ResourceManager.LoadAsset<TextAsset>(NotePath));
        Assert.Null(ResourceManager.LoadAsset<TextAsset>(string.Empty));
    }

    [Fact]
    public void A_damaged_hot_update_bundle_is_logged_with_its_path_and_the_next_entry_of_the_list_is_used()
    {
        BundleFiles.Write(BundleFiles.BuiltIn, NoteBundle, BundleFiles.Text(NoteBundle, "Note.txt", "built in"));
        var damaged = BundleFiles.Write(BundleFiles.HotUpdate, NoteBundle, "not a bundle at all"u8.ToArray());
        StartUp();

        Assert.Equal("built in", NoteText());
        // The load succeeds from the built-in folder, so this error is what still points to the
        // damaged file.
        Assert.Contains(zorva.Log.Errors, e => e.StartsWith("cannot open bundle " + damaged + ":", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bundle_file_holding_another_bundle_is_refused_by_name()
    {
        // The file name fits the request, but the name stored inside the bundle does not. No other
        // folder has a copy to fall back on, so the load gives null.
        var wrong = BundleFiles.Write(BundleFiles.HotUpdate, NoteBundle, BundleFiles.Text("zvassets_other.txt.zv", "Note.txt", "other"));
        StartUp();

        Assert.Null(NoteText());
        Assert.Contains(zorva.Log.Errors, e => e.StartsWith("cannot open bundle " + wrong + ": it holds the bundle zvassets_other.txt.zv", StringComparison.Ordinal));
        // A refused bundle must not stay in the catalog under the name it holds, where a later
        // request could find it.
        Assert.Null(Catalog.Find("zvassets_other.txt.zv"));
    }

    [Fact]
    public void A_data_table_bundle_is_closed_as_soon_as_its_text_is_read()
    {
        const string bundle = "protobuf_login.bytes.zv";
        // The bundle name is "protobuf_", the table name in lower case and ".bytes.zv"; the asset
        // inside keeps the name "Login".
        BundleFiles.Write(BundleFiles.HotUpdate, bundle, BundleFiles.Text(bundle, "Login", "descriptor bytes"));
        StartUp();

        Assert.Equal("descriptor bytes"u8.ToArray(), ResourceManager.LoadProtoBuf("Login"));
        Assert.Null(Catalog.Find(bundle));
        // Data table bundles do not get the 600-second keep-alive, so there is no timed record
        // under either the bundle name or the table name.
        Assert.Null(AutoReleasePool.Instance.GetTimeObject(bundle));
        Assert.Null(AutoReleasePool.Instance.GetTimeObject("login"));

        // The asset is named with the case the caller gave; only the bundle name is lower-cased.
        Assert.Null(ResourceManager.LoadProtoBuf("login"));
        // The lower-case name leads to the same bundle but to no asset in it, and the bundle does
        // not stay open after that failure either.
        Assert.Null(Catalog.Find(bundle));
    }

    [Fact]
    public void A_Lua_bundle_is_closed_as_soon_as_its_script_is_read_and_the_name_comes_back_normalised()
    {
        const string bundle = "lua_game_ui_login.txt.zv";
        BundleFiles.Write(BundleFiles.BuiltIn, bundle, BundleFiles.Text(bundle, "Login", "return 'login'"));
        StartUp();
        // The loader overwrites this variable through ref. "Game.ui.Login" becomes
        // "game_ui_login", which with "lua_" before it and ".txt.zv" after it names the bundle,
        // while the script inside is stored as "Login".
        var name = "Game.ui.Login";

        Assert.Equal("return 'login'"u8.ToArray(), ResourceManager.CustomLoader(ref name));
        Assert.Equal("game_ui_login", name);
        Assert.Null(Catalog.Find(bundle));
        Assert.Null(AutoReleasePool.Instance.GetTimeObject(bundle));
    }

    /// <summary>
    /// The first name is acceptable and fails only because no bundle exists. The other two contain
    /// a slash and are refused with a message of their own.
    /// </summary>
    [Theory]
    [InlineData("Missing", "LoadAssetBundle has not find protobuf_missing.bytes.zv")]
    [InlineData("../Login", "LoadProtoBuf refuses ../Login: a data table is named without a path")]
    [InlineData("a/b", "LoadProtoBuf refuses a/b: a data table is named without a path")]
    public void A_data_table_that_is_missing_or_names_a_path_loads_nothing(string name, string error)
    {
        StartUp();

        Assert.Null(ResourceManager.LoadProtoBuf(name));
        Assert.Contains(error, zorva.Log.Errors);
    }

    [Fact]
    public void A_sprite_and_a_texture_load_through_their_data_asset_wrappers()
    {
        const string image = "Assets/ZVAssets/UI/Icons/Bag.png";
        var imageBundle = BundleNaming.FromAssetPath(image);
        var png = BundleFiles.FlatPng(4, 2, 255, 0, 0);
        // The texture and the sprite share one name and differ in kind, so a request has to say
        // which type it wants. The sprite entry holds no pixels, only the name of its texture.
        BundleFiles.Write(BundleFiles.BuiltIn, imageBundle, new BundleWriter(imageBundle)
            .Add("Bag.png", AssetKind.Texture, png)
            .Add("Bag.png", AssetKind.Sprite, """{ "texture": "Bag.png" }"""u8.ToArray())
            .ToArray());
        // A wrapper is a data asset with one field that points to the image. It sits in a bundle
        // of its own, so the image bundle is named as its dependency both here and in the manifest
        // below.
        WriteWrapper("zvbuilder_ui_icon_bag.asset.zv", "bag.asset", """{ "type": "ZVSpriteObj", "fields": { "sprite": { "asset": "Assets/ZVAssets/UI/Icons/Bag.png" } } }""", imageBundle);
        WriteWrapper("zvbuilder_ui_icon_bagtex.asset.zv", "bagtex.asset", """{ "type": "ZVTextureObj", "fields": { "texture": { "asset": "Assets/ZVAssets/UI/Icons/Bag.png" } } }""", imageBundle);
        BundleFiles.WriteManifest(BundleFiles.BuiltIn, (imageBundle, []), ("zvbuilder_ui_icon_bag.asset.zv", [imageBundle]), ("zvbuilder_ui_icon_bagtex.asset.zv", [imageBundle]));
        StartUp();

        // The image path is turned into the path of its wrapper: "ui/icon/bag.png" becomes
        // "Assets/ZVBuilder/ui/icon/bag.asset", which is in the bundle
        // "zvbuilder_ui_icon_bag.asset.zv".
        var sprite = ResourceManager.LoadSprite<Sprite>("ui/icon/bag.png");
        var texture = ResourceManager.LoadSprite<Texture>("ui/icon/bagtex.png");

        Assert.NotNull(sprite);
        Assert.Equal((4, 2), (sprite.Texture.Width, sprite.Texture.Height));
        // Both wrappers lead to the same image, which is loaded once and shared.
        Assert.Same(sprite.Texture, texture);
        // A sprite wrapper gives no texture, and other types give nothing.
        Assert.Null(ResourceManager.LoadSprite<Texture>("ui/icon/bag.png"));
        Assert.Null(ResourceManager.LoadSprite<TextAsset>("ui/icon/bag.png"));
        Assert.Null(ResourceManager.LoadSprite<Sprite>(string.Empty));
        Assert.IsType<ZVSpriteObj>(ResourceManager.LoadAsset("Assets/ZVBuilder/ui/icon/bag.asset"));

        // The image bundle itself gives the texture and the sprite, whichever is asked for first.
        Assert.IsType<Texture>(ResourceManager.LoadPrefab(image, typeof(Texture))!.obj);
        Assert.Same(sprite, ResourceManager.LoadPrefab(image, typeof(Sprite))!.obj);
    }

    [Fact]
    public void A_missing_image_wrapper_is_logged_at_normal_level()
    {
        StartUp();

        Assert.Null(ResourceManager.LoadSprite<Sprite>("ui/icon/none.png"));
        // The line names the wrapper that was looked for, with ".asset" in place of ".png", and
        // not the path that the caller gave.
        Assert.Contains(zorva.Log.Console, c => c.Severity == LogSeverity.Info && c.Line.EndsWith(" -- null, not found Assets/ZVBuilder/ui/icon/none.asset", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_bundle_opened_by_path_is_entered_by_name()
    {
        const string path = "Assets/ZVAssets/Scenes/Extra.scene";
        var name = BundleNaming.FromAssetPath(path);
        BundleFiles.Write(BundleFiles.BuiltIn, name, new BundleWriter(name)
            .Add("Extra.scene", AssetKind.Scene, """{ "name": "Extra", "objects": [ { "name": "FromBundle" } ] }"""u8.ToArray())
            .ToArray());
        StartUp();

        // This call only makes the scene available by opening its bundle; the world enters it in
        // the next step, by the name "Extra" and no longer by path.
        Assert.True(ResourceManager.LoadScene(path));
        Assert.True(zorva.World.Scenes.LoadScene("Extra").Succeeded);
        Assert.NotNull(zorva.World.Find("FromBundle"));
        Assert.False(ResourceManager.LoadScene("Assets/ZVAssets/Scenes/None.scene"));
    }

    [Fact]
    public void Dispose_unloads_what_nothing_references_and_spares_held_records()
    {
        const string other = "zvassets_notes_other.txt.zv";
        BundleFiles.Write(BundleFiles.BuiltIn, NoteBundle, BundleFiles.Text(NoteBundle, "Note.txt", "note"));
        BundleFiles.Write(BundleFiles.BuiltIn, other, BundleFiles.Text(other, "Other.txt", "other"));
        StartUp();
        var kept = ResourceManager.LoadPrefab(NotePath, typeof(TextAsset))!;
        var dropped = ResourceManager.LoadPrefab("Assets/ZVAssets/Notes/Other.txt", typeof(TextAsset))!;
        // This moves the record's count away from 1, so the sweep passes over it. The other record
        // keeps its count of 1 and is let go.
        kept.DecreaseRefCount();
        // The sweep on the 100th frame lets go of records with a count of 1.
        zorva.Host.RunFrames(100, Frame);

        // The 100 frames took 25 seconds, far less than the 600-second keep-alive, so both bundles
        // are still open. Dispose does not end the manager's use here: the load below still works.
        ResourceManager.Instance.Dispose();

        Assert.False(kept.obj!.IsDestroyed);
        Assert.True(dropped.obj!.IsDestroyed);
        // Asked for again while its bundle is open, the unloaded asset is read again.
        Assert.False(ResourceManager.LoadPrefab("Assets/ZVAssets/Notes/Other.txt", typeof(TextAsset))!.obj!.IsDestroyed);
    }

    [Fact]
    public void The_writeable_Lua_folder_switches_the_override_on_at_creation_and_at_restart()
    {
        StartUp();
        Assert.False(ResourceManager.IsDebugLua);

        Directory.CreateDirectory(ConfigManager.WriteableLuaPth);
        // The flag does not follow the folder while the game runs. It is worked out when the
        // manager is created and again at Restart, so it is still false here.
        Assert.False(ResourceManager.IsDebugLua);
        ResourceManager.Instance.Restart();
        Assert.True(ResourceManager.IsDebugLua);
        Assert.Contains(zorva.Log.Console, c => c.Severity == LogSeverity.Warning && c.Line.EndsWith(" -- Debug Lua == True!", StringComparison.Ordinal));

        // Switching the override off takes both steps too: the folder has to go and the manager
        // has to restart.
        Directory.Delete(ConfigManager.WriteableLuaPth);
        ResourceManager.Instance.Restart();
        Assert.False(ResourceManager.IsDebugLua);
    }

    /// <summary>
    /// Writes a bundle with one JSON data asset into the built-in folder and stores the dependency
    /// in the bundle itself. The manifest is separate, so a test that writes one has to list the
    /// same dependency there.
    /// </summary>
    private static void WriteWrapper(string bundleName, string assetName, string json, string dependency) =>
        BundleFiles.Write(BundleFiles.BuiltIn, bundleName, new BundleWriter(bundleName)
            .Add(assetName, AssetKind.Data, System.Text.Encoding.UTF8.GetBytes(json))
            .AddDependency(dependency)
            .ToArray());
}
