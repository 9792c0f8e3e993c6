/*
 * Builds a small content tree with the real builder and reads the result back through the engine's
 * own AssetCatalog, so the tests cover both what is written and whether the player can load it.
 * Most tests follow one path: change a source through the fixture, call Build, then check the
 * result record, the bundles in the output folder or the message of a ContentBuildException. The
 * catalog is shared by a test's own steps and by LoadManifest, which needs a finished build.
 * Fixture, catalog and component types are set up anew for each case and closed in Dispose.
 */
using System.Buffers.Binary;
using System.Text;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Tests.Assets;

namespace Zorva.ContentBuilder.Tests;

public sealed class ContentBuilderTests : IDisposable
{
    private readonly ContentFixture content = new();
    private readonly AssetCatalog catalog = new();

    public ContentBuilderTests()
    {
        // The registered names are those that templates give in "type", so the catalog can turn an
        // "Image" or "Text" component into the small classes at the end of this class.
        catalog.ComponentTypes.Register<TestImage>("Image");
        catalog.ComponentTypes.Register<TestText>("Text");
    }

    public void Dispose()
    {
        // Bundles are closed before the fixture goes, since they were opened from files in its
        // folders.
        catalog.CloseAll(destroyLoadedObjects: true);
        content.Dispose();
    }

    [Fact]
    public void Every_source_becomes_one_bundle_named_by_the_rules_plus_the_manifest()
    {
        var result = content.Build();

        Assert.Equal(ContentFixture.BundleNames, result.Built);
        Assert.Empty(result.Skipped);
        Assert.True(result.ManifestWritten);
        // Names starting with a dot are left out, so such a file in the output folder does not
        // count as an extra bundle. The manifest is expected on disk as android but not in Built;
        // ManifestWritten reports it instead.
        var files = Directory.GetFiles(content.Output).Select(Path.GetFileName).Where(f => !f!.StartsWith('.')).Order(StringComparer.Ordinal);
        Assert.Equal(ContentFixture.BundleNames.Append("android").Order(StringComparer.Ordinal), files);
    }

    /// <summary>
    /// The bundle name is lower case with folders joined by underscores, while the asset inside can
    /// keep the case of its source: Lua/Game/ui/Login.lua becomes lua_game_ui_login.txt.zv holding
    /// "Login".
    /// </summary>
    [Theory]
    [InlineData("lua_game_ui_login.txt.zv", "Login", "return {}")]
    [InlineData("lua_hotfix_hotfixmain.txt.zv", "hotfixmain", "-- nothing to fix")]
    [InlineData("protobuf_login.bytes.zv", "Login", "\u0001\u0002descriptor")]
    public void Scripts_and_data_tables_are_text_assets_named_by_their_last_segment(string bundle, string asset, string text)
    {
        content.Build();

        var b = catalog.OpenFile(Path.Combine(content.Output, bundle))!;

        Assert.Equal(text, b.LoadAsset<TextAsset>(asset)!.Text);
    }

    [Fact]
    public void The_manifest_gives_transitive_dependencies_from_templates_and_scenes_in_a_stable_order()
    {
        content.Build();
        var manifest = LoadManifest();

        Assert.Equal(ContentFixture.BundleNames, manifest.GetAllBundles());
        // Direct dependencies come in ordinal name order, fonts before icons. The transitive lists
        // below have another order: a bundle stands after the ones it needs, so Item follows its
        // image and font, and Login follows Item in the scene's list. Opening bundles in list
        // order therefore never meets a missing dependency.
        Assert.Equal(["zvassets_fonts_sans.ttf.zv", "zvassets_ui_icons_bag.png.zv"], manifest.GetDirectDependencies("zvassets_ui_prefabs_item.prefab.zv"));
        Assert.Equal(
            ["zvassets_ui_icons_bag.png.zv", "zvassets_fonts_sans.ttf.zv", "zvassets_ui_prefabs_item.prefab.zv"],
            manifest.GetAllDependencies("zvassets_ui_prefabs_login.prefab.zv"));
        Assert.Equal(
            ["zvassets_ui_icons_bag.png.zv", "zvassets_fonts_sans.ttf.zv", "zvassets_ui_prefabs_item.prefab.zv", "zvassets_ui_prefabs_login.prefab.zv"],
            manifest.GetAllDependencies("zvassets_scenes_main.scene.zv"));
        Assert.Equal(["zvassets_ui_icons_bag.png.zv"], manifest.GetAllDependencies("zvbuilder_ui_icon_bag.asset.zv"));
        Assert.Empty(manifest.GetAllDependencies("lua_main.txt.zv"));
    }

