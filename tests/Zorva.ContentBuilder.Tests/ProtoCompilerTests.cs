/*
 * Checks how a content build turns .proto sources under Protobuf/ into bundles that hold a
 * compiled descriptor set. Each test writes its sources through ContentFixture, runs the build in
 * process, then reads the Built or Skipped list, the bundle itself or the ContentBuildException.
 * xUnit creates a new instance for each test, so the fixture and the catalog are not shared
 * between tests.
 */
using Google.Protobuf.Reflection;
using Zorva.Engine.Assets;

namespace Zorva.ContentBuilder.Tests;

public sealed class ProtoCompilerTests : IDisposable
{
    private const string HeroProto = """
        syntax = "proto3";
        package game;
        import "google/protobuf/timestamp.proto";
        import "Common.proto";
        message Hero {
          int32 id = 1;
          string name = 2;
          Rarity rarity = 3;
          google.protobuf.Timestamp joined = 4;
        }
        """;

    private const string CommonProto = """
        syntax = "proto3";
        package game;
        enum Rarity { COMMON = 0; RARE = 1; }
        """;

    private readonly ContentFixture content = new();
    private readonly AssetCatalog catalog = new();

    public void Dispose()
    {
        // The catalog has opened bundles from the fixture's output folder, so it closes them
        // before the fixture is disposed.
        catalog.CloseAll(destroyLoadedObjects: true);
        content.Dispose();
    }

    [Fact]
    public void A_proto_file_becomes_the_descriptor_set_with_its_imports_in_its_data_table_bundle()
    {
        content.Write("Protobuf/Hero.proto", HeroProto);
        content.Write("Protobuf/Common.proto", CommonProto);

        var result = content.Build();

        Assert.Contains("protobuf_hero.bytes.zv", result.Built);
        var bundle = catalog.OpenFile(Path.Combine(content.Output, "protobuf_hero.bytes.zv"))!;
        var set = FileDescriptorSet.Parser.ParseFrom(bundle.LoadAsset<TextAsset>("Hero")!.Bytes);
        // Imports stand before the file that needs them, in the order Hero.proto names them, so a
        // reader can link the files front to back from this set alone.
        Assert.Equal(["google/protobuf/timestamp.proto", "Common.proto", "Hero.proto"], set.File.Select(f => f.Name));
        var hero = set.File.Single(f => f.Name == "Hero.proto").MessageType.Single();
        Assert.Equal("Hero", hero.Name);
        Assert.Equal(["id", "name", "rarity", "joined"], hero.Field.Select(f => f.Name));
        // Field 2, counting from 0, is rarity. Descriptors give types by full name with a leading
        // dot: package game and enum Rarity make .game.Rarity.
        Assert.Equal(".game.Rarity", hero.Field[2].TypeName);
    }

    [Fact]
    public void An_unchanged_proto_is_not_compiled_again()
    {
        content.Write("Protobuf/Common.proto", CommonProto);
        content.Build();
        // Nothing is written between the two builds, so the bundle has to be reported as skipped.
        var second = content.Build();
        Assert.Contains("protobuf_common.bytes.zv", second.Skipped);
    }

    [Fact]
    public void A_proto_that_does_not_compile_fails_the_build_naming_the_file_and_protocs_message()
    {
        // The \n puts the faulty field on the second line, which is the 2 in the Broken.proto:2
        // expected below.
        var file = content.Write("Protobuf/Broken.proto", "syntax = \"proto3\";\nmessage Broken { int32 id = ; }\n");
        var e = Assert.Throws<ContentBuildException>(() => content.Build());
        Assert.StartsWith(file + ": protoc failed: ", e.Message, StringComparison.Ordinal);
        Assert.Contains("Broken.proto:2", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_proto_beside_a_built_descriptor_of_the_same_name_is_refused()
    {
        // The source is valid, so the refusal comes from the name clash and not from protoc. The
        // descriptor it clashes with is already in the fixture.
        content.Write("Protobuf/Login.proto", CommonProto);
        var e = Assert.Throws<ContentBuildException>(() => content.Build());
        Assert.Contains("both make the bundle protobuf_login.bytes.zv", e.Message, StringComparison.Ordinal);
    }
}
