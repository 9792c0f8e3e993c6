/*
 * Checks how require finds a framework script and which source wins. With bundles on, the order is
 * override folder, hot-update bundle, built-in bundle; with bundles off, a loose file from the
 * search list is read. Each test lays out its files in the prepare callback, which runs before the
 * scripts start, and then requires a module and examines the value or the error message. The last
 * test makes sure that Lua's own file and library searches stay out of the way.
 */
using Zorva.Engine.Assets;

namespace Zorva.Tests.Script;

[Collection(nameof(FrameworkState))]
public sealed class LuaScriptLoaderTests
{
    private const string Module = "Game.ui.Login";
    /// <summary>
    /// The same module as a relative file path, with dots turned into slashes. The constant hides
    /// System.IO.Path inside this class, so that type has to be written in full.
    /// </summary>
    private const string Path = "Game/ui/Login";

    /// <summary>
    /// Builds a module that reports which copy was loaded and under what chunk name, so one require
    /// reveals both the source chosen and the name the loader gave it.
    /// </summary>
    private static string Source(string where) =>
        $"return {{ from = '{where}', chunk = debug.getinfo(1, 'S').source }}";

    /// <summary>
    /// The first three rows remove the winner one at a time, so each source is seen to win over
    /// those after it. The last row shows that the override folder is enough without any bundle.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, "override")]
    [InlineData(false, true, true, "hotupdate")]
    [InlineData(false, false, true, "builtin")]
    [InlineData(true, false, false, "override")]
    public void Bundles_on_take_the_override_folder_first_then_the_hot_update_bundle_then_the_built_in_one(
        bool inOverride, bool inHotUpdate, bool inBuiltIn, string expected)
    {
        using var w = new ScriptWorld(useBundles: true, prepare: z =>
        {
            var root = z.FilesFolder;
            Directory.CreateDirectory(System.IO.Path.Combine(root, "Lua"));
            if (inOverride)
            {
                z.Temp.Write("game/files/Lua/" + Path + ".lua", Source("override"));
            }
            if (inHotUpdate)
            {
                StartupScripts.WriteBundle(System.IO.Path.Combine(root, "0"), Path, Source("hotupdate"));
            }
            if (inBuiltIn)
            {
                StartupScripts.WriteBundle(System.IO.Path.Combine(z.DataFolder, "StreamingAssets", "android"), Path, Source("builtin"));
            }
        });

        // IsDebugLua is true when bundles are used and false when loose files are read, so it
        // tells which of the two routes the loader takes.
        Assert.True(ResourceManager.IsDebugLua);
        Assert.Equal(expected, w.Eval<string>($"require('{Module}').from"));
        // The loader rewrote the name: the path for the override folder, the bundle name for bundles.
        Assert.Contains(expected == "override" ? Path : "game_ui_login", w.Eval<string>($"require('{Module}').chunk"), StringComparison.Ordinal);
    }

