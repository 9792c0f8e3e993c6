/*
 * Checks how template loaders bring in a part over a frame and whom they tell about it, and how
 * sorting components number sprite renderers and treat effects when a screen hides. xUnit makes a
 * new instance of the class for each test case, so a case starts its own UIWorld, Lua globals
 * included, and Dispose ends it. Tests prepare a slot or a screen, step the headless host frame by
 * frame, and then read the outcome from the loader, the captured log or the notes that the Lua
 * script gathers in events.
 */
using Zorva.Engine;
using Zorva.Engine.Render;

namespace Zorva.Tests.UI;

/// <summary>Template loaders that bring parts of screens a frame later, and the sorting components that follow their screens.</summary>
[Collection(nameof(FrameworkState))]
public sealed class UILoaderTests : IDisposable
{
    private readonly UIWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>A loader that records what it reports.</summary>
    private sealed class RecordingLoader : PrefabAsyncLoader
    {
        public List<bool> Reports { get; } = [];

        public void Begin() => StartCoroutineLoadPrefab();

        public override void LoadFinish(bool success) => Reports.Add(success);
    }

    /// <summary>
    /// An empty name and an unknown name fail the same way as a success arrives: nothing is
    /// reported inside Begin, and exactly one report comes after the next frame. Callers can
    /// therefore rely on LoadFinish for failures too, with InstanceObj left null.
    /// </summary>
    [Theory]
    [InlineData("", PrefabAsyncLoader.PrefabType.UI, false)]
    [InlineData("NoSuchPart", PrefabAsyncLoader.PrefabType.UI, false)]
    [InlineData("BagTips", PrefabAsyncLoader.PrefabType.UI, true)]
    [InlineData("RewardItem", PrefabAsyncLoader.PrefabType.UIEffect, false)]
    public void A_load_reports_after_one_frame(string name, PrefabAsyncLoader.PrefabType type, bool success)
    {
        var loader = w.World.CreateLayoutObject("Slot").AddComponent<RecordingLoader>();
        loader.prefabType = type;
        loader.PrefabName = name;

        loader.Begin();
        Assert.Empty(loader.Reports);
        Assert.True(loader.IsLoadingNow);
        w.Host.RunFrame();

        Assert.Equal([success], loader.Reports);
        Assert.False(loader.IsLoadingNow);
        Assert.Equal(success, loader.InstanceObj is not null);
        if (success)
        {
            Assert.Same(loader.Transform, loader.InstanceObj!.Transform.Parent);
            Assert.Contains(w.Log.Console, c => c.Line.EndsWith("AsyncLoader:Assets/ZVAssets/UI/Prefabs/BagTips.prefab", StringComparison.Ordinal));
            // A loaded loader only reports again.
            loader.Begin();
            // No frame has run since the second Begin, so this report is given inside the call
            // itself, unlike the first one. The child count of 1 then shows that no second copy
            // was made.
            Assert.Equal([true, true], loader.Reports);
            Assert.Equal(1, loader.Transform.ChildCount);
        }
    }

    [Fact]
    public void A_UI_part_is_named_activated_and_handed_to_the_screen_it_lies_in()
    {
        var bag = w.Open("BagView", "bag");
        w.Settle();
        // The slot lies under the screen's own object, and that is how the loader finds which
        // screen to tell. It stays inactive until the name is set, because the load starts on
        // activation.
        var slot = bag.SceneObject.CreateChild("TipsSlot", layout: true);
        slot.SetActive(false);
        var loader = slot.AddComponent<UIPrefabAsyncLoader>();
        loader.PrefabName = "BagTips";
        // Clears what opening the screen noted, so that Notes below holds just the part's arrival.
        // Code 2 is LayerEventCode.Async, and the listener appends the part name: "BagView event 2
        // BagTips".
        w.Do("events = {}");

        slot.SetActive(true);
        w.Host.RunFrames(3);

        var part = loader.InstanceObj!;
        Assert.Equal("BagTips", part.Name);
        Assert.True(part.ActiveSelf);
        Assert.Same(slot.Transform, part.Transform.Parent);
        Assert.Equal("BagView event 2 BagTips", w.Notes);
        Assert.Single(w.Log.Console, c => c.Line.Contains("AsyncLoader:", StringComparison.Ordinal));
    }

