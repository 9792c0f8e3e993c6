/*
 * Runs content builds over one small behaviour tree, first sound and then broken in one place at a
 * time. The constructor writes the task list before each test; a test then adds the .tree file,
 * builds, and reads either the bundle's entries or the exception's message. The broken trees are
 * cut from the Good text by string replacement, so the two have to be changed together.
 */
using Zorva.Engine.Assets;
using Zorva.Engine.BehaviourTrees;

namespace Zorva.ContentBuilder.Tests;

/// <summary>Tree assets build into bundles when sound and fail the build naming the file, the tree and the task when not.</summary>
public sealed class TreeContentTests : IDisposable
{
    /// <summary>
    /// The // line belongs to the test data: the build has to accept comments in a tree's JSON.
    /// </summary>
    private const string Good = """
        {
          // wait, then either branch
          "variables": [ { "name": "Choice", "type": "int", "value": 0 } ],
          "root": 1,
          "tasks": [
            { "id": 1, "type": "Sequence", "children": [2, 3] },
            { "id": 2, "type": "Wait", "fields": { "seconds": 1.5 } },
            { "id": 3, "type": "Choose", "fields": { "value": { "shared": "Choice" } } }
          ]
        }
        """;

    private readonly ContentFixture content = new();
    private readonly AssetCatalog catalog = new();

    /// <summary>
    /// Wait is known to the build only through this list, as the last test shows. Sequence is
    /// registered by the engine and needs no entry.
    /// </summary>
    public TreeContentTests() => content.Write(TaskCatalog.FileName, """{ "tasks": ["Wait", "Choose"] }""");

    public void Dispose()
    {
        catalog.CloseAll(destroyLoadedObjects: true);
        content.Dispose();
    }

    [Fact]
    public void A_tree_asset_builds_into_its_bundle_as_a_tree_entry()
    {
        content.Write("ZVAssets/Story/Intro.tree", Good);

        var result = content.Build();

        Assert.Contains("zvassets_story_intro.tree.zv", result.Built);
        var bundle = catalog.OpenFile(Path.Combine(content.Output, "zvassets_story_intro.tree.zv"))!;
        var entry = Assert.Single(bundle.Entries);
        Assert.Equal(("Intro.tree", AssetKind.BehaviourTree), (entry.Name, entry.Kind));
    }

    /// <summary>
    /// Each Replace must match Good to the letter, spaces included; with no match it returns Good
    /// unchanged and the build no longer throws. In the last case the children [2, 1] make task 1
    /// its own child, hence a cycle through #1.
    /// </summary>
    public static TheoryData<string, string> BadTrees => new()
    {
        { Good.Replace("\"Choose\", \"fields\"", "\"Dance\", \"fields\"", StringComparison.Ordinal), "task #3 (Dance) has unknown task type 'Dance'" },
        { Good.Replace("{ \"shared\": \"Choice\" }", "{ \"shared\": \"Pick\" }", StringComparison.Ordinal), "task #3 (Choose) field value names missing shared variable 'Pick'" },
        { Good.Replace("\"children\": [2, 3]", "\"children\": [2, 1]", StringComparison.Ordinal), "task #1 (Sequence) makes a child cycle through #1 (Sequence)" },
    };

    [Theory]
    [MemberData(nameof(BadTrees))]
    public void A_bad_tree_fails_the_build_naming_the_file_the_tree_and_the_task(string json, string message)
    {
        content.Write("ZVAssets/Story/Intro.tree", json);

        var e = Assert.Throws<ContentBuildException>(() => content.Build());

        // The tree is named by its path below the content folder with Assets/ in front, after the
        // file's own name.
        Assert.Contains("Intro.tree: tree 'Assets/ZVAssets/Story/Intro.tree': " + message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_the_task_list_a_game_task_is_unknown()
    {
        // The constructor has already written the list for this test too, so it has to be taken
        // away again.
        File.Delete(Path.Combine(content.Content, TaskCatalog.FileName));
        content.Write("ZVAssets/Story/Intro.tree", Good);

        var e = Assert.Throws<ContentBuildException>(() => content.Build());

        Assert.Contains("task #2 (Wait) has unknown task type 'Wait'", e.Message, StringComparison.Ordinal);
        // Engine tasks do not depend on the list: the build stops at Wait, while Sequence stays
        // registered.
        Assert.True(TaskTypes.IsRegistered("Sequence"));
    }
}