    [Fact]
    public void A_template_opened_with_its_dependencies_instantiates_with_its_sprites_font_and_nested_template()
    {
        content.Build();
        var manifest = LoadManifest();
        var login = "zvassets_ui_prefabs_login.prefab.zv";
        // Dependencies are opened first and Login last, so the sprite, font and nested template it
        // refers to are already in the catalog when the template is loaded and instantiated.
        foreach (var dependency in manifest.GetAllDependencies(login))
        {
            catalog.OpenFile(Path.Combine(content.Output, dependency));
        }
        var template = catalog.OpenFile(Path.Combine(content.Output, login))!.LoadAsset<TemplateAsset>("Login.prefab")!;
        var world = new HeadlessHost().World;

        var copy = world.Instantiate(template.Template!)!;

        // The stored JSON must carry no // comment text, whatever the source file held.
        Assert.DoesNotContain("//", template.Json);
        Assert.Equal("Assets/ZVAssets/UI/Prefabs/Login.prefab", template.SourcePath);
        Assert.Equal("Bag.png", copy.GetComponent<TestImage>()!.Sprite!.Name);
        // Child 0 comes from the nested Item template, so the checks on it also prove that
        // references inside a nested template are resolved.
        var item = copy.Transform.GetChild(0).SceneObject;
        Assert.Equal("Item", item.Name);
        var sprite = item.GetComponent<TestImage>()!.Sprite;
        var font = item.GetComponent<TestText>()!.Font;
        Assert.Equal("Bag", item.GetComponent<TestText>()!.Content);
        // Item shows a named part of the image, not the whole: the rectangle is 4 by 4 while the
        // texture behind it is the full 8 by 8.
        Assert.Equal(new PixelRect(4, 4, 4, 4), sprite!.Rect);
        Assert.Equal(16, sprite.PixelsPerUnit);
        Assert.Equal((8, 8), (sprite.Texture.Width, sprite.Texture.Height));
        // Byte offset of pixel (5, 5), which lies inside the sprite's rectangle: 5 full rows of 8
        // pixels plus 5 is 45, times 4 bytes per RGBA pixel is 180. Bytes 180 to 183 must be
        // opaque black.
        var at = ((5 * 8) + 5) * 4;
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, sprite.Texture.Pixels[at..(at + 4)]);
        Assert.True(font!.HasGlyph('B'));
    }

    [Fact]
    public void The_packed_archive_has_the_big_endian_index_and_every_bundle_opens_in_place()
    {
        var result = content.Build(awb: true);
        var archive = Path.Combine(content.Content, "StreamingAssets", "android.awb");
        Assert.Equal(archive, result.ArchiveWritten);

        var bytes = File.ReadAllBytes(archive);
        // The archive holds the manifest bundle as well as the content bundles, in ordinal order,
        // which puts android first.
        var names = ContentFixture.BundleNames.Append("android").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(names.Length, BinaryPrimitives.ReadInt32BigEndian(bytes));
        // The index is a 4-byte count, then for each entry a 4-byte name length, the UTF-8 name
        // and an 8-byte size. The entry for android takes 4 + 7 + 8 = 19 bytes. No offset is
        // stored, so a reader has to add up the sizes, starting from the end of this header.
        var header = 4 + names.Sum(n => 4 + Encoding.UTF8.GetByteCount(n) + 8);
        var firstNameLength = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(4));
        // The first name starts at byte 8, after the count and its own length field; its size
        // follows directly after the name.
        Assert.Equal(names[0], Encoding.UTF8.GetString(bytes, 8, firstNameLength));
        Assert.Equal(new FileInfo(Path.Combine(content.Output, names[0])).Length, BinaryPrimitives.ReadInt64BigEndian(bytes.AsSpan(8 + firstNameLength)));

        var index = PackedArchive.ReadIndex(archive);
        Assert.Equal(names, index.Select(e => e.Name));
        // These two checks pin both ends of the data: the first bundle starts right after the
        // index and the last one ends at the last byte of the archive, with no padding or trailer.
        Assert.Equal(header, index[0].Offset);
        Assert.Equal(bytes.Length, index[^1].Offset + index[^1].Size);
        foreach (var entry in index)
        {
            // The packed bytes must equal the loose file. The casts to int suit only a small
            // archive like this one, as spans are indexed by int.
            Assert.Equal(File.ReadAllBytes(Path.Combine(content.Output, entry.Name)), bytes.AsSpan((int)entry.Offset, (int)entry.Size).ToArray());
            var bundle = catalog.OpenAt(archive, entry.Offset);
            Assert.Equal(entry.Name, bundle!.Name);
            // Loading each entry as the base type Asset checks that its content can be read at an
            // offset inside the archive, not just that the bundle opens.
            Assert.All(bundle.Entries, e => Assert.NotNull(bundle.LoadAsset(e.Name, typeof(Asset))));
        }
    }

    [Fact]
    public void A_second_build_skips_unchanged_inputs_and_rebuilds_only_what_changed()
    {
        content.Build(awb: true);
        // The write time is kept to show that a skipped bundle is not touched on disk; a rewrite
        // with equal bytes would still alter it.
        var stamp = File.GetLastWriteTimeUtc(Path.Combine(content.Output, "lua_main.txt.zv"));

        var again = content.Build(awb: true);
        Assert.Empty(again.Built);
        Assert.Equal(ContentFixture.BundleNames, again.Skipped);
        Assert.False(again.ManifestWritten);
        Assert.Null(again.ArchiveWritten);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(content.Output, "lua_main.txt.zv")));

        content.Write("Lua/Game/ui/Login.lua", "return { changed = true }");
        // The .sprite file beside an image is an input of the image's bundle, so editing it alone
        // rebuilds Bag.png. It must still define "corner", because Item.prefab names that sprite
        // and the build would otherwise fail. The templates that use the image are not rebuilt.
        content.Write("ZVAssets/UI/Icons/Bag.png.sprite", """{ "pixelsPerUnit": 32, "sprites": [ { "name": "corner", "rect": [0, 0, 2, 2] } ] }""");
        var changed = content.Build(awb: true);
        Assert.Equal(["lua_game_ui_login.txt.zv", "zvassets_ui_icons_bag.png.zv"], changed.Built);
        Assert.True(changed.ManifestWritten);
        Assert.NotNull(changed.ArchiveWritten);
        Assert.Equal("return { changed = true }", catalog.OpenFile(Path.Combine(content.Output, "lua_game_ui_login.txt.zv"))!.LoadAsset<TextAsset>("Login")!.Text);
    }

    [Fact]
    public void A_bundle_changed_or_deleted_on_disk_is_built_again_and_a_removed_source_loses_its_bundle()
    {
        content.Build();
        // Three separate disturbances: an output deleted, an output overwritten and a source
        // deleted. The first two must be noticed although their sources are unchanged, so
        // comparing inputs alone would not be enough; the third must take the bundle off the disk
        // and out of the manifest.
        File.Delete(Path.Combine(content.Output, "lua_main.txt.zv"));
        File.WriteAllText(Path.Combine(content.Output, "protobuf_login.bytes.zv"), "tampered");
        File.Delete(Path.Combine(content.Content, "Lua/Hotfix/hotfixmain.lua"));

        var result = content.Build();

        Assert.Equal(["lua_main.txt.zv", "protobuf_login.bytes.zv"], result.Built);
        Assert.Equal(["lua_hotfix_hotfixmain.txt.zv"], result.Removed);
        Assert.False(File.Exists(Path.Combine(content.Output, "lua_hotfix_hotfixmain.txt.zv")));
        Assert.DoesNotContain("lua_hotfix_hotfixmain.txt.zv", LoadManifest().GetAllBundles());
    }

    [Fact]
    public void A_source_that_starts_referring_to_a_deleted_asset_fails_even_when_unchanged()
    {
        content.Build();
        // Item.prefab is not edited, only the font it refers to is deleted. References therefore
        // have to be checked on each build, even for a source that could otherwise be skipped.
        File.Delete(Path.Combine(content.Content, "ZVAssets/Fonts/Sans.ttf"));

        var e = Assert.Throws<ContentBuildException>(() => content.Build());

        Assert.Contains("Item.prefab", e.Message);
        Assert.Contains("references missing asset 'Assets/ZVAssets/Fonts/Sans.ttf'", e.Message);
    }

    [Fact]
    public void An_unchanged_template_fails_when_the_sprite_it_names_is_cut_from_its_image()
    {
        content.Build();
        // The image itself stays valid with this file, which only drops the sprite list. The error
        // must name Item.prefab, which still asks for "corner".
        content.Write("ZVAssets/UI/Icons/Bag.png.sprite", """{ "pixelsPerUnit": 16 }""");

        var e = Assert.Throws<ContentBuildException>(() => content.Build());

        Assert.Contains("Item.prefab: 'Assets/ZVAssets/UI/Icons/Bag.png' has no sprite named 'corner'", e.Message);
    }

    /// <summary>
    /// Each row is a file to write, its text and a part of the expected message. The file joins the
    /// fixture's valid content, so it is the sole cause of the failure. Some rows depend on that
    /// content: the 9 by 9 rectangle is too big for the 8 by 8 Bag.png, and Lua/MAIN.lua lowers to
    /// the same bundle name as Lua/main.lua. The id 1e400 is beyond the range of a double, so it
    /// cannot be read as a whole number.
    /// </summary>
    public static TheoryData<string, string, string> BadContent => new()
    {
        { "ZVAssets/UI/Prefabs/Broken.prefab", "{ \"name\": \"Broken\",\n  \"components\": [ }", "Broken.prefab: malformed JSON at line 2" },
        { "ZVAssets/UI/Prefabs/Lost.prefab", """{ "name": "Lost", "components": [ { "type": "Image", "fields": { "sprite": { "asset": "Assets/ZVAssets/Nowhere.png" } } } ] }""", "Lost.prefab: references missing asset 'Assets/ZVAssets/Nowhere.png'" },
        { "ZVAssets/UI/Prefabs/Sub.prefab", """{ "name": "Sub", "components": [ { "type": "Image", "fields": { "sprite": { "asset": "Assets/ZVAssets/UI/Icons/Bag.png", "sub": "nope" } } } ] }""", "Sub.prefab: 'Assets/ZVAssets/UI/Icons/Bag.png' has no sprite named 'nope'" },
        { "ZVAssets/UI/Prefabs/Nest.prefab", """{ "name": "Nest", "children": [ { "template": "Assets/ZVAssets/UI/Icons/Bag.png" } ] }""", "Nest.prefab: nested template 'Assets/ZVAssets/UI/Icons/Bag.png' is not a template" },
        { "ZVAssets/UI/Icons/Fake.png", "not an image", "Fake.png: not a PNG or JPEG image" },
        { "ZVAssets/Fonts/Fake.ttf", "not a font", "Fake.ttf: font" },
        { "ZVAssets/Sounds/Fake.wav", "not a sound", "Fake.wav: not a WAV or OGG file" },
        { "ZVAssets/Scenes/Flat.scene", """{ "name": "Flat" }""", "Flat.scene: a scene needs an \"objects\" array" },
        { "ZVBuilder/x.asset", """{ "fields": {} }""", "x.asset: a data asset needs a \"type\" string" },
        { "ZVAssets/UI/Icons/Bag.png.sprite", """{ "sprites": [ { "name": "big", "rect": [0, 0, 9, 9] } ] }""", "Bag.png.sprite: sprite 'big' rectangle" },
        { "Lua/MAIN.lua", "x", "both make the bundle lua_main.txt.zv" },
        { "ZVAssets/Shaders/Bad.shader", "property _A float 1", "Bad.shader: shader no 'shader NAME' line" },
        // What the player's own reader refuses is refused at build time, naming the file and the place.
        { "ZVAssets/UI/Prefabs/Self.prefab", """{ "name": "Self", "children": [ { "template": "Assets/ZVAssets/UI/Prefabs/Self.prefab" } ] }""", "Self.prefab: templates nest in a loop: Assets/ZVAssets/UI/Prefabs/Self.prefab -> Assets/ZVAssets/UI/Prefabs/Self.prefab" },
        { "ZVAssets/UI/Prefabs/Num.prefab", """{ "name": "Num", "components": [ { "type": "Text", "fields": { "content": 5 } } ] }""", "Num.prefab: $.components[0].fields.content: expected a string, found the number 5" },
        { "ZVAssets/UI/Prefabs/Dup.prefab", """{ "name": "Dup", "id": 1, "children": [ { "name": "Twin", "id": 1 } ] }""", "Dup.prefab: $.children[0].id: expected an id not used before in this file, but 1 is taken by 'Dup'" },
        { "ZVAssets/UI/Prefabs/Huge.prefab", """{ "name": "Huge", "id": 1e400 }""", "Huge.prefab: $.id: expected a whole number" },
        { "ZVAssets/UI/Prefabs/Odd.prefab", """{ "name": "Odd", "colour": "red" }""", "Odd.prefab: $.colour: unknown property \"colour\"" },
        { "ZVAssets/Scenes/Twice.scene", """{ "name": "Twice", "objects": [ { "id": 7 }, { "id": 7 } ] }""", "Twice.scene: $.objects[1].id: expected an id not used before" },
        { "ZVAssets/Scenes/Field.scene", """{ "name": "Field", "objects": [ { "components": [ { "type": "Image", "fields": { "raycastTarget": "yes" } } ] } ] }""", "Field.scene: $.objects[0].components[0].fields.raycastTarget: expected true or false" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void Bad_content_fails_with_an_error_naming_the_file(string file, string text, string message)
    {
        content.Write(file, text);

        var e = Assert.Throws<ContentBuildException>(() => content.Build());

        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Shaders_build_into_shader_bundles_as_text()
    {
        const string shader = "shader UI/Test\nproperty _Color color\n--- fragment\n#version 330\nvoid main() {}\n";
        content.Write("ZVAssets/Shaders/Test.shader", shader);

        var result = content.Build();

        Assert.Contains("zvassets_shaders_test.shader.zv", result.Built);
        var bundle = catalog.OpenFile(Path.Combine(content.Output, "zvassets_shaders_test.shader.zv"))!;
        // AddAll returns the number of shaders it registered, here one, and Find then looks it up
        // by the name on the "shader" line, not by its file name.
        Assert.Equal(1, Zorva.Engine.Render.Shader.AddAll(bundle));
        Assert.True(Zorva.Engine.Render.Shader.Find("UI/Test")!.HasProperty("_Color"));
        // The shader registry is static and outlives this test, so the entry is taken out again to
        // keep it from showing up in others.
        Zorva.Engine.Render.Shader.Remove("UI/Test");
    }

    [Fact]
    public void A_nested_template_the_player_would_refuse_fails_the_template_that_names_it_with_the_nested_file_named()
    {
        // Replaces the fixture's Item, which Login nests, with one whose text content is a
        // boolean. The $ path in the expected message is counted from the root of Item.prefab, not
        // from the template that nests it.
        content.Write("ZVAssets/UI/Prefabs/Item.prefab", """{ "name": "Item", "components": [ { "type": "Text", "fields": { "content": true } } ] }""");

        var e = Assert.Throws<ContentBuildException>(() => content.Build());

        Assert.Contains("Item.prefab: $.components[0].fields.content: expected a string", e.Message);
    }

    [Fact]
    public void Components_of_the_games_own_types_are_not_known_to_the_builder_and_do_not_fail_it()
    {
        // The builder cannot know the fields of an unregistered type, so "anything" passes
        // unchecked. With a known type such as Text, a wrong field value fails the build, as the
        // Num.prefab row of BadContent shows.
        content.Write("ZVAssets/UI/Prefabs/Bound.prefab", """
            { "name": "Bound", "id": 1, "components": [ { "type": "Game.Only.Behaviour", "id": 2, "fields": { "anything": 5 } } ] }
            """);

        Assert.Contains("zvassets_ui_prefabs_bound.prefab.zv", content.Build().Built);
    }

    [Theory]
    [InlineData(8192, true)]
    [InlineData(8193, false)]
    public void Images_over_the_players_texture_size_limit_are_refused(int width, bool builds)
    {
        // The two widths sit on either side of the limit: 8192 is the largest accepted and 8193
        // the first refused. The height stays at 4, so only the width can decide.
        var png = TestImages.Declaring(width, 4);
        File.WriteAllBytes(Path.Combine(content.Content, "ZVAssets/UI/Icons/Wide.png"), png);

        if (builds)
        {
            Assert.Contains("zvassets_ui_icons_wide.png.zv", content.Build().Built);
        }
        else
        {
            var e = Assert.Throws<ContentBuildException>(() => content.Build());
            Assert.Contains($"Wide.png: image 'Wide.png' is {width}x4, more than MaxTextureSize (8192) per side", e.Message);
        }
    }

    public static TheoryData<string, string, string?> Links => new()
    {
        // link in the content folder, what it points at (relative to the temp root), the error (null: it builds)
        { "ZVAssets/UI/secret.txt", "outside/secret.txt", "outside the content folder" },
        { "Lua/leak.lua", "outside/secret.txt", "outside the content folder" },
        { "ZVAssets/Elsewhere", "outside", "outside the content folder" },
        { "ZVAssets/UI/gone.txt", "outside/none.txt", "which does not exist" },
        // Inside, but through a folder link that leads out.
        { "ZVAssets/UI/through.txt", "Assets/Other/out/secret.txt", "outside the content folder" },
        { "ZVAssets/UI/copy.txt", "Assets/Other/fine.txt", null },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Symbolic_links_out_of_the_content_folder_fail_the_build_naming_the_link(string link, string target, string? error)
    {
        // The outside folder, the shared file and the folder link Other/out have to exist before
        // the link under test, since some targets lead through them. Other/out leaves the content
        // folder in every case, including the one that builds, so that link alone does not fail a
        // build.
        Directory.CreateDirectory(Path.Combine(content.Root, "outside"));
        File.WriteAllText(Path.Combine(content.Root, "outside", "secret.txt"), "not game content");
        content.Write("Other/fine.txt", "shared");
        Directory.CreateSymbolicLink(Path.Combine(content.Content, "Other", "out"), Path.Combine(content.Root, "outside"));
        var linkPath = Path.Combine(content.Content, link);
        Directory.CreateDirectory(Path.GetDirectoryName(linkPath)!);
        var targetPath = Path.Combine(content.Root, target);
        // Folder links and file links are made by different calls. A target that does not exist,
        // as for gone.txt, is not a directory and so gets a file link that dangles.
        if (Directory.Exists(targetPath))
        {
            Directory.CreateSymbolicLink(linkPath, targetPath);
        }
        else
        {
            File.CreateSymbolicLink(linkPath, targetPath);
        }

        if (error is null)
        {
            // A link whose target stays inside the content folder is followed: the bundle is named
            // after the link, copy.txt, but holds the text of Other/fine.txt.
            var built = content.Build();
            var bundle = catalog.OpenFile(Path.Combine(content.Output, "zvassets_ui_copy.txt.zv"))!;
            Assert.Equal("shared", bundle.LoadAsset<TextAsset>("copy.txt")!.Text);
            Assert.Contains("zvassets_ui_copy.txt.zv", built.Built);
            return;
        }
        var e = Assert.Throws<ContentBuildException>(() => content.Build());
        // The message must open with the path of the link, not of its target, as the link is what
        // has to be changed.
        Assert.StartsWith(linkPath + ": a symbolic link to ", e.Message, StringComparison.Ordinal);
        Assert.Contains(error, e.Message, StringComparison.Ordinal);
        // The output folder may not exist after a failed build, so that is tested first. If it
        // does exist, no file directly in it may contain the outside text.
        Assert.False(Directory.Exists(content.Output) && Directory.EnumerateFiles(content.Output).Any(f => File.ReadAllText(f).Contains("not game content")));
    }

    /// <summary>
    /// A script is left out when one of its folders, at any depth, is named exactly Tests. A file
    /// called Tests.lua or a folder that merely starts with the word still ships.
    /// </summary>
    [Theory]
    [InlineData("Lua/Tests/check.lua", false)]
    [InlineData("Lua/Game/Tests/fixture.lua", false)]
    [InlineData("Lua/Tests/Deeper/helper.lua", false)]
    [InlineData("Lua/Game/Tests.lua", true)] // a module named Tests is game code
    [InlineData("Lua/Game/TestsOfTime/clock.lua", true)]
    public void Lua_scripts_in_a_tests_folder_are_not_shipped(string file, bool shipped)
    {
        content.Write(file, "return 'test only'");
        // Cuts off the leading "Lua/" and the extension, so "Lua/Game/Tests.lua" gives
        // "Game/Tests". The expected bundle name then comes from the builder's own naming rules.
        var module = file["Lua/".Length..^".lua".Length];
        var bundle = BundleNaming.Fill(BundleNaming.LuaPattern, BundleNaming.FromLuaPath(module));

        var result = content.Build();

        Assert.Equal(shipped, result.Built.Contains(bundle));
        Assert.Equal(shipped, File.Exists(Path.Combine(content.Output, bundle)));
        // The total catches a test script shipped under some other name: 10 bundles when the
        // script is left out, 11 when it ships.
        Assert.Equal(ContentFixture.BundleNames.Length + (shipped ? 1 : 0), result.Built.Count);
    }

    [Fact]
    public void The_games_own_content_builds_without_its_script_tests()
    {
        using var output = new TempFolder();
        // Uses the repository's real game content instead of the fixture, with a temporary folder
        // for the output. The test therefore needs the source tree to be present where it runs.
        var game = Path.Combine(RepoRoot(), "game", "Assets");
        var tests = Directory.GetFiles(Path.Combine(game, "Lua", ContentScanner.LuaTestFolder), "*.lua");
        // Without this check the DoesNotContain assertions below would pass for the wrong reason
        // if the folder held no scripts.
        Assert.NotEmpty(tests);

        var result = ContentBuilder.Build(new ContentBuildOptions(game, output.Path) { Force = true });

        Assert.NotEmpty(result.Built);
        Assert.Contains("lua_main.txt.zv", result.Built);
        Assert.DoesNotContain(result.Built, b => b.StartsWith("lua_tests_", StringComparison.Ordinal));
        var manifest = catalog.OpenFile(Path.Combine(output.Path, BundleNaming.ManifestBundleName))!.LoadAsset<BundleManifest>(BundleNaming.ManifestAssetName)!;
        Assert.DoesNotContain(manifest.GetAllBundles(), b => b.StartsWith("lua_tests_", StringComparison.Ordinal));
    }

    [Fact]
    public void Templates_nested_in_a_loop_are_refused()
    {
        // The fixture's Login already nests Item, so making Item nest Login closes a loop over two
        // files. The Self.prefab row of BadContent covers a template that nests itself.
        content.Write("ZVAssets/UI/Prefabs/Item.prefab", """{ "name": "Item", "children": [ { "template": "Assets/ZVAssets/UI/Prefabs/Login.prefab" } ] }""");

        var e = Assert.Throws<ContentBuildException>(() => content.Build());

        Assert.Contains("loop", e.Message);
        Assert.Contains("Login.prefab", e.Message);
    }

    [Fact]
    public void A_missing_content_folder_is_a_clear_error()
    {
        var missing = Path.Combine(content.Root, "nothing");

        var e = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(new ContentBuildOptions(missing, content.Output)));

        Assert.Equal($"content folder {missing} does not exist", e.Message);
    }

    [Fact]
    public void A_scene_bundle_opened_with_its_dependencies_loads_by_name()
    {
        content.Build(awb: true);
        // Maps each bundle name to its offset, as OpenAt needs the position inside the archive.
        // The manifest is still read from the loose output folder, while the scene and its
        // dependencies are opened from the archive.
        var archive = PackedArchive.ReadIndex(Path.Combine(content.Content, "StreamingAssets", "android.awb")).ToDictionary(e => e.Name, e => e.Offset);
        var scene = "zvassets_scenes_main.scene.zv";
        foreach (var name in LoadManifest().GetAllDependencies(scene).Append(scene))
        {
            catalog.OpenAt(Path.Combine(content.Content, "StreamingAssets", "android.awb"), archive[name]);
        }
        var world = new HeadlessHost().World;
        // From here the catalog shares the world's type registry, so the registrations made in the
        // constructor no longer apply and both types are registered again. This has to happen
        // before LoadScene, which creates the components.
        catalog.ComponentTypes = world.ComponentTypes;
        world.ComponentTypes.Register<TestImage>("Image");
        world.ComponentTypes.Register<TestText>("Text");
        world.Assets = catalog;
        // Lets the scene manager find "Main" among the scenes of the opened bundles, so the
        // scene's bundle must already be open in the catalog.
        world.Scenes.BuiltInScenes.Add(new BundleSceneSource(catalog));

        var loaded = world.Scenes.LoadScene("Main");

        // Passes the load error as the assertion message, so a failure shows its cause and not
        // just false.
        Assert.True(loaded.Succeeded, loaded.Error?.ToString());
        var login = world.Find("Root/Login");
        Assert.NotNull(login);
        // The text crosses two levels of nesting: the scene holds Login, which holds Item, whose
        // Text component carries "Bag".
        Assert.Equal("Bag", login.Transform.Find("Item")!.SceneObject.GetComponent<TestText>()!.Content);
    }

    public sealed class TestImage : Component
    {
        public Sprite? Sprite { get; set; }
    }

    public sealed class TestText : Component
    {
        public Font? Font { get; set; }

        /// <summary>
        /// Starts empty, so finding "Bag" here proves that the value came from the template.
        /// </summary>
        public string Content { get; set; } = string.Empty;
    }

    /// <summary>
    /// The compiler fills in source with the path of this file at the call. The loop climbs from
    /// its folder until one contains Zorva.slnx; above the root GetDirectoryName returns null,
    /// which ends the loop and leads to the exception. Callers must not pass an argument.
    /// </summary>
    private static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        for (var dir = Path.GetDirectoryName(source); dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "Zorva.slnx")))
            {
                return dir;
            }
        }
        throw new InvalidOperationException("repository root not found from " + source);
    }

    /// <summary>
    /// Call only after a build, since it opens the android file in the output folder. It also
    /// checks that this bundle holds the manifest as its single entry. The bundle stays open in the
    /// shared catalog until Dispose.
    /// </summary>
    private BundleManifest LoadManifest()
    {
        var bundle = catalog.OpenFile(Path.Combine(content.Output, "android"))!;
        Assert.Equal(["AssetBundleManifest"], bundle.Entries.Select(e => e.Name));
        return bundle.LoadAsset<BundleManifest>("AssetBundleManifest")!;
    }
}
