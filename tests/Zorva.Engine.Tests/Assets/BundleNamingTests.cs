/*
 * Checks the string rules that turn asset, Lua and data table paths into bundle file names, and a
 * path into the name of the entry inside its bundle.
 */
using Zorva.Engine.Assets;

namespace Zorva.Engine.Tests.Assets;

public sealed class BundleNamingTests
{
    /// <summary>
    /// The leading "Assets" is dropped, slashes of both kinds become underscores, letters are
    /// lower-cased and ".zv" is added after the kept extension.
    /// </summary>
    [Theory]
    [InlineData("Assets/ZVAssets/UI/Icons/Login.png", "zvassets_ui_icons_login.png.zv")]
    [InlineData("Assets/ZVAssets/Icons/A.png", "zvassets_icons_a.png.zv")]
    [InlineData("Assets\\ZVBuilder\\ui\\icon\\bag.asset", "zvbuilder_ui_icon_bag.asset.zv")]
    [InlineData("Assets/ZVAssets/UI/Prefabs/Login.prefab", "zvassets_ui_prefabs_login.prefab.zv")]
    public void Asset_paths_map_to_bundle_names(string path, string bundle) =>
        Assert.Equal(bundle, BundleNaming.FromAssetPath(path));

    [Theory]
    [InlineData("Game/ui/Login", "game_ui_login", "lua_game_ui_login.txt.zv")]
    [InlineData("Hotfix\\hotfixmain", "hotfix_hotfixmain", "lua_hotfix_hotfixmain.txt.zv")]
    public void Lua_paths_map_to_lua_bundle_names(string luaPath, string name, string file)
    {
        // FromLuaPath gives only the flattened name; prefix and extensions come from the pattern
        // that Fill completes.
        Assert.Equal(name, BundleNaming.FromLuaPath(luaPath));
        Assert.Equal(file, BundleNaming.Fill(BundleNaming.LuaPattern, name));
    }

    [Fact]
    public void Data_table_names_are_lower_cased_into_their_pattern() =>
        Assert.Equal("protobuf_login.bytes.zv", BundleNaming.Fill(BundleNaming.ProtobufPattern, BundleNaming.FromProtobufName("Login")));

    /// <summary>
    /// Case and extension are kept, unlike in bundle names, and a path without slashes is returned
    /// whole.
    /// </summary>
    [Theory]
    [InlineData("Assets/ZVAssets/UI/Icons/Login.png", "Login.png")]
    [InlineData("Game/ui/Login", "Login")]
    [InlineData("Login", "Login")]
    public void The_asset_inside_is_named_by_the_last_segment(string path, string asset) =>
        Assert.Equal(asset, BundleNaming.AssetNameOf(path));
}
