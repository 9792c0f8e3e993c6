/*
 * Drives the UI with broken templates, a bad layer type, repeated closes and raising Lua
 * callbacks, and checks the exact error lines they leave. A test acts mostly through Lua: `Load`
 * or `Open` puts a screen in a named global, `Do` runs script on it, and `Settle` or a frame lets
 * pending work finish before `w.Errors` and `w.Notes` are read. `OtherScreensKeepWorking` then
 * opens and closes a healthy screen in the same world. It wipes the notes, so a test has to check
 * its own notes first.
 */
namespace Zorva.Tests.UI;

/// <summary>Faults of content and scripts: each is one clear line, the other screens go on, the cache stays whole.</summary>
[Collection(nameof(FrameworkState))]
public sealed class UIBadInputTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so errors, notes and cache counts start fresh
    /// for each theory row.
    /// </summary>
    private readonly UIWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>Another screen still opens, shows and closes without a further error line.</summary>
    private void OtherScreensKeepWorking(int errorsBefore)
    {
        // The notes are built from this Lua table; entries left by the test's own screen would
        // break the exact comparison below.
        w.Do("events = {}");
        var mail = w.Open("MailView", "mail");
        w.Settle();
        w.Do("close(mail, 'MailView')");
        w.Settle();
        Assert.Equal("MailView shown / MailView closed / MailView event 0", w.Notes);
        Assert.True(mail.IsDestroyed);
        Assert.Equal(errorsBefore, w.Errors.Count);
    }

    [Theory]
    [InlineData("NoSuchView", "LoadAssetBundle has not find zvassets_ui_prefabs_nosuchview.prefab.zv")]
    [InlineData("BagTips", "LoadUIPrefab Assets/ZVAssets/UI/Prefabs/BagTips.prefab: the template has no UILayer, it cannot be a screen")]
    public void A_template_that_cannot_be_a_screen_loads_as_nothing_with_one_line(string name, string line)
    {
        Assert.True(w.Eval<bool>($"Zorva.UIManager.LoadUIPrefab(path('{name}'), nil) == nil"));
        w.Host.RunFrame();

        Assert.Equal([line], w.Errors);
        Assert.Equal(0, w.Root.cacheSet!.ChildCount);
        Assert.Equal(0, w.Manager.CacheCount);
        OtherScreensKeepWorking(1);
    }

    [Fact]
    public void A_layer_type_out_of_range_is_one_line_and_the_screen_stays_unattached()
    {
        var bag = w.Load("BagView", "bag");
        // 9 lies outside 0 to 6, so `SetParentUIRoot` logs and gives up: the screen stays under
        // `cacheSet` and no `LT9Set` container is made.
        w.Do("bag.layerType = 9");
        w.Do("bag:SetParentUIRoot()");

        Assert.Equal(["UIRoot: layer type 9 is out of range (0 to 6)"], w.Errors);
        Assert.Same(w.Root.cacheSet, bag.Transform.Parent);
        Assert.DoesNotContain(w.Root.canvas!.Transform.Children, c => c.SceneObject.Name == "LT9Set");
        OtherScreensKeepWorking(1);
    }

    [Theory]
    [InlineData("ConfirmDialog", true)]
    [InlineData("MailView", false)]
    public void A_screen_closed_twice_is_one_line_and_enters_the_cache_at_most_once(string name, bool cached)
    {
        var layer = w.Open(name, "layer");
        w.Settle();
        w.Do($"layer:CloseSelf(path('{name}'))");
        // No frame runs between the two calls, so the second meets a screen closed a moment ago.
        // Event 0 is still sent just once; ConfirmDialog ends as one cache entry, MailView
        // destroyed with none.
        w.Do($"layer:CloseSelf(path('{name}'))");
        w.Host.RunFrame();

        Assert.Equal([$"UILayer {name}: CloseSelf on a screen already closed ({UIContent.PathOf(name)})"], w.Errors);
        Assert.Equal(cached ? 1 : 0, w.Manager.CacheCount);
        Assert.Equal(cached, !layer.IsDestroyed);
        Assert.Equal($"{name} shown / {name} event 0", w.Notes);
        OtherScreensKeepWorking(1);
    }

    [Fact]
    public void A_second_screen_of_a_cached_path_is_logged_and_left_untracked_under_the_cache_container()
    {
        var first = w.Open("ConfirmDialog", "first");
        // Loaded while the first is still open, so the cache cannot supply it and two screens
        // share one path.
        var second = w.Load("ConfirmDialog", "second");
        w.Do("show(second, 'ConfirmDialog')");
        w.Do("first:CloseSelf(path('ConfirmDialog'))");
        w.Do("second:CloseSelf(path('ConfirmDialog'))");

        Assert.Equal(["uiCacheSet ContainsKey: " + UIContent.PathOf("ConfirmDialog")], w.Errors);
        Assert.Equal(1, w.Manager.CacheCount);
        // The first screen to close keeps the path's single cache entry; the second is only moved
        // to the container, still active.
        Assert.Same(w.Root.cacheSet, second.Transform.Parent);
        Assert.True(second.SceneObject.ActiveSelf);
        Assert.Same(first.SceneObject, w.Manager.getFromUICache(UIContent.PathOf("ConfirmDialog")));
    }

    [Theory]
    [InlineData("event", "UILayer ConfirmDialog event err : ")]
    [InlineData("tween", "UILayer ConfirmDialog tween callback err : ")]
    public void A_script_error_in_a_screens_callback_is_one_line_and_the_screen_goes_on(string which, string prefix)
    {
        var dialog = w.Load("ConfirmDialog", "dialog");
        if (which == "event")
        {
            w.Do("dialog:RegisterEvent(function(code) error('the close handler broke') end)");
            w.Do("dialog:SetParentUIRoot() dialog:TweenShowWithBlock(nil)");
            w.Settle();
            // The tap lands on the backdrop outside the panel, which sends the script an event and
            // so reaches the raising handler.
            w.Click(w.Center + new System.Numerics.Vector2(0, 300));
        }
        else
        {
            w.Do("dialog:SetParentUIRoot() dialog:TweenShowWithBlock(function() error('the shown handler broke') end)");
            w.Settle();
        }

        var error = Assert.Single(w.Errors);
        Assert.StartsWith(prefix, error, StringComparison.Ordinal);
        Assert.Contains("broke", error, StringComparison.Ordinal);
        // A cleared tweener shows that the opening tween ended despite the raise, so the dialog
        // can still be closed and cached below.
        Assert.Null(dialog.curTweener);
        OtherScreensKeepWorking(1);
        w.Do("close(dialog, 'ConfirmDialog')");
        w.Settle();
        Assert.True(w.Manager.IsCached(UIContent.PathOf("ConfirmDialog")));
    }
}
