/*
 * Tests how object trees are built from JSON templates and copied into a world. Template.Load
 * turns JSON text into a tree outside any scene, resolving ids within the text and asset paths
 * through the asset table. World.Instantiate copies such a tree, or a live object, into the scene
 * and points inner references at the copy's own parts. TemplateFileResolver loads templates from a
 * folder and lets one template contain others. Malformed input gives an error with a file, a JSON
 * path and a message, and no tree.
 */
using System.Numerics;

namespace Zorva.Engine.Tests;

public class TemplateTests
{
    /// <summary>
    /// Handed to Template.Load along with the JSON text, as the file name for errors to quote. The
    /// text itself comes from strings in the tests.
    /// </summary>
    private const string PanelPath = "Assets/ZVAssets/UI/Prefabs/Panel.prefab";

    /// <summary>
    /// Objects and components share one set of ids: 1 is the root object, 2 its component, 5 the
    /// child object and 3 the child's component. The references run both ways, from parent to child
    /// and back, so the reader must cope with an id that is used before the thing it names appears.
    /// An id changed here must be changed in the refs as well.
    /// </summary>
    private const string Panel = """
        {
          "name": "Panel", "id": 1, "active": true, "tag": "Untagged", "layer": "UI",
          "transform": { "position": [0, 0, 0], "rotation": [0, 0, 0], "scale": [1, 1, 1] },
          "components": [
            { "type": "Zorva.Engine.Tests.SampleBehaviour", "id": 2,
              "fields": { "speed": 1.5, "label": "hi", "mode": "Fast", "offset": [1, 2],
                          "tint": "#ff8800ff", "area": [0, 0, 10, 20], "items": [1, 2, 3],
                          "names": ["a", "b"], "target": { "ref": 5 }, "peer": { "ref": 3 }, "anchor": { "ref": 5 },
                          "icon": { "asset": "Assets/ZVAssets/UI/Icons/gold.png" },
                          "frame": { "asset": "Assets/ZVAssets/UI/Atlas/common.png", "sub": "btn_ok" },
                          "flag": true, "level": 7, "hidden": 42 } }
          ],
          "children": [
            { "name": "Child", "id": 5, "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5],
              "anchoredPosition": [0, 0], "sizeDelta": [0, 0] },
              "components": [ { "type": "Zorva.Engine.Tests.SampleBehaviour", "id": 3, "enabled": false,
                                "fields": { "peer": { "ref": 2 }, "target": { "ref": 1 } } } ],
              "children": [] }
          ]
        }
        """;

    private readonly HeadlessHost host = Engines.Host();
    private readonly TestAsset gold = new("gold");
    private readonly TestAsset buttonOk = new("btn_ok");
    private readonly AssetTable assets = new();

    /// <summary>
    /// The second entry has a sub-name as well as a path, matching the "asset" and "sub" pair that
    /// the panel uses for its frame field.
    /// </summary>
    public TemplateTests()
    {
        assets.Add("Assets/ZVAssets/UI/Icons/gold.png", gold)
              .Add("Assets/ZVAssets/UI/Atlas/common.png", "btn_ok", buttonOk);
    }

    private World World => host.World;

    [Fact]
    public void Every_kind_of_field_value_is_read_into_the_component()
    {
        // Load fails the test with the loader's own error if the JSON is rejected, so the checks
        // below can rely on a tree.
        var template = Load(Panel);
        var root = template.Root;
        var sample = root.GetComponent<SampleBehaviour>()!;
        var child = root.Transform.Find("Child")!.SceneObject;

        Assert.Equal("Panel", root.Name);
        Assert.Equal(RenderLayers.UI, root.Layer);
        Assert.Equal(1.5f, sample.speed);
        Assert.Equal("hi", sample.label);
        Assert.Equal(SampleMode.Fast, sample.mode);
        Assert.Equal(new Vector2(1, 2), sample.offset);
        // The colour is read as red, green, blue, alpha: in #ff8800ff the green byte 88 is 136 in
        // decimal, hence 136 / 255.
        Assert.Equal(new Color(1f, 136 / 255f, 0f, 1f), sample.tint);
        Assert.Equal(new Rect(0, 0, 10, 20), sample.area);
        Assert.Equal([1, 2, 3], sample.items);
        Assert.Equal(["a", "b"], sample.names);
        // The target and anchor fields both hold ref 5, and the type of the field decides what it
        // gets: the child object for target, the child's transform for anchor. Ref 3 names the
        // component directly.
        Assert.Same(child, sample.target);
        Assert.Same(child.GetComponent<SampleBehaviour>(), sample.peer);
        Assert.Same(child.Transform, sample.anchor);
        Assert.Same(gold, sample.icon);
        Assert.Same(buttonOk, sample.frame);
        Assert.True(sample.flag);
        Assert.Equal(7, sample.level);
        Assert.Equal(42, sample.Hidden);
        Assert.False(child.GetComponent<SampleBehaviour>()!.Enabled);
        // A "rect" entry in place of "transform" gives the object a LayoutRect as its transform.
        Assert.IsType<LayoutRect>(child.Transform);
        // The tree belongs to no scene. It therefore counts as inactive in the hierarchy, although
        // the JSON says "active": true.
        Assert.Null(root.Scene);
        Assert.False(root.ActiveInHierarchy);
    }

