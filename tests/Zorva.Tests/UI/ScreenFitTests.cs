/*
 * Builds small interfaces from JSON prefab texts, or takes the game's own root, and compares the
 * scales, positions and sizes that result on a given screen. Tests without Lua get their world
 * from Start, which keeps it for Dispose; the others own a ScriptWorld. The offsets in ZVPhoneUtil
 * and the block height in UIBlock are static and outlive a test, so Dispose puts them back. A test
 * must set the offsets before it creates its panels, because the panels are placed by them.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva.Tests.UI;

/// <summary>
/// The root canvas's width-or-height matching with its side bars, and panels moved into the extra
/// height of tall screens, on real device profiles and on screens of chosen sizes.
/// </summary>
[Collection(nameof(FrameworkState))]
public sealed class ScreenFitTests : IDisposable
{
    /// <summary>
    /// matchWidthOrHeight starts at 0.5 so that the 0 or 1 found later must have been set by
    /// CanvasScalerMatch. Top, Bottom and Middle show that children other than the side bars keep
    /// their enabled state, on or off, and Middle its size.
    /// </summary>
    private const string FitRoot = """
        {
          "name": "FitRoot", "id": 1, "layer": "UI", "rect": {},
          "components": [
            { "type": "Canvas" },
            { "type": "CanvasScaler", "fields": { "scaleMode": "ScaleWithScreenSize", "referenceResolution": [720, 1280], "matchWidthOrHeight": 0.5 } },
            { "type": "Zorva.CanvasScalerMatch" }
          ],
          "children": [
            { "name": "FitCanvasH", "rect": { "sizeDelta": [720, 1280] },
              "children": [
                { "name": "Left", "rect": { "sizeDelta": [10, 1280] }, "components": [ { "type": "Image" } ] },
                { "name": "Right", "rect": { "sizeDelta": [10, 1280] }, "components": [ { "type": "Image" } ] },
                { "name": "Top", "rect": { "sizeDelta": [10, 20] }, "components": [ { "type": "Image" } ] },
                { "name": "Bottom", "rect": { "sizeDelta": [10, 20] }, "components": [ { "type": "Image", "fields": { "enabled": false } } ] },
                { "name": "Middle", "rect": { "sizeDelta": [10, 20] }, "components": [ { "type": "Image" } ] }
              ] }
          ]
        }
        """;

    private ZorvaWorld? zorva;

    public ScreenFitTests()
    {
        ZVPhoneUtil.Reset();
    }

    public void Dispose()
    {
        zorva?.Dispose();
        // A fitted canvas changes this static height, for instance to 1560 on a 1080 × 2340
        // screen, and later tests would start with it.
        UIBlock._BLOCK_HEIGHT_ = UIRoot.DesignHeight;
        ZVPhoneUtil.Reset();
    }

    private World Start(DeviceProfile profile)
    {
        zorva = new ZorvaWorld(profile);
        zorva.Host.RunFrame();
        return zorva.World;
    }

    private static DeviceProfile Sized(int width, int height) =>
        DeviceProfile.Desktop with { ScreenWidth = width, ScreenHeight = height, SafeArea = new Rect(0, 0, width, height) };

    private static SceneObject Make(World world, string text, string name)
    {
        var load = Template.Load(text, "Assets/ZVAssets/UI/Prefabs/" + name + ".prefab", world.ComponentTypes, new AssetTable());
        // A text that does not load fails here with its own message, before its value is used
        // below.
        Assert.True(load.Succeeded, load.Error?.ToString());
        return world.Instantiate(load.Value!)!;
    }

    /// <summary>
    /// On screens at least as tall as 9 : 16 the width decides: 1080 / 720 = 1.5 and 2340 / 1.5 =
    /// 1560 units. On wider ones the height decides: 2048 / 1280 = 1.6, the design's width takes
    /// 720 × 1.6 = 1152 of 1536 pixels, and each side keeps (1536 − 1152) / 2 = 192.
    /// </summary>
    public static TheoryData<int, int, bool, float, float, float> Screens => new()
    {
        // width, height, vertical, match factor, side gap (pixels), backdrop height (units)
        { 720, 1280, true, 0f, 0f, 1280f },
        { 1080, 1920, true, 0f, 0f, 1280f },
        { 540, 960, true, 0f, 0f, 1280f },
        { 1080, 2340, true, 0f, 0f, 1560f },
        { 1080, 2400, true, 0f, 0f, 1600f },
        { 1536, 2048, false, 1f, 192f, 1280f },
        { 1280, 1280, false, 1f, 280f, 1280f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_root_canvas_matches_width_or_height_and_sizes_the_side_bars(int width, int height, bool vertical, float match, float gap, float blockHeight)
    {
        var world = Start(Sized(width, height));
        var root = Make(world, FitRoot, "FitRoot");
        var fit = root.GetComponent<CanvasScalerMatch>()!;
        var scaler = root.GetComponent<CanvasScaler>()!;
        var bars = root.Transform.Find("FitCanvasH")!.SceneObject;
        Image Bar(string name) => bars.Transform.Find(name)!.SceneObject.GetComponent<Image>()!;

        Assert.Equal((vertical, match, ScreenMatchMode.MatchWidthOrHeight), (fit.IsVertical, scaler.MatchWidthOrHeight, scaler.ScreenMatchMode));
        // The third argument is a number of decimal places, not a tolerance.
        Assert.Equal(gap, fit.Gap, 3);
        Assert.Equal(blockHeight, UIBlock._BLOCK_HEIGHT_, 3);
        foreach (var side in new[] { "Left", "Right" })
        {
            Assert.Equal(!vertical, Bar(side).Enabled);
            // The width is set whether or not the bar shows: on tall screens the bars are disabled
            // and also 0 wide.
            Assert.Equal(new Vector2(gap, 1280), Bar(side).SceneObject.LayoutRect!.SizeDelta);
        }
        Assert.Equal((true, false, true), (Bar("Top").Enabled, Bar("Bottom").Enabled, Bar("Middle").Enabled));
        Assert.Equal(new Vector2(10, 20), Bar("Middle").SceneObject.LayoutRect!.SizeDelta);
        Assert.Equal(vertical ? width / 720f : height / 1280f, root.GetComponent<Canvas>()!.ScaleFactor, 3);
    }

    /// <summary>
    /// DIR and SPECIAL are replaced by the test before loading. SPECIAL has no quotes because it
    /// becomes a JSON true or false.
    /// </summary>
    private const string Panel = """
        {
          "name": "Screen", "id": 1, "layer": "UI", "rect": {},
          "components": [ { "type": "Canvas" } ],
          "children": [
            { "name": "Panel", "rect": { "sizeDelta": [300, 100], "anchoredPosition": [20, 500] },
              "components": [ { "type": "Zorva.ZVExtendScreen", "fields": { "extendDir": "DIR", "isSpecialScreen": SPECIAL } } ] }
          ]
        }
        """;

    /// <summary>
    /// The android profile gives 1560 units of height, 280 more than the design. Top moves up by
    /// half, 500 + 140 = 640, less the top offset of 40 if special; Bottom moves down to 360, plus
    /// 30 if special. Left and Right ignore the offsets. Full scales by 1560 / 1280 = 1.21875, and
    /// FullNoScale sets the size to 720 × 1560. On tall screens Top, Bottom, Left and Right write z
    /// as 0, while Full and FullNoScale keep 7.
    /// </summary>
    public static TheoryData<string, string, bool, float, float, Vector3, Vector3, Vector2> Panels => new()
    {
        // profile, direction, special, top offset, bottom offset, position, scale, size; each panel starts at (20, 500, 7);
        // the desktop's aspect equals the design's, which counts as tall with no extra height
        { "tablet", "Top", false, 0, 0, new(20, 500, 7), Vector3.One, new(300, 100) },
        { "tablet", "Bottom", true, 40, 30, new(20, 500, 7), Vector3.One, new(300, 100) },
        { "tablet", "Full", false, 0, 0, new(20, 500, 7), Vector3.One, new(300, 100) },
        { "tablet", "FullNoScale", false, 0, 0, new(20, 500, 7), Vector3.One, new(300, 100) },
        { "desktop", "Top", true, 40, 0, new(20, 460, 0), Vector3.One, new(300, 100) },
        { "android", "Top", false, 40, 0, new(20, 640, 0), Vector3.One, new(300, 100) },
        { "android", "Top", true, 40, 0, new(20, 600, 0), Vector3.One, new(300, 100) },
        { "android", "Bottom", false, 0, 30, new(20, 360, 0), Vector3.One, new(300, 100) },
        { "android", "Bottom", true, 0, 30, new(20, 390, 0), Vector3.One, new(300, 100) },
        { "android", "Left", true, 40, 30, new(20, 500, 0), Vector3.One, new(300, 100) },
        { "android", "Right", false, 0, 0, new(20, 500, 0), Vector3.One, new(300, 100) },
        { "android", "Full", false, 0, 0, new(20, 500, 7), new(1.21875f), new(300, 100) },
        { "android", "FullNoScale", false, 0, 0, new(20, 500, 7), Vector3.One, new(720, 1560) },
        { "android-tall", "Top", false, 0, 0, new(20, 660, 0), Vector3.One, new(300, 100) },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void A_panel_extends_into_the_extra_height_of_tall_screens(string profile, string dir, bool special, float top, float bottom, Vector3 position, Vector3 scale, Vector2 size)
    {
        var world = Start(DeviceProfile.FromName(profile)!);
        // Set before the panel is created: its position is compared right after Instantiate, with
        // no frame in between.
        ZVPhoneUtil.TopOffset = top;
        ZVPhoneUtil.BottomOffset = bottom;
        var text = Panel.Replace("DIR", dir, StringComparison.Ordinal).Replace("SPECIAL", special ? "true" : "false", StringComparison.Ordinal);
        var template = Template.Load(text, "Assets/ZVAssets/UI/Prefabs/Screen.prefab", world.ComponentTypes, new AssetTable());
        Assert.True(template.Succeeded, template.Error?.ToString());
        // The panel's depth is set before it is made, so a change of z is seen.
        template.Value!.Root.Transform.Find("Panel")!.LocalPosition = new Vector3(20, 500, 7);
        var panel = world.Instantiate(template.Value)!.Transform.Find("Panel")!.SceneObject;
        var extend = panel.GetComponent<ZVExtendScreen>()!;
        var rect = panel.LayoutRect!;

        Assert.Equal((Enum.Parse<ZVExtendScreen.ExtendDir>(dir), special), (extend.extendDir, extend.SpecialScreenEnable));
        Assert.Equal(position, rect.LocalPosition);
        Assert.Equal(scale, rect.LocalScale);
        Assert.Equal(size, rect.SizeDelta);
    }

    /// <summary>
    /// Each bar is 80 high and centred 600 from the middle, so its outer edge lies at 640, half the
    /// design height of 1280, and touches the edge of the design area.
    /// </summary>
    private const string Bars = """
        {
          "name": "BarsRoot", "id": 1, "layer": "UI", "rect": {},
          "components": [
            { "type": "Canvas" },
            { "type": "CanvasScaler", "fields": { "scaleMode": "ScaleWithScreenSize", "referenceResolution": [720, 1280], "matchWidthOrHeight": 0.5 } },
            { "type": "Zorva.CanvasScalerMatch" }
          ],
          "children": [
            { "name": "TopBar", "rect": { "sizeDelta": [720, 80], "anchoredPosition": [0, 600] },
              "components": [ { "type": "Image" }, { "type": "Zorva.ZVExtendScreen", "fields": { "extendDir": "Top", "isSpecialScreen": true } } ] },
            { "name": "BottomBar", "rect": { "sizeDelta": [720, 80], "anchoredPosition": [0, -600] },
              "components": [ { "type": "Image" }, { "type": "Zorva.ZVExtendScreen", "fields": { "extendDir": "Bottom", "isSpecialScreen": true } } ] }
          ]
        }
        """;

    /// <summary>The script stores the safe-area gaps in design units, as the game's start-up does.</summary>
    private const string StoreOffsets = """
        local screen = Zorva.ZVApplication.World.Screen
        local safe = screen.SafeArea
        local unit = 720 / screen.Width
        Zorva.ZVPhoneUtil.TopOffset = (screen.Height - safe.YMax) * unit
        Zorva.ZVPhoneUtil.BottomOffset = safe.Y * unit
        """;

    [Theory]
    [InlineData("android-tall", 2290f, 63f)]
    [InlineData("android", 2244f, 0f)]
    [InlineData("desktop", 960f, 0f)]
    public void Bars_marked_special_end_at_the_safe_area(string profile, float topEdge, float bottomEdge)
    {
        var device = DeviceProfile.FromName(profile)!;
        Assert.Equal((topEdge, bottomEdge), (device.SafeArea.YMax, device.SafeArea.Y));
        using var script = new ScriptWorld(profile: device);
        script.Do(StoreOffsets);
        var root = Make(script.World, Bars, "BarsRoot");
        script.Host.RunFrame();

        // On android-tall the top gap is 2400 − 2290 = 110 pixels or 73.3 units. The bar's top
        // goes from 640 up by 160 and down by 73.3 to 726.7 units, which is 1090 pixels above the
        // middle at 1200, so 2290. At the bottom 63 pixels are 42 units, and −800 + 42 = −758
        // units gives 1200 − 1137 = 63.
        Assert.Equal(topEdge, Edges(root, "TopBar").Top, 2);
        Assert.Equal(bottomEdge, Edges(root, "BottomBar").Bottom, 2);
        Assert.Empty(script.Errors);
    }

    [Fact]
    public void Scripts_read_and_set_the_panel_settings()
    {
        using var script = new ScriptWorld(profile: DeviceProfile.AndroidTall);
        var root = Make(script.World, Bars, "BarsRoot");
        script.Env.SetGlobal("bar", root.Transform.Find("TopBar")!.SceneObject.GetComponent<ZVExtendScreen>());

        // Enum values reach %d as numbers: Top is 0 and FullNoScale 5. The prefab sets no design
        // size, so 720 and 1280 are the component's defaults.
        Assert.Equal("0 5 720 1280 true", script.Eval<string>(
            "string.format('%d %d %g %g %s', bar.extendDir, Zorva.ZVExtendScreen.ExtendDir.FullNoScale, bar.designWidth, bar.designHeight, tostring(bar.SpecialScreenEnable))"));
        script.Do("bar.SpecialScreenEnable = false bar.extendDir = Zorva.ZVExtendScreen.ExtendDir.Bottom bar.designHeight = 1600");
        var bar = root.Transform.Find("TopBar")!.SceneObject.GetComponent<ZVExtendScreen>()!;
        // The property set from Lua is read back through the field isSpecialScreen, which shows
        // that both share one value.
        Assert.Equal((false, ZVExtendScreen.ExtendDir.Bottom, 1600f), (bar.isSpecialScreen, bar.extendDir, bar.designHeight));
    }

    /// <summary>Top and bottom of a child's rectangle in screen pixels.</summary>
    private static (float Top, float Bottom) Edges(SceneObject root, string child)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        root.Transform.Find(child)!.SceneObject.LayoutRect!.GetWorldCorners(corners);
        // Corner 0 is the bottom left and corner 1 the top left; y is counted from the bottom of
        // the screen.
        return (corners[1].Y, corners[0].Y);
    }

    [Theory]
    [InlineData("desktop", true, 0f, 0.75f, 1280f)]
    [InlineData("android", true, 0f, 1.5f, 1560f)]
    [InlineData("android-tall", true, 0f, 1.5f, 1600f)]
    [InlineData("tablet", false, 192f, 1.6f, 1280f)]
    public void The_games_root_fits_each_device(string profile, bool vertical, float gap, float scale, float blockHeight)
    {
        using var script = new ScriptWorld(profile: DeviceProfile.FromName(profile)!);
        // This root is already in the ScriptWorld, so no prefab text is loaded here and the
        // fitting is tested on the canvas that scripts use.
        var root = script.World.Find("UIRoot")!;
        var fit = root.GetComponent<CanvasScalerMatch>()!;

        Assert.Equal((vertical, gap), (fit.IsVertical, fit.Gap));
        Assert.Equal(scale, root.GetComponent<Canvas>()!.ScaleFactor, 3);
        Assert.Equal(blockHeight, UIBlock._BLOCK_HEIGHT_, 3);
        foreach (var side in new[] { "Left", "Right" })
        {
            var bar = script.World.Find("UIRoot/FitCanvasH/" + side)!.GetComponent<Image>()!;
            Assert.Equal(!vertical, bar.Enabled);
            Assert.Equal(gap, bar.SceneObject.LayoutRect!.SizeDelta.X);
        }
        Assert.Empty(script.Errors);
    }
}