    /// <summary>
    /// StartLoad on a still inactive object only has an effect once the object is activated:
    /// loading is already under way right after SetActive, before any frame. The single log line
    /// and single child guard against the first frame starting a second load.
    /// </summary>
    [Fact]
    public void StartLoad_before_the_loader_is_made_loads_at_creation_and_not_again_on_the_first_frame()
    {
        var bag = w.Open("BagView", "bag");
        w.Settle();
        var slot = bag.SceneObject.CreateChild("TipsSlot", layout: true);
        slot.SetActive(false);
        var loader = slot.AddComponent<UIPrefabAsyncLoader>();
        loader.DefaultActive = false;
        w.Script.Env.SetGlobal("loader", loader);
        w.Do("loader:StartLoad('BagTips', nil)");
        w.Do("events = {}");

        slot.SetActive(true);
        Assert.True(loader.IsLoadingNow);
        w.Host.RunFrames(3);

        Assert.False(loader.InstanceObj!.ActiveSelf);
        Assert.Equal(1, slot.Transform.ChildCount);
        Assert.Single(w.Log.Console, c => c.Line.Contains("AsyncLoader:", StringComparison.Ordinal));
        Assert.Equal("BagView event 2 BagTips", w.Notes);
    }

    [Fact]
    public void A_part_bound_to_a_script_component_goes_to_its_asyncprefab()
    {
        // Probe is looked up as a global when new runs, by which time the assignment is complete,
        // so instances find asyncprefab through __index. The entry in package.loaded lets require
        // return the class without looking for a script file.
        w.Do("""
            Probe = { new = function() return setmetatable({}, { __index = Probe }) end }
            function Probe:asyncprefab(name, obj) note('asyncprefab ' .. name .. ' ' .. obj.Name) end
            package.loaded['Game.Test.Probe'] = Probe
            function HostNewLuaClass(path) return require(path).new() end
            Zorva.ForLua.startLuaLooper()
            """);
        var owner = w.World.CreateLayoutObject("Owner");
        // The owner is inactive while it is put together, so that luaPath is set before the
        // component comes to life on activation.
        owner.SetActive(false);
        owner.AddComponent<UIBind>();
        owner.AddComponent<LuaBehaviour>().luaPath = "Game.Test.Probe";
        owner.SetActive(true);
        var loader = w.World.CreateLayoutObject("Slot").AddComponent<UIPrefabAsyncLoader>();
        // The slot is under no screen here. The object passed as second argument is what leads to
        // the script's asyncprefab, which gets the part's name and then the part itself.
        loader.StartLoad("BagTips", owner);

        w.Host.RunFrames(2);

        Assert.Equal("asyncprefab BagTips BagTips", w.Notes);
    }

    [Fact]
    public void An_effect_authored_inactive_stays_inactive_through_hide_and_re_show()
    {
        var reward = w.Load("RewardDialog", "reward");
        var glow = reward.Transform.Find("Panel/Glow")!.SceneObject;
        // Must come before show, since the state found at that point is what hiding and showing
        // again has to preserve. Re-showing that simply activated every effect would turn the glow
        // on.
        glow.SetActive(false);
        w.Do("show(reward, 'RewardDialog')");
        Assert.False(glow.ActiveSelf);
        Assert.True(glow.GetComponent<UISortOrder>()!.IsThisEffect);

        w.Do("reward:HideSelf() reward:ReShowSelf()");

        Assert.False(glow.ActiveSelf);
    }

    [Fact]
    public void A_sort_order_without_effects_renumbers_sprite_renderers_and_ignores_hiding()
    {
        var mail = w.Open("MailView", "mail");
        var second = w.Open("ChatView", "second");
        var badge = second.SceneObject.CreateChild("Badge");
        badge.SetActive(false);
        var sprite = badge.AddComponent<SpriteRenderer>();
        sprite.SortingOrder = 3;
        var order = badge.AddComponent<UISortOrder>();
        badge.SetActive(true);
        w.Script.Env.SetGlobal("order", order);
        w.Do("order:SortOrder()");
        // The second screen sits 20 above the first, and the sprite keeps its own 3 on top of
        // that: 20 + 3 = 23.
        Assert.Equal(23, sprite.SortingOrder);
        Assert.Single(order.spriteRendererList);

        // Putting mail last drops second to 0 and lifts mail to 20. The sprite goes to 0 + 3 = 3,
        // so renumbering starts from the authored value and does not add to the earlier 23.
        w.Do("second:SetAsLastSortOrder() mail:SetAsLastSortOrder()");
        Assert.Equal(3, sprite.SortingOrder);
        Assert.False(order.IsThisEffect);
        Assert.Equal(0, UIWorld.Order(second));
        Assert.Equal(20, UIWorld.Order(mail));
        w.Do("second:HideSelf()");
        Assert.True(badge.ActiveSelf);
    }
}
