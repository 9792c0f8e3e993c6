/*
 * Checks references held inside record structs: to objects by id, and to assets by path.
 * Template.Load reads the Json text, turning each ref into the Transform with that id and each
 * asset path into the entry of the AssetTable. World.Instantiate then copies the tree, and
 * references into the template must point at the matching objects of the copy, while assets stay
 * shared. A second test breaks one id and expects an error that names its place.
 */
using System.Numerics;

namespace Zorva.Engine.Tests;

/// <summary>Records that hold references: read from files, and pointed at the copies when their tree is instantiated.</summary>
public class AuthoredRecordReferenceTests
{
    /// <summary>
    /// Hides System.IO.File inside this class. The text is passed to Load directly, so nothing
    /// needs to exist at this path.
    /// </summary>
    private const string File = "Assets/ZVAssets/Scenes/Lit.prefab";

    private readonly HeadlessHost host = Engines.Host();
    private readonly TestAsset map = new("map");
    private readonly AssetTable assets = new();

    /// <summary>
    /// The key must equal the asset path written in Json, or links[0].asset can't be resolved.
    /// </summary>
    public AuthoredRecordReferenceTests() => assets.Add("Assets/ZVAssets/Lightmaps/map.png", map);

    [AuthoredRecord]
    public struct Link
    {
        public Transform? target;
        public TestAsset? asset;
        public int index;
        public Vector4 area;
    }

    /// <summary>
    /// Nests a record and an array of records in a record, so reading and remapping have to go
    /// deeper than one level.
    /// </summary>
    [AuthoredRecord]
    public struct Group
    {
        public Link first;
        public Link[] more;
    }

    /// <summary>
    /// Holds the same record in four shapes: directly, in an array, in a list and inside another
    /// record.
    /// </summary>
    public sealed class Holder : Behaviour
    {
        public Link single;
        public Link[] links = [];
        public List<Link> listed = [];
        public Group group;
    }

    /// <summary>
    /// Id 1 is the root and id 2 its child House, which the component refers to before the child
    /// appears in the text. Fields left out, as in the second link, keep their defaults.
    /// </summary>
    private const string Json = """
        {
          "name": "Root", "id": 1,
          "components": [ { "type": "Zorva.Engine.Tests.AuthoredRecordReferenceTests+Holder", "fields": {
            "single": { "target": { "ref": 2 }, "index": 4 },
            "links": [ { "target": { "ref": 2 }, "asset": { "asset": "Assets/ZVAssets/Lightmaps/map.png" }, "index": 1, "area": [1, 2, 3, 4] },
                       { "index": 2 } ],
            "listed": [ { "target": { "ref": 1 } } ],
            "group": { "first": { "target": { "ref": 2 } }, "more": [ { "target": { "ref": 1 } } ] } } } ],
          "children": [ { "name": "House", "id": 2 } ]
        }
        """;

    [Fact]
    public void References_inside_records_are_read_and_remapped_to_the_copy()
    {
        var loaded = Template.Load(Json, File, host.World.ComponentTypes, assets);
        Assert.True(loaded.Succeeded, loaded.Error?.ToString());
        var template = loaded.Value!;
        var original = template.Root.GetComponent<Holder>()!;
        var house = template.Root.Transform.Find("House")!;
        Assert.Same(house, original.single.target);
        Assert.Equal(4, original.single.index);
        Assert.Same(house, original.links[0].target);
        Assert.Same(map, original.links[0].asset);
        Assert.Equal(new Vector4(1, 2, 3, 4), original.links[0].area);
        Assert.Null(original.links[1].target);

        var copy = host.World.Instantiate(template)!;
        var holder = copy.GetComponent<Holder>()!;
        var copiedHouse = copy.Transform.Find("House")!;
        Assert.NotSame(house, copiedHouse);
        Assert.Same(copiedHouse, holder.single.target);
        Assert.Equal(4, holder.single.index);
        Assert.Same(copiedHouse, holder.links[0].target);
        Assert.Same(map, holder.links[0].asset); // assets are shared, not copied
        Assert.Equal(new Vector4(1, 2, 3, 4), holder.links[0].area);
        Assert.Equal(2, holder.links[1].index);
        // The arrays must be new ones, because remapping structs inside a shared array would also
        // change the template.
        Assert.NotSame(original.links, holder.links);
        Assert.Same(copy.Transform, holder.listed[0].target);
        Assert.Same(copiedHouse, holder.group.first.target);
        Assert.Same(copy.Transform, holder.group.more[0].target);
        Assert.NotSame(original.group.more, holder.group.more);
        // The template keeps its own references.
        Assert.Same(house, original.links[0].target);
        Assert.Same(template.Root.Transform, original.group.more[0].target);
    }

    [Fact]
    public void A_record_reference_to_a_missing_id_fails_naming_the_place()
    {
        // The search text has to match Json exactly, spacing included. If the two drift apart
        // nothing is replaced, the load succeeds and the test fails.
        var result = Template.Load(Json.Replace("\"listed\": [ { \"target\": { \"ref\": 1 } } ]", "\"listed\": [ { \"target\": { \"ref\": 9 } } ]"),
            File, host.World.ComponentTypes, assets);

        Assert.False(result.Succeeded);
        // The path leads through the list index down to the ref, so the bad entry can be found
        // among many.
        Assert.EndsWith(".listed[0].target.ref", result.Error!.JsonPath);
        Assert.Contains("nothing has id 9", result.Error.Message);
    }
}
