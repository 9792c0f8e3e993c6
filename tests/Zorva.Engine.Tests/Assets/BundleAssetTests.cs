/*
 * Builds small bundle files in a temporary folder, opens them through an AssetCatalog and checks
 * the textures, sprites, data assets, templates and materials loaded from them. References between
 * bundles are asset paths looked up in the catalog, so a test that needs the sprite opens the icon
 * bundle before loading what points at it. The later tests follow lifetime: closing a bundle with
 * or without destroying its objects, and UnloadUnusedAssets, which spares assets that are held or
 * reported by a reference source together with what they use. Catalog and folder are new for each
 * test, while the data asset types are registered once for all.
 */
using System.Numerics;
using System.Text;
using Zorva.Engine.Assets;

namespace Zorva.Engine.Tests.Assets;

public sealed class BundleAssetTests : IDisposable
{
    /// <summary>
    /// The icon bundle's name is derived from this path. Several JSON templates below spell the
    /// same path out, so they must change along with it.
    /// </summary>
    private const string IconPath = "Assets/ZVAssets/UI/Icons/Bag.png";
    private readonly TempFolder folder = new();
    private readonly AssetCatalog catalog = new();

    /// <summary>
    /// DataAssetTypes is a static registry, so its types are added once per process and not for
    /// each test instance. The names must equal the "type" values in the JSON.
    /// </summary>
    static BundleAssetTests()
    {
        DataAssetTypes.Register<IconData>("BundleAssetTests.IconData");
        DataAssetTypes.Register<ThrowingData>("BundleAssetTests.Throwing");
    }

    /// <summary>
    /// Component types belong to the catalog, which xUnit's new instance per test creates afresh,
    /// so each test registers Icon again.
    /// </summary>
    public BundleAssetTests() => catalog.ComponentTypes.Register<Icon>("Icon");

    public void Dispose()
    {
        // Bundles can read payloads from their files after opening, so they are closed before the
        // folder is removed.
        catalog.CloseAll(destroyLoadedObjects: true);
        folder.Dispose();
    }

    [Fact]
    public void An_image_bundle_gives_the_texture_and_its_sprites_sharing_it()
    {
        var bundle = OpenIconBundle();

        // The bundle has two entries named "Bag.png", a texture and a sprite; the requested type
        // decides which one is returned.
        var texture = bundle.LoadAsset<Texture>("Bag.png")!;
        var whole = bundle.LoadAsset<Sprite>("Bag.png")!;
        var corner = bundle.LoadAsset<Sprite>("corner")!;

        Assert.Equal((4, 4), (texture.Width, texture.Height));
        Assert.Same(texture, whole.Texture);
        Assert.Same(texture, corner.Texture);
        // This sprite's definition has no rectangle, which means the whole 4 by 4 texture.
        Assert.Equal(new PixelRect(0, 0, 4, 4), whole.Rect);
        Assert.Equal(new PixelRect(2, 2, 2, 2), corner.Rect);
        Assert.Equal(new Vector4(1, 0, 1, 0), corner.Border);
        Assert.Equal(new Vector2(0, 0), corner.Pivot);
        Assert.Equal(32, corner.PixelsPerUnit);
        Assert.Equal(BundleNaming.FromAssetPath(IconPath), corner.BundleName);
    }

    [Fact]
    public void A_data_asset_of_a_registered_type_resolves_its_sprite_from_an_open_dependency()
    {
        // The dependency has to be opened by hand: the data bundle only records its name, and
        // opening it does not open the icon bundle.
        OpenIconBundle();
        var data = OpenDataBundle().LoadAsset<IconData>("bag.asset")!;

        Assert.Equal("BundleAssetTests.IconData", data.TypeName);
        Assert.Equal("corner", data.Sprite!.Name);
        Assert.Equal(3, data.Count);
        // The sprite fetched inside Read is recorded as a reference of the data asset, which links
        // the two for unloading.
        Assert.Equal([data.Sprite], data.References);
    }

    [Fact]
    public void A_reference_into_a_bundle_that_is_not_open_resolves_to_nothing()
    {
        // With the icon bundle left closed, the sprite becomes null but the asset still loads and
        // its number is still read.
        var data = OpenDataBundle().LoadAsset<IconData>("bag.asset")!;

        Assert.Null(data.Sprite);
        Assert.Equal(3, data.Count);
    }