    /// <summary>
    /// Two copies are made from one template. This shows that the first copy leaves the template
    /// fit for another, and that the references of a copy lead neither to the template nor to the
    /// other copy.
    /// </summary>
    [Fact]
    public void Instantiation_remaps_a_reference_to_a_sibling_onto_the_copys_sibling()
    {
        var template = Load(Panel);
        var first = World.Instantiate(template)!;
        var second = World.Instantiate(template)!;

        foreach (var copy in new[] { first, second })
        {
            var sample = copy.GetComponent<SampleBehaviour>()!;
            var child = copy.Transform.Find("Child")!.SceneObject;
            var childSample = child.GetComponent<SampleBehaviour>()!;
            Assert.Same(child, sample.target);
            Assert.Same(childSample, sample.peer);
            Assert.Same(child.Transform, sample.anchor);
            Assert.Same(sample, childSample.peer);
            Assert.Same(copy, childSample.target);
            Assert.Same(gold, sample.icon);       // assets are shared, not copied
            // Arrays are duplicated, so changing the items of a copy leaves the template's items
            // alone.
            Assert.NotSame(template.Root.GetComponent<SampleBehaviour>()!.items, sample.items);
            Assert.Equal([1, 2, 3], sample.items);
            Assert.False(childSample.Enabled);
            Assert.True(copy.ActiveInHierarchy);
        }
        Assert.NotSame(first.GetComponent<SampleBehaviour>()!.peer, second.GetComponent<SampleBehaviour>()!.peer);
        // The copies are roots in the order they were made, and the template's own root is not
        // among them.
        Assert.Equal([first, second], World.ActiveScene.RootObjects);
    }

    [Fact]
    public void A_template_with_a_scroll_view_is_copied_without_reading_its_computed_position()
    {
        var template = Load("""
            { "name": "Pager", "rect": { "sizeDelta": [400, 300] },
              "components": [ { "type": "Zorva.Engine.UI.ScrollView", "id": 2, "fields": { "content": { "ref": 3 }, "vertical": false } } ],
              "children": [ { "name": "Pages", "id": 3, "rect": { "sizeDelta": [1200, 300] } } ] }
            """);
        var parent = World.CreateLayoutObject("Canvas");

        var copy = World.Instantiate(template, parent.Transform)!;

        var view = copy.GetComponent<Zorva.Engine.UI.ScrollView>()!;
        // The JSON gives content the id of the Pages object, and the view ends up with that
        // object's transform. Here it must be the transform of the copied Pages, not the one in
        // the template.
        Assert.Same(copy.Transform.Find("Pages"), view.Content);
        Assert.False(view.Vertical);
    }

