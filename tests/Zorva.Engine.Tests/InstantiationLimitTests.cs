/*
 * Checks the object and nesting limits when copying objects, loading templates from bundles and
 * resolving template files. The logger's console is swapped for a recording one, because a refused
 * operation returns null and names the setting in a log line rather than throwing. Cases sit on
 * both sides of a limit, so an off-by-one change shows up.
 */
using System.Text;
using Zorva.Engine.Assets;
using Zorva.Engine.Tests.Render;

namespace Zorva.Engine.Tests;

/// <summary>
/// Content that multiplies objects (templates holding many copies of templates, nested deeply)
/// fails with the setting named instead of filling memory, and leaves nothing half-built.
/// </summary>
[Collection(nameof(LoggerConsoleCollection))]
public sealed class InstantiationLimitTests : IDisposable
{
    /// <summary>
    /// Read by the field initializer, before the constructor body installs the recording console.
    /// </summary>
    private readonly ILogConsole previousConsole = Logger.Console;
    private readonly RecordingConsole console = new();
    private readonly Assets.TempFolder folder = new();

    public InstantiationLimitTests() => Logger.Console = console;

    public void Dispose()
    {
        // The console is shared by all code that logs, so it must be put back or later tests would
        // write to this one.
        Logger.Console = previousConsole;
        folder.Dispose();
    }

    /// <summary>
    /// The root counts too: 99 descendants make 100 objects, exactly the limit, and 100 make 101,
    /// which is refused.
    /// </summary>
    [Theory]
    [InlineData(false, 99, true)]
    [InlineData(false, 100, false)]
    [InlineData(true, 99, true)]
    [InlineData(true, 100, false)]
    public void An_instantiation_over_the_object_limit_makes_nothing_and_names_the_setting(bool fromTemplate, int descendants, bool succeeds)
    {
        var world = new World(new WorldOptions { Limits = new EngineLimits { MaxObjectsPerInstantiation = 100 } });
        var original = world.CreateObject("Original");
        for (var i = 0; i < descendants; i++)
        {
            original.CreateChild("child");
        }
        // Empty objects are enough as children, giving the template the same object count as the
        // original.
        var json = "{ \"name\": \"T\", \"children\": [" + string.Join(",", Enumerable.Repeat("{}", descendants)) + "] }";
        var template = Template.Load(json, "T.prefab", world.ComponentTypes, world.Assets).Value!;
        var parent = world.CreateObject("Parent");

        var copy = fromTemplate ? world.Instantiate(template, parent.Transform) : world.Instantiate(original, parent.Transform);

        Assert.Equal(succeeds, copy is not null);
        Assert.Equal(succeeds ? 1 : 0, parent.Transform.ChildCount);
        // Only Original and Parent are roots: a copy hangs under Parent, and a refused one leaves
        // no stray root.
        Assert.Equal(2, world.ActiveScene.RootCount);
        Assert.Equal(succeeds ? 0 : 1, console.Naming("MaxObjectsPerInstantiation").Length);
    }

    /// <summary>
    /// A level holds itself plus ten copies of the next: L7 is 1, L6 is 11, L5 is 111 and L4 is
    /// 1,111.
    /// </summary>
    [Theory]
    [InlineData(5_000, 4)] // level 4 makes 1,111 objects; level 3 would make 11,111
    [InlineData(100_000, 3)] // the default: level 3 loads, level 2 would make 111,111
    public void Eight_bundles_each_holding_ten_copies_of_the_next_fail_to_load_by_the_object_limit(int limit, int deepestLoading)
    {
        var catalog = new AssetCatalog { Limits = new EngineLimits { MaxObjectsPerInstantiation = limit } };
        try
        {
            for (var level = 0; level < 8; level++)
            {
                var json = level == 7
                    ? "{ \"name\": \"L7\" }"
                    : $"{{ \"name\": \"L{level}\", \"children\": [" + string.Join(",", Enumerable.Repeat($"{{ \"template\": \"{PrefabPath(level + 1)}\" }}", 10)) + "] }";
                var name = BundleNaming.FromAssetPath(PrefabPath(level));
                var bytes = new BundleWriter(name) { Source = PrefabPath(level) }.Add($"L{level}.prefab", AssetKind.Template, Encoding.UTF8.GetBytes(json)).ToArray();
                // All eight bundles are opened before any load, since a template refers to the
                // bundle of the next level.
                Assert.NotNull(catalog.OpenFile(folder.Write(name, bytes)));
            }

            Assert.NotNull(catalog.Find(BundleNaming.FromAssetPath(PrefabPath(deepestLoading)))!.LoadAsset<Template>($"L{deepestLoading}.prefab"));
            // Checked before L0 is tried, so the later message can only come from that load.
            Assert.Empty(console.Naming("MaxObjectsPerInstantiation"));
            Assert.Null(catalog.Find(BundleNaming.FromAssetPath(PrefabPath(0)))!.LoadAsset<Template>("L0.prefab"));
            Assert.NotEmpty(console.Naming("MaxObjectsPerInstantiation"));
        }
        finally
        {
            // In a finally block, so the bundles are closed even when an assertion fails.
            catalog.CloseAll(destroyLoadedObjects: true);
        }
    }

    [Theory]
    [InlineData(32, true)]
    [InlineData(33, false)]
    public void Templates_nested_deeper_than_the_nesting_limit_fail_to_load(int levels, bool loads)
    {
        var world = new World();
        for (var i = 0; i < levels; i++)
        {
            // Builds a chain in which each file holds the next as its only child; the last holds
            // none.
            var json = i == levels - 1 ? "{ \"name\": \"last\" }" : $"{{ \"name\": \"n{i}\", \"children\": [ {{ \"template\": \"n{i + 1}.prefab\" }} ] }}";
            folder.Write($"n{i}.prefab", Encoding.UTF8.GetBytes(json));
        }
        // Uses the world's default limits, under which 32 levels load and 33 do not.
        var resolver = new TemplateFileResolver(folder.Path, world.ComponentTypes, limits: world.Limits);

        var template = resolver.Resolve("n0.prefab", null, typeof(Template)) as Template;

        Assert.Equal(loads, template is not null);
        Assert.Equal(loads, console.Naming("MaxTemplateNesting").Length == 0);
        if (template is not null)
        {
            // Starts at 1 for the root and adds one per first child, so the depth equals the
            // number of files in the chain.
            var depth = 1;
            for (var t = world.Instantiate(template)!.Transform; t.ChildCount > 0; t = t.GetChild(0))
            {
                depth++;
            }
            Assert.Equal(levels, depth);
        }
    }

    /// <summary>
    /// Used for both bundle names and template references, which must agree for the next level to
    /// be found.
    /// </summary>
    private static string PrefabPath(int level) => $"Assets/ZVAssets/UI/Bomb/L{level}.prefab";
}