    [Fact]
    public void A_data_type_whose_reader_throws_loads_as_nothing()
    {
        var json = """{ "type": "BundleAssetTests.Throwing", "fields": {} }""";
        var path = folder.Write("d.zv", new BundleWriter("d.zv").Add("d.asset", AssetKind.Data, Encoding.UTF8.GetBytes(json)).ToArray());

        var bundle = catalog.OpenFile(path)!;

        // The exception thrown in Read must not escape LoadAsset; it costs only this asset, not
        // the bundle.
        Assert.Null(bundle.LoadAsset<DataAsset>("d.asset"));
        Assert.True(bundle.IsOpen);
    }

    [Fact]
    public void An_unregistered_data_type_loads_as_a_plain_data_asset_keeping_its_fields()
    {
        var json = """{ "type": "Nobody.Knows", "fields": { "speed": 2.5 } }""";
        var path = folder.Write("d.zv", new BundleWriter("d.zv").Add("d.asset", AssetKind.Data, Encoding.UTF8.GetBytes(json)).ToArray());

        var data = catalog.OpenFile(path)!.LoadAsset<DataAsset>("d.asset")!;

        // Compares the exact type, as a subclass would also satisfy LoadAsset<DataAsset>.
        Assert.Equal(typeof(DataAsset), data.GetType());
        Assert.Equal(2.5, data.Fields.GetProperty("speed").GetDouble());
        // The loaded object is a plain DataAsset, so asking for a derived type gives null instead
        // of a failed cast.
        Assert.Null(catalog.Find("d.zv")!.LoadAsset<IconData>("d.asset"));
    }

    [Fact]
    public void A_template_with_a_sprite_dependency_loads_ready_to_instantiate()
    {
        OpenIconBundle();
        // The parent's reference names the sub-asset "corner". The child's has no "sub", so it
        // falls back to the sprite named after the file, "Bag.png".
        var json = """
            { "name": "Bag", "id": 1, "components": [ { "type": "Icon", "id": 2, "fields": { "sprite": { "asset": "Assets/ZVAssets/UI/Icons/Bag.png", "sub": "corner" } } } ],
              "children": [ { "name": "Child", "id": 3, "components": [ { "type": "Icon", "id": 4, "fields": { "sprite": { "asset": "Assets/ZVAssets/UI/Icons/Bag.png" } } } ] } ] }
            """;
        var template = OpenTemplate("zvassets_ui_bag.prefab.zv", "Bag.prefab", json).LoadAsset<TemplateAsset>("Bag.prefab")!;
        var host = new HeadlessHost();

        var copy = host.World.Instantiate(template.Template!)!;

        Assert.Equal(json, template.Json);
        Assert.Equal("Bag", copy.Name);
        var sprite = copy.GetComponent<Icon>()!.Sprite!;
        Assert.Equal("corner", sprite.Name);
        Assert.Equal("Bag.png", copy.Transform.GetChild(0).SceneObject.GetComponent<Icon>()!.Sprite!.Name);
        // One reference for each of the two different sprites used in the tree, the child's
        // included.
        Assert.Equal(2, template.References.Count);
        // Asking for Template gives the tree inside the TemplateAsset already loaded, not a second
        // parse.
        Assert.Same(template.Template, catalog.Find("zvassets_ui_bag.prefab.zv")!.LoadAsset<Template>("Bag.prefab"));
        // Instantiating copies scene objects but shares assets: the copy's sprite is the very
        // object the catalog resolves.
        Assert.Same(sprite, catalog.Resolve(IconPath, "corner", typeof(Sprite)));
    }