    [Fact]
    public void Instantiating_under_a_parent_keeps_the_local_placement_and_runs_the_callbacks()
    {
        // The log begins before the template is loaded, so the empty check further down proves
        // that loading runs no callbacks. They come with instantiation.
        var log = CallLog.Begin();
        var template = Load("""
            { "name": "Item", "transform": { "position": [1, 2, 0] },
              "components": [ { "type": "Zorva.Engine.Tests.LoggingBehaviour" } ],
              "children": [ { "name": "Icon", "components": [ { "type": "Zorva.Engine.Tests.LoggingBehaviour" } ] } ] }
            """);
        var parent = World.CreateObject("List");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        Assert.Empty(log.Lines);

        var copy = World.Instantiate(template, parent.Transform)!;

        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 0), copy.Transform.LocalPosition);
        // The parent's offset of 100 is added to the local x of 1, which gives 101. The local
        // position itself stays as the template has it.
        Assert.Equal(new Vector3(101, 2, 0), copy.Transform.Position);
        // The parent is created and enabled before its child is created, so a child's callbacks
        // can count on a parent that has already had both of its own.
        Assert.Equal(["Item.OnCreate", "Item.OnEnable", "Icon.OnCreate", "Icon.OnEnable"], log.Lines);
    }

    [Fact]
    public void Copying_an_object_remaps_inner_references_and_keeps_outer_ones()
    {
        var outside = World.CreateObject("Outside");
        var original = World.CreateObject("Original");
        var child = original.CreateChild("Child");
        var sample = original.AddComponent<SampleBehaviour>();
        sample.target = child;
        // This component sits outside the copied tree, so it has no counterpart in the copy and
        // the reference must stay as it is. The child in target does have one.
        sample.peer = outside.AddComponent<SampleBehaviour>();
        sample.names = ["x"];
        sample.runtimeOnly = 9;

        var copy = World.Instantiate(original)!;
        var copied = copy.GetComponent<SampleBehaviour>()!;

        Assert.Same(copy.Transform.GetChild(0).SceneObject, copied.target);
        Assert.Same(sample.peer, copied.peer);
        Assert.Equal(["x"], copied.names);
        Assert.NotSame(sample.names, copied.names);
        // The 9 set on the original is not carried over: the copy keeps the default of 0 for this
        // field, unlike names, whose contents are copied.
        Assert.Equal(0, copied.runtimeOnly);
    }

    [Fact]
    public void A_copy_can_keep_the_originals_world_placement_under_a_new_parent()
    {
        var holder = World.CreateObject("Holder");
        holder.Transform.LocalPosition = new Vector3(10, 0, 0);
        var original = holder.CreateChild("Original");
        original.Transform.LocalPosition = new Vector3(1, 2, 0);
        var parent = World.CreateObject("Parent");
        parent.Transform.LocalPosition = new Vector3(-5, 0, 0);

        // The original stands at 10 + 1 = 11 in world x. To stay there under a parent at -5, this
        // copy needs a local x of 16. The second copy keeps its local x of 1 instead, and so moves
        // to -4 in the world.
        var kept = World.Instantiate(original, parent.Transform, worldPositionStays: true)!;
        var local = World.Instantiate(original, parent.Transform)!;

        TransformTests.AssertClose(new Vector3(11, 2, 0), kept.Transform.Position);
        TransformTests.AssertClose(new Vector3(1, 2, 0), local.Transform.LocalPosition);
        Assert.Equal("Original", kept.Name);
    }

    /// <summary>
    /// Ids are local to a template file. Item is used twice in List, so its ids 1 and 2 come in
    /// twice without clashing, and each copy's target leads to its own Label. The id 6 set where
    /// Item1 is used belongs to List, and lets List's component refer to the nested root.
    /// </summary>
    [Fact]
    public void A_nested_template_is_copied_in_renamed_and_placed_with_its_own_references_remapped()
    {
        using var folder = new TempFolder();
        folder.Write("Assets/ZVAssets/UI/Prefabs/Item.prefab", """
            { "name": "Item", "id": 1, "rect": { "sizeDelta": [50, 20] },
              "components": [ { "type": "Zorva.Engine.Tests.SampleBehaviour", "fields": { "target": { "ref": 2 } } } ],
              "children": [ { "name": "Label", "id": 2, "rect": {} } ] }
            """);
        folder.Write("Assets/ZVAssets/UI/Prefabs/List.prefab", """
            { "name": "List", "rect": { "sizeDelta": [200, 100] },
              "components": [ { "type": "Zorva.Engine.Tests.SampleBehaviour", "fields": { "target": { "ref": 6 } } } ],
              "children": [
                { "template": "Assets/ZVAssets/UI/Prefabs/Item.prefab", "name": "Item1", "id": 6, "transform": { "position": [0, 10, 0] } },
                { "template": "Assets/ZVAssets/UI/Prefabs/Item.prefab", "name": "Item2", "rect": { "anchoredPosition": [0, -10] } }
              ] }
            """);
        var resolver = new TemplateFileResolver(folder.Path, World.ComponentTypes, assets);

        var list = Assert.IsType<Template>(resolver.Resolve("Assets/ZVAssets/UI/Prefabs/List.prefab", null, typeof(Template)));
        var copy = World.Instantiate(list)!;

        var item1 = copy.Transform.Find("Item1")!.SceneObject;
        var item2 = copy.Transform.Find("Item2")!.SceneObject;
        Assert.Same(item1, copy.GetComponent<SampleBehaviour>()!.target);
        Assert.Same(item1.Transform.Find("Label")!.SceneObject, item1.GetComponent<SampleBehaviour>()!.target);
        Assert.Same(item2.Transform.Find("Label")!.SceneObject, item2.GetComponent<SampleBehaviour>()!.target);
        Assert.Equal(new Vector3(0, 10, 0), item1.Transform.LocalPosition);
        Assert.Equal(new Vector2(0, -10), item2.LayoutRect!.AnchoredPosition);
        // The entry for Item2 sets just the anchored position, so the size still comes from
        // Item.prefab. Values given where a template is used replace the template's own one by
        // one, not the rect as a whole.
        Assert.Equal(new Vector2(50, 20), item2.LayoutRect!.Size);
    }

    /// <summary>
    /// Loading Loop.prefab asks for Loop.prefab again. The resolver must notice this and return
    /// null, since a stack overflow would end the whole test run instead of failing one test.
    /// </summary>
    [Fact]
    public void A_template_that_contains_itself_fails_instead_of_recursing()
    {
        using var folder = new TempFolder();
        folder.Write("Loop.prefab", """{ "name": "Loop", "children": [ { "template": "Loop.prefab" } ] }""");
        var resolver = new TemplateFileResolver(folder.Path, World.ComponentTypes);
        Assert.Null(resolver.Resolve("Loop.prefab", null, typeof(Template)));
    }

    /// <summary>
    /// The project folder is Inside, and Outside.prefab really exists next to it, so a null result
    /// means refusal and not a missing file. What counts is where the path ends up:
    /// "Sub/../Item.prefab" is accepted because it leads back into the folder, even though there is
    /// no Sub. An absolute path to the outer file is refused like the relative one.
    /// </summary>
    [Fact]
    public void Template_paths_that_leave_the_project_folder_are_refused()
    {
        using var folder = new TempFolder();
        folder.Write("Inside/Item.prefab", """{ "name": "Item" }""");
        folder.Write("Outside.prefab", """{ "name": "Outside" }""");
        var resolver = new TemplateFileResolver(Path.Combine(folder.Path, "Inside"), World.ComponentTypes);
        Assert.NotNull(resolver.Resolve("Item.prefab", null, typeof(Template)));
        Assert.NotNull(resolver.Resolve("Sub/../Item.prefab", null, typeof(Template)));
        Assert.Null(resolver.Resolve("../Outside.prefab", null, typeof(Template)));
        Assert.Null(resolver.Resolve(Path.Combine(folder.Path, "Outside.prefab"), null, typeof(Template)));
    }

    [Fact]
    public void A_component_type_registered_under_a_short_name_can_be_named_by_it()
    {
        // The name must be registered before the template is loaded, because component types are
        // looked up during the load.
        World.ComponentTypes.Register<SampleBehaviour>("Sample");
        var template = Load("""{ "name": "A", "components": [ { "type": "Sample", "fields": { "speed": 2 } } ] }""");
        Assert.Equal(2f, template.Root.GetComponent<SampleBehaviour>()!.speed);
    }

    /// <summary>
    /// An asset that cannot be found is not an error: the load succeeds and the field is null. A
    /// nested template that cannot be found does make the load fail.
    /// </summary>
    [Fact]
    public void A_missing_asset_leaves_the_field_empty()
    {
        var template = Load("""{ "components": [ { "type": "Zorva.Engine.Tests.SampleBehaviour", "fields": { "icon": { "asset": "Assets/none.png" } } } ] }""");
        Assert.Null(template.Root.GetComponent<SampleBehaviour>()!.icon);
    }

    /// <summary>
    /// Each row holds one fault and the path that must point to it. Some rows lie close together:
    /// 300 is a whole number but over the Byte maximum of 255, and ref 99 names nothing while ref 2
    /// names an object without the needed component. A repeated id is reported at its second use,
    /// $.children[0].id. A fault of the object as a whole, such as having both "transform" and
    /// "rect", is reported at the object itself, "$".
    /// </summary>
    [Theory]
    [InlineData("""{ "components": [ { "type": "Zorva.Engine.Tests.SampleBehaviour", "fields": { "speed": "fast" } } ] }""",
        "$.components[0].fields.speed", "expected a number, found the string \"fast\"")]
    [InlineData("""{ "children": [ {}, { "components": [ { "type": "Zorva.Engine.Tests.SampleBehaviour", "fields": { "sped": 1 } } ] } ] }""",
        "$.children[1].components[0].fields.sped", "unknown field \"sped\" of SampleBehaviour")]
    [InlineData("""{ "components": [ { "type": "Zorva.Engine.Tests.Nope" } ] }""",
        "$.components[0].type", "expected a known component type, found \"Zorva.Engine.Tests.Nope\"")]
    [InlineData("""{ "components": [ { "type": "Zorva.Engine.Tests.TestAsset" } ] }""",
        "$.components[0].type", "is not a component type")]
    [InlineData("""{ "children": [ { "components": [ { "type": "Zorva.Engine.Tests.SampleBehaviour", "fields": { "target": { "ref": 99 } } } ] } ] }""",
        "$.children[0].components[0].fields.target.ref", "nothing has id 99")]
    [InlineData("""{ "components": [ { "type": "Zorva.Engine.Tests.SampleBehaviour", "fields": { "peer": { "ref": 2 } } } ], "children": [ { "id": 2 } ] }""",
        "$.components[0].fields.peer.ref", "expected an object with a SampleBehaviour")]
    [InlineData("""{ "components": [ { "type": "Zorva.Engine.Tests.SampleBehaviour", "fields": { "mode": "Medium" } } ] }""",
        "$.components[0].fields.mode", "expected a name of SampleMode (Slow, Fast)")]
    [InlineData("""{ "components": [ { "type": "Zorva.Engine.Tests.SampleBehaviour", "fields": { "offset": [1, 2, 3] } } ] }""",
        "$.components[0].fields.offset", "expected an array of 2 numbers")]
    [InlineData("""{ "components": [ { "type": "Zorva.Engine.Tests.SampleBehaviour", "fields": { "items": [1, "two"] } } ] }""",
        "$.components[0].fields.items[1]", "expected a whole number (Int32)")]
    [InlineData("""{ "components": [ { "type": "Zorva.Engine.Tests.SampleBehaviour", "fields": { "level": 300 } } ] }""",
        "$.components[0].fields.level", "fits Byte")]
    [InlineData("""{ "components": [ { "type": "Zorva.Engine.Tests.SampleBehaviour", "fields": { "tint": "#ff88" } } ] }""",
        "$.components[0].fields.tint", "expected a colour")]
    [InlineData("""{ "components": [ { "type": "Zorva.Engine.Tests.SampleBehaviour", "fields": { "icon": "gold.png" } } ] }""",
        "$.components[0].fields.icon", "expected {\"ref\": id} or {\"asset\": path}")]
    [InlineData("""{ "layer": "Water" }""", "$.layer", "expected a render layer name")]
    [InlineData("""{ "colour": "red" }""", "$.colour", "unknown property \"colour\"")]
    [InlineData("""{ "transform": {}, "rect": {} }""", "$", "not both")]
    [InlineData("""{ "id": 4, "children": [ { "id": 4 } ] }""", "$.children[0].id", "not used before")]
    [InlineData("""{ "rect": { "pivot": [0.5] } }""", "$.rect.pivot", "expected an array of 2 numbers")]
    [InlineData("""{ "children": [ { "template": "Assets/missing.prefab" } ] }""", "$.children[0].template", "could not be loaded")]
    [InlineData("""{ "name": "Panel", "children": [ """, "$", "expected well-formed JSON")]
    [InlineData("""[1, 2]""", "$", "expected an object, found an array")]
    public void A_malformed_template_names_the_file_the_json_path_and_what_was_expected(string json, string path, string expected)
    {
        // Counted before the load and compared at the end, to show that a failed load leaves no
        // root object behind in the active scene.
        var rootsBefore = World.ActiveScene.RootCount;
        const string file = "Assets/ZVAssets/UI/Prefabs/Bad.prefab";

        var result = Template.Load(json, file, World.ComponentTypes, assets);

        Assert.False(result.Succeeded);
        Assert.Null(result.Value);
        var error = result.Error!;
        Assert.Equal(file, error.File);
        Assert.Equal(path, error.JsonPath);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        // The text form puts the file and the path before the message, as in "Bad.prefab: $.layer:
        // ...", with the file's full path in front.
        Assert.StartsWith($"{file}: {path}: ", error.ToString(), StringComparison.Ordinal);
        Assert.Equal(rootsBefore, World.ActiveScene.RootCount);
    }

    /// <summary>
    /// For JSON that is expected to be valid. The malformed cases call Template.Load themselves,
    /// since they need the failed result.
    /// </summary>
    private Template Load(string json)
    {
        var result = Template.Load(json, PanelPath, World.ComponentTypes, assets);
        Assert.True(result.Succeeded, result.Error?.ToString());
        return result.Value!;
    }
}
