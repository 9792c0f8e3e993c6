using Zorva.Engine.Assets;

namespace Zorva.Engine.Tests.Assets;

/// <summary>Dependency walks over manifests whose chains are far longer than a call stack holds.</summary>
public class BundleManifestDepthTests
{
    [Theory]
    [InlineData(100_000, false)]
    [InlineData(100_000, true)] // the last bundle leads back to the first
    public void A_long_dependency_chain_lists_every_bundle_after_what_it_needs(int length, bool cycle)
    {
        var manifest = ChainManifest(length, cycle);
        IReadOnlyList<string> all = [];

        SmallStack.Run(() => all = manifest.GetAllDependencies(Name(0)));

        // b0 needs b1 needs b2 ...: the deepest comes first, and a cycle back to b0 lists nothing more.
        Assert.Equal(length - 1, all.Count);
        Assert.Equal(Name(length - 1), all[0]);
        Assert.Equal(Name(1), all[^1]);
        Assert.Equal(Enumerable.Range(1, length - 1).Reverse().Select(Name), all);
    }

    internal static BundleManifest ChainManifest(int length, bool cycle) =>
        new(Enumerable.Range(0, length).Select(i => new BundleManifestEntry(
            Name(i), "h", i + 1 < length ? [Name(i + 1)] : cycle ? [Name(0)] : [])));

    internal static string Name(int i) => $"b{i}.zv";
}