    [Fact]
    public void A_nested_template_resolves_from_its_own_open_bundle()
    {
        OpenIconBundle();
        // The list refers to this template by asset path, so its bundle must be open before the
        // list loads. The nested entry's own name, "First", replaces "Item" in the copy.
        OpenTemplate("zvassets_ui_item.prefab.zv", "Item.prefab", """{ "name": "Item", "components": [ { "type": "Icon", "fields": { "sprite": { "asset": "Assets/ZVAssets/UI/Icons/Bag.png" } } } ] }""");
        var outer = OpenTemplate("zvassets_ui_list.prefab.zv", "List.prefab", """{ "name": "List", "children": [ { "template": "Assets/ZVAssets/UI/Item.prefab", "name": "First" } ] }""")
            .LoadAsset<Template>("List.prefab")!;
        var host = new HeadlessHost();

        var copy = host.World.Instantiate(outer)!;

        var child = copy.Transform.GetChild(0).SceneObject;
        Assert.Equal("First", child.Name);
        Assert.Equal("Bag.png", child.GetComponent<Icon>()!.Sprite!.Name);
    }

    [Fact]
    public void A_template_that_cannot_be_read_loads_nothing()
    {
        // NoSuchComponent is not registered, and one such component makes the whole template
        // unreadable. The bundle still opens, as the entry is only parsed on load.
        var bundle = OpenTemplate("zvassets_ui_bad.prefab.zv", "Bad.prefab", """{ "name": "Bad", "components": [ { "type": "NoSuchComponent" } ] }""");

        Assert.Null(bundle.LoadAsset<TemplateAsset>("Bad.prefab"));
        Assert.Null(bundle.LoadAsset<Template>("Bad.prefab"));
    }

    [Fact]
    public void Destroying_a_template_asset_destroys_its_tree_but_not_the_copies()
    {
        OpenIconBundle();
        var bundle = OpenTemplate("zvassets_ui_bag.prefab.zv", "Bag.prefab", """{ "name": "Bag", "components": [ { "type": "Icon" } ] }""");
        var template = bundle.LoadAsset<TemplateAsset>("Bag.prefab")!;
        // Kept in a local so that the tree can be checked after the close. The copy belongs to its
        // world, not to the bundle, and so outlives both.
        var tree = template.Template!;
        var copy = new HeadlessHost().World.Instantiate(tree);

        bundle.Close(destroyLoadedObjects: true);

        Assert.True(template.IsDestroyed && tree.IsDestroyed);
        Assert.True(EngineObject.IsAlive(copy));
    }

    [Fact]
    public void Closing_and_destroying_objects_destroys_what_was_loaded()
    {
        var bundle = OpenIconBundle();
        // Only the sprite is asked for, yet its texture is loaded with it and must be destroyed
        // with it too.
        var sprite = bundle.LoadAsset<Sprite>("corner")!;

        bundle.Close(destroyLoadedObjects: true);

        Assert.True(sprite.IsDestroyed);
        Assert.True(sprite.Texture.IsDestroyed);
        Assert.False(bundle.IsOpen);
        // Loading from a closed bundle gives null and does not throw.
        Assert.Null(bundle.LoadAsset<Sprite>("corner"));
        Assert.Empty(catalog.OpenBundles);
        Assert.Equal(0, catalog.OrphanCount);
    }

    [Fact]
    public void Closing_and_keeping_objects_leaves_them_alive_and_resolvable()
    {
        var bundle = OpenIconBundle();
        var sprite = bundle.LoadAsset<Sprite>("corner")!;

        // Kept objects become orphans of the catalog, which still finds them by path and sub-name
        // although their bundle is closed.
        bundle.Close(destroyLoadedObjects: false);

        Assert.True(EngineObject.IsAlive(sprite));
        Assert.Equal(2, catalog.OrphanCount); // the sprite and its texture
        Assert.Same(sprite, catalog.Resolve(new AssetReference(IconPath, "corner"), typeof(Sprite)));
    }