    [Fact]
    public void Bundles_off_read_the_loose_file_of_the_Lua_search_list()
    {
        using var w = new ScriptWorld(prepare: z => StartupScripts.WriteLoose(z.DataFolder, Path, Source("loose")));
        Assert.False(ResourceManager.IsDebugLua);
        Assert.Equal("loose", w.Eval<string>($"require('{Module}').from"));
        Assert.Contains(Path, w.Eval<string>($"require('{Module}').chunk"), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_missing_module_is_an_ordinary_script_error(bool useBundles)
    {
        using var w = new ScriptWorld(useBundles: useBundles);
        var r = w.Env.DoString("return pcall(require, 'Game.ui.Missing')", out bool ok);
        // The chunk itself succeeds because pcall catches the failure; ok receives pcall's first
        // result and is the value that tells whether the module was found.
        Assert.True(r.Success, r.ToString());
        Assert.False(ok);
        var message = w.Eval<string>("select(2, pcall(require, 'Game.ui.Missing'))");
        Assert.Contains("module 'Game.ui.Missing' not found", message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bundle_without_the_script_makes_the_require_fail()
    {
        // A bundle named for Game.ui.Login that holds another script.
        using var w = new ScriptWorld(useBundles: true, prepare: z =>
        {
            // The file name matches what the loader derives from the module, so the bundle is
            // found and opened, and the failure comes from the lookup of "Login" inside it.
            var bytes = new BundleWriter("lua_game_ui_login.txt.zv").Add("Other", AssetKind.Text, "return 1"u8.ToArray()).ToArray();
            File.WriteAllBytes(System.IO.Path.Combine(z.DataFolder, "StreamingAssets", "android", "lua_game_ui_login.txt.zv"), bytes);
        });

        var message = w.Eval<string>($"select(2, pcall(require, '{Module}'))");
        Assert.Contains("has no script Login", message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_empty_name_is_logged_and_treated_as_not_found()
    {
        using var w = new ScriptWorld();
        w.Log.Clear();
        var message = w.Eval<string>("select(2, pcall(require, ''))");
        Assert.Contains("module '' not found", message, StringComparison.Ordinal);
        // The trailing space is part of the logged text, and Contains on a collection compares
        // whole entries.
        Assert.Contains("Load lua script failed : filepath is empty! ", w.Errors);
    }

    [Fact]
    public void Scripts_can_call_the_loader_and_get_the_bytes_and_the_rewritten_name()
    {
        using var w = new ScriptWorld(prepare: z => StartupScripts.WriteLoose(z.DataFolder, Path, "return 7"));
        // CustomLoader gives two results: the file's bytes, which arrive as a Lua string, and the
        // module name with dots turned into slashes. For an unknown module the first result is
        // nil, as checked next.
        Assert.Equal("return 7|Game/ui/Login", w.Eval<string>($"(function() local b, n = Zorva.ResourceManager.CustomLoader('{Module}') return b .. '|' .. n end)()"));
        Assert.True(w.Eval<bool>("Zorva.ResourceManager.CustomLoader('Game.ui.Missing') == nil"));
    }

    [Fact]
    public void A_module_is_loaded_once_until_its_loaded_entry_is_cleared()
    {
        using var w = new ScriptWorld(prepare: z => StartupScripts.WriteLoose(z.DataFolder, Path, "loads = (loads or 0) + 1 return loads"));
        // The second require is answered from package.loaded, so the counter stays at 1 until that
        // entry is set to nil.
        w.Do($"require('{Module}') require('{Module}')");
        Assert.Equal(1L, w.Eval<long>("loads"));
        w.Do($"package.loaded['{Module}'] = nil require('{Module}')");
        Assert.Equal(2L, w.Eval<long>("loads"));
    }

    /// <summary>
    /// The third row repeats the check after Restart, because the search settings belong to the
    /// environment and must be applied to the new one as well.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Only_the_framework_searches_for_modules_never_the_current_folder_nor_native_libraries(bool useBundles, bool afterRestart)
    {
        // A script beside the process that the standard file searcher would find as ./?.lua.
        var name = "zorva_probe_" + Guid.NewGuid().ToString("N");
        var stray = System.IO.Path.Combine(Directory.GetCurrentDirectory(), name + ".lua");
        File.WriteAllText(stray, "return 'from the current folder'");
        try
        {
            using var w = new ScriptWorld(useBundles: useBundles);
            if (afterRestart)
            {
                w.Lua.Restart();
            }
            var message = w.Eval<string>($"select(2, pcall(require, '{name}'))");
            Assert.Contains($"module '{name}' not found", message, StringComparison.Ordinal);
            Assert.DoesNotContain("from the current folder", message, StringComparison.Ordinal);
            // Lua's standard file searchers list each path they tried as "no file ...", so the
            // absence of those words shows they were not consulted.
            Assert.DoesNotContain("no file", message, StringComparison.Ordinal);

            // Standard Lua installs four searchers: preloaded modules, Lua files, C libraries and
            // all-in-one libraries. Only two entries may be left here.
            Assert.Equal(2L, w.Eval<long>("#package.searchers"));
            Assert.Equal("", w.Eval<string>("package.cpath"));
            Assert.True(w.Eval<bool>("package.loadlib == nil"));
            var path = w.Eval<string>("package.path")!;
            Assert.DoesNotContain("./", path, StringComparison.Ordinal);
            // With bundles on there is no loose folder to search, so the path is empty; otherwise
            // it holds one pattern, built from a full folder path.
            Assert.Equal(useBundles ? "" : ConfigManager.BuildInPath + "/Lua/?.lua", path);
            // The built-in modules and the framework's own loader still work.
            Assert.True(w.Eval<bool>("type(require('rapidjson')) == 'table'"));
            Assert.True(w.Eval<bool>("pcall(require, 'main')"));
        }
        finally
        {
            // Runs even when an assertion fails, so no stray script stays in the current folder.
            File.Delete(stray);
        }
    }
}
