/*
 * Runs the demo game inside the test process and takes it from its shipped content to content 2.
 * The test records the shop and banner as shipped, builds and signs the update, and puts it in a
 * folder the shared server publishes. It then starts the update from Lua, waits for the restart,
 * logs in again and reads the same places once more. RunUntil drives the game's frames during both
 * waits, so nothing moves on in the game unless the test asks for it.
 */
using Zorva.Engine;
using Zorva.Engine.Web;
using Zorva.Tests.Http;
using Zorva.Tests.UI;

namespace Zorva.Tests.Update;

/// <summary>
/// The demo's content update 2 as the content builder's update command makes it from game/Updates,
/// signed with the development key and served by the dev server: applied from the lobby, it
/// restarts the game, and the shop then sells the new hero and the banner announces her.
/// </summary>
[Collection(nameof(FrameworkState))]
public sealed class DemoNewHeroUpdateTests(HttpServerFixture server) : IClassFixture<HttpServerFixture>, IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void After_the_update_and_its_restart_the_shop_lists_the_new_hero_and_the_banner_names_her()
    {
        var repo = Path.GetDirectoryName(DemoScripts.RepoAssets())!;
        // This public key has to match the private key under dev-keys that signs the package
        // further down; replacing only one of the two makes the update unacceptable to the game.
        var publicKey = File.ReadAllText(Path.Combine(repo, "Assets", "StreamingAssets", ZVHostOptions.UpdateKeyFileName));
        var game = new DemoGame(options: new ZVHostOptions { Exit = _ => { }, UpdatePublicKey = publicKey });
        try
        {
            UpdateAndLogInAgain(game, repo);
        }
        finally
        {
            // Disposal must come before the thread count below, since the connection made by the
            // second login lives until the game ends. Being in the finally block, it also runs
            // when an assertion fails.
            game.Dispose();
        }
        // The login after the restart connected again; the game's end takes that connection too.
        Assert.Equal(0, ZVTcpClient.LiveThreads);
    }

    private void UpdateAndLogInAgain(DemoGame game, string repo)
    {
        // These two values are the baseline: eight heroes and the old title. Without them, the
        // later nine and "Iris has arrived" would not prove that the update made the difference.
        Assert.Equal(8, Carousel(game.OpenTab("ShopTab", "ShopView")).m_curCnt);
        Assert.Equal("Lantern Festival", DemoGame.TextOf(game.World.Find("Home")!.Transform, "Banner/Title"));

        // Content 2: the shipped sources with game/Updates/2 laid over them, built, then packed and signed.
        var next = temp.P("next/Assets");
        // StreamingAssets is left out because the bundles are built afresh from these sources into
        // a separate folder.
        Copy(Path.Combine(repo, "Assets"), next, skip: "StreamingAssets");
        // This copy must come second: it overwrites shipped files of the same name, which is how
        // the update's versions win.
        Copy(Path.Combine(repo, "Updates", "2"), next);
        var built = temp.P("next/build");
        ContentBuilder.ContentBuilder.Build(new ContentBuilder.ContentBuildOptions(next, built));
        // A random folder name keeps this package apart from others under the same server root.
        var served = "demo-" + Guid.NewGuid().ToString("N")[..8];
        var zip = Path.Combine(server.Server.Settings.UpdatesRoot, served, "lanterns-2.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(zip)!);
        var output = new StringWriter();
        var error = new StringWriter();
        // The previous build is the one the running game has installed, so the package is made
        // against what the game really holds. The command's output is collected to explain a
        // non-zero code in the assertion below.
        var code = ContentBuilder.CommandLine.Run(
            ["update", "--build", built, "--previous", Path.Combine(game.Script.Zorva.DataFolder, "StreamingAssets", "android"), "--zip", zip,
             "--sign-key", Path.Combine(repo, "dev-keys", "update-dev-key.private.pem"), "--content-version", "2", "--min-host", "1.0.0"],
            output, error);
        Assert.True(code == 0, output + "\n" + error);
        Assert.Contains("lua_game_data_contentupdate.txt.zv", output.ToString(), StringComparison.Ordinal);

        game.Script.Do($"Zorva.ZVHotUpdate.Apply('{server.Server.Url("/updates/" + served + "/lanterns-2.manifest")}', nil)");
        // The restart must be seen before logging in, or the login would go to the game that is
        // about to be torn down.
        Assert.True(RunUntil(game, () => game.Logged("restarted for CompleteUpdate")), "the game did not restart: " + string.Join(" | ", game.Script.Log.Lines.TakeLast(8)));
        // The restarted game logs in again; the lobby comes back with the server's data and the update's.
        DemoLogin.Submit(game.Script, DemoLogin.DefaultName);
        // The scene name alone is not enough: the lobby, the shop tab and the start call of
        // HomeView must all be there before the tab can be opened. Lua counts from 1, so calls[4]
        // is the fourth recorded call.
        Assert.True(RunUntil(game, () => SceneManager.Instance.CurScene == "MainScene" && DemoLogin.InLobby(game.Script)
            && game.World.Find("Home/TabBar/ShopTab") is not null && game.Script.Eval<bool>("require('Game.Home.HomeView').calls[4] == 'start'")),
            "the game did not come back: " + string.Join(" | ", game.Script.Log.Lines.TakeLast(8)));

        // The version is read from the new Lua data here and from the host's own record below, so
        // both sides must agree on 2.
        Assert.Equal(2.0, game.Script.Eval<double>("require('Game.Data.ContentUpdate').version"));
        Assert.True(game.Logged("Hot update: content 2 started"));
        Assert.Equal(2, ZVHotUpdate.ContentVersion);
        Assert.Equal("Iris has arrived", DemoGame.TextOf(game.World.Find("Home")!.Transform, "Banner/Title"));
        var shop = game.OpenTab("ShopTab", "ShopView");
        var carousel = Carousel(shop);
        Assert.Equal(9, carousel.m_curCnt);
        // Focus counts from 0, so 8 selects the ninth entry, the one the update added.
        carousel.SetFocus(8);
        game.Host.RunFrames(60);
        Assert.Equal(8, carousel.GetFocus());
        Assert.Equal("Iris", DemoGame.TextOf(shop.Transform, "Panel/HeroName"));
        Assert.Equal("<pic=UI/Items/Coin.png> 240", DemoGame.TextOf(shop.Transform, "Panel/HeroPrice"));
        Assert.True(game.Logged("ShopView focus 8 Iris"));
        Assert.Empty(game.Script.Errors);
    }

    private static ZVCircleScroll Carousel(UILayer shop) => shop.Transform.Find("Panel/Carousel")!.SceneObject.GetComponent<ZVCircleScroll>()!;

    /// <summary>
    /// Runs at most 3000 frames, waiting up to 20 ms for web activity after each one that leaves
    /// the condition unmet, so the waits add up to 60 seconds at most. The condition is evaluated
    /// several times per round and must be harmless to repeat.
    /// </summary>
    private static bool RunUntil(DemoGame game, Func<bool> condition)
    {
        for (var i = 0; i < 3000 && !condition(); i++)
        {
            game.Host.RunFrame();
            if (!condition())
            {
                WebSession.Default.WaitForActivity(TimeSpan.FromMilliseconds(20));
            }
        }
        return condition();
    }

    private static void Copy(string from, string to, string? skip = null)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            // The test is a plain prefix match on the relative path, so "StreamingAssets" also
            // skips a sibling file such as "StreamingAssets.meta".
            if (skip is not null && relative.StartsWith(skip, StringComparison.Ordinal))
            {
                continue;
            }
            var target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