    [Fact]
    public void Unloading_unused_assets_keeps_held_and_reported_ones_with_what_they_use()
    {
        // Four assets are loaded: two sprites, their shared texture and a text whose bundle is
        // closed. One sprite is protected by Hold, the other by a reference source, and the
        // texture only through them, so the first unload destroys just the text.
        var bundle = OpenIconBundle();
        var held = bundle.LoadAsset<Sprite>("corner")!;
        var reported = bundle.LoadAsset<Sprite>("Bag.png")!;
        var orphanText = LoadOrphanText();
        var source = new ListSource(reported);
        catalog.AddReferenceSource(source);
        held.Hold();

        Assert.Equal(1, catalog.UnloadUnusedAssets());

        Assert.True(orphanText.IsDestroyed);
        Assert.False(held.IsDestroyed || reported.IsDestroyed || held.Texture.IsDestroyed);

        held.Release();
        catalog.RemoveReferenceSource(source);
        // With the hold released and the source removed, nothing protects the two sprites and
        // their texture, which makes three.
        Assert.Equal(3, catalog.UnloadUnusedAssets());
        Assert.True(held.IsDestroyed && reported.IsDestroyed && held.Texture.IsDestroyed);

        // The bundle is still open: the next load reads the sprite again.
        var again = bundle.LoadAsset<Sprite>("corner")!;
        Assert.NotSame(held, again);
        Assert.True(EngineObject.IsAlive(again));
    }

    [Fact]
    public void Unloading_spares_assets_used_by_live_scene_objects_and_the_templates_they_hold()
    {
        OpenIconBundle();
        var bundle = OpenTemplate("zvassets_ui_bag.prefab.zv", "Bag.prefab", """{ "name": "Bag", "components": [ { "type": "Icon", "fields": { "sprite": { "asset": "Assets/ZVAssets/UI/Icons/Bag.png", "sub": "corner" } } } ] }""");
        var template = bundle.LoadAsset<TemplateAsset>("Bag.prefab")!;
        var host = new HeadlessHost();
        var holder = host.World.CreateObject("Holder").AddComponent<Icon>();
        // Nothing in the scene shows the corner sprite. It is reachable only from this component
        // to the template tree, on to its TemplateAsset, and from there to the sprite.
        holder.Cell = template.Template;
        // Shares a texture with the corner sprite but is used by nobody, so it must go while that
        // texture's other user stays.
        var unused = catalog.Find(BundleNaming.FromAssetPath(IconPath))!.LoadAsset<Sprite>("Bag.png")!;
        catalog.AddReferenceSource(new WorldAssetReferences(host.World));

        catalog.UnloadUnusedAssets();

        Assert.True(unused.IsDestroyed);
        Assert.True(EngineObject.IsAlive(template));
        Assert.Equal("corner", Assert.IsType<Sprite>(Assert.Single(template.References)).Name);
        Assert.True(EngineObject.IsAlive(template.References[0]));
    }

    [Fact]
    public void Unloading_spares_the_material_assets_of_every_material_a_live_renderer_holds()
    {
        const string name = "zvassets_models_home.glb.zv";
        var bundle = catalog.OpenFile(folder.Write(name, new BundleWriter(name) { Source = "Assets/ZVAssets/Models/Home.glb" }
            .Add("Wall.mat", AssetKind.Material, Encoding.UTF8.GetBytes("""{ "shader": "Zorva/Scene", "colors": { "_Color": [0.9, 0.8, 0.7, 1] } }"""))
            .Add("Roof.mat", AssetKind.Material, Encoding.UTF8.GetBytes("""{ "shader": "Zorva/Scene" }"""))
            .Add("Door.mat", AssetKind.Material, Encoding.UTF8.GetBytes("""{ "shader": "Zorva/Scene" }"""))
            .ToArray()))!;
        var wall = bundle.LoadAsset<MaterialAsset>("Wall.mat")!;
        var roof = bundle.LoadAsset<MaterialAsset>("Roof.mat")!;
        var door = bundle.LoadAsset<MaterialAsset>("Door.mat")!;
        var host = new HeadlessHost();
        var house = host.World.CreateObject("House").AddComponent<Zorva.Engine.Render.MeshRenderer>();
        // The renderer holds Material objects, not the MaterialAssets that own them, so unloading
        // has to trace each one back to its asset. Door sits in the second slot to show that more
        // than the first is followed; Roof is left out as the one to be destroyed.
        house.SharedMaterials = [wall.Material, door.Material];
        catalog.AddReferenceSource(new WorldAssetReferences(host.World));

        catalog.UnloadUnusedAssets();

        Assert.True(roof.IsDestroyed);
        Assert.False(wall.IsDestroyed || door.IsDestroyed);
        Assert.All(house.SharedMaterials, m => Assert.True(EngineObject.IsAlive(m)));
    }

    /// <summary>
    /// Writes and opens a bundle with a single template. bundleName should be the flattened,
    /// lower-case form of the Source path, as "zvassets_ui_item.prefab.zv" is for Item.prefab, if
    /// another template is to refer to it.
    /// </summary>
    private Bundle OpenTemplate(string bundleName, string entry, string json) =>
        catalog.OpenFile(folder.Write(bundleName, new BundleWriter(bundleName) { Source = "Assets/ZVAssets/UI/" + entry }.Add(entry, AssetKind.Template, Encoding.UTF8.GetBytes(json)).ToArray()))!;

    /// <summary>
    /// Closing without destroying leaves a live text that no open bundle owns, the case in which
    /// only a hold or a reference can save it.
    /// </summary>
    private TextAsset LoadOrphanText()
    {
        var bundle = catalog.OpenFile(folder.Write("o.zv", new BundleWriter("o.zv").Add("O", AssetKind.Text, [1]).ToArray()))!;
        var text = bundle.LoadAsset<TextAsset>("O")!;
        bundle.Close(destroyLoadedObjects: false);
        return text;
    }

    /// <summary>
    /// Both sprites name their texture by its entry in the same bundle. Their rectangles, borders,
    /// pivots and scales differ, so a mix-up between them is noticed.
    /// </summary>
    private Bundle OpenIconBundle()
    {
        var name = BundleNaming.FromAssetPath(IconPath);
        var w = new BundleWriter(name);
        w.Add("Bag.png", AssetKind.Texture, TestImages.Solid(4, 4, 255, 0, 0));
        w.Add("Bag.png", AssetKind.Sprite, new SpriteDefinition("Bag.png", null, Vector4.Zero, SpriteDefinition.DefaultPivot, 100).ToJson());
        w.Add("corner", AssetKind.Sprite, new SpriteDefinition("Bag.png", new PixelRect(2, 2, 2, 2), new Vector4(1, 0, 1, 0), Vector2.Zero, 32).ToJson());
        return catalog.OpenFile(folder.Write(name, w.ToArray()))!;
    }

    private Bundle OpenDataBundle()
    {
        // With the $$ prefix, single braces are literal JSON and only the doubled ones insert a
        // value.
        var json = $$"""{ "type": "BundleAssetTests.IconData", "fields": { "sprite": { "asset": "{{IconPath}}", "sub": "corner" }, "count": 3 } }""";
        var name = "zvbuilder_ui_bag.asset.zv";
        return catalog.OpenFile(folder.Write(name, new BundleWriter(name).AddDependency(BundleNaming.FromAssetPath(IconPath)).Add("bag.asset", AssetKind.Data, Encoding.UTF8.GetBytes(json)).ToArray()))!;
    }

    private sealed class IconData : DataAsset
    {
        public Sprite? Sprite { get; private set; }

        public int Count { get; private set; }

        /// <summary>
        /// A missing number counts as 0 and a fraction is cut off by the cast; an unresolved sprite
        /// stays null.
        /// </summary>
        protected internal override void Read(DataAssetReader reader)
        {
            Sprite = reader.GetAsset<Sprite>("sprite");
            Count = (int)(reader.GetNumber("count") ?? 0);
        }
    }

    private sealed class ThrowingData : DataAsset
    {
        protected internal override void Read(DataAssetReader reader) => throw new InvalidOperationException("reader failed");
    }

    /// <summary>
    /// Has no reading code of its own: the template loader fills Sprite from the JSON field
    /// "sprite". Cell is set by a test to make a component hold a template.
    /// </summary>
    public sealed class Icon : Component
    {
        public Sprite? Sprite { get; set; }

        public Template? Cell { get; set; }
    }

    /// <summary>
    /// Reports a fixed list as in use on each collection, so an asset stays protected for as long
    /// as the source is registered.
    /// </summary>
    private sealed class ListSource(params Asset[] assets) : IAssetReferenceSource
    {
        public void CollectAssetReferences(ICollection<EngineObject> into)
        {
            foreach (var a in assets)
            {
                into.Add(a);
            }
        }
    }
}
