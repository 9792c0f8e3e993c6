/*
 * Checks the guide overlay from the script call that arms a step to the code that a tap reports.
 * The constructor builds a world with a small target screen and the GuideView screen, and shares
 * the helper and its blocker between C# and Lua. Tests arm a widget path through the Lua function
 * arm, inject clicks at widgets' screen centres, and read the outcome from the Lua list codes and
 * from the buttons' own click counts. A new world for each test keeps codes and counts from
 * mixing.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Render;
using Zorva.Engine.UI;
using Zorva.Tests.Resources;

namespace Zorva.Tests.UI;

/// <summary>
/// The demo's guide screen over a screen with Panel/Buttons/btnOk: the script arms a step, real
/// taps are injected and the result codes reach the script callback.
/// </summary>
[Collection(nameof(FrameworkState))]
public sealed class GuideTests : IDisposable
{
    /// <summary>
    /// Offsets add up down the tree, so btnNo sits at (-100, -200) from the screen's centre and
    /// Label at (0, -120). Label has an Image but no Button, which makes it the widget that can be
    /// hit without handling a click.
    /// </summary>
    private const string TargetScreen = """
        {
          "name": "GuideTarget", "id": 1, "layer": "UI",
          "rect": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "sizeDelta": [720, 1280] },
          "components": [
            { "type": "Canvas" },
            { "type": "Zorva.Engine.UI.GraphicRaycaster" },
            { "type": "Zorva.UILayer", "fields": { "layerType": "Normal", "layerTween": "NONE", "closeTween": "NONE", "blockType": 0, "isCache": false } }
          ],
          "children": [
            { "name": "Panel", "rect": { "sizeDelta": [600, 800] }, "components": [ { "type": "Image" } ],
              "children": [
                { "name": "Buttons", "rect": { "sizeDelta": [500, 200], "anchoredPosition": [0, -200] },
                  "children": [
                    { "name": "btnOk", "rect": { "sizeDelta": [160, 80], "anchoredPosition": [100, 0] },
                      "components": [ { "type": "Image" }, { "type": "Zorva.Engine.UI.Button" } ] },
                    { "name": "btnNo", "rect": { "sizeDelta": [160, 80], "anchoredPosition": [-100, 0] },
                      "components": [ { "type": "Image" }, { "type": "Zorva.Engine.UI.Button" } ] },
                    { "name": "Label", "rect": { "sizeDelta": [120, 40], "anchoredPosition": [0, 80] },
                      "components": [ { "type": "Image" } ] }
                  ] }
              ] }
          ]
        }
        """;

    /// <summary>
    /// The functions use the globals target, helper and blocker, which the constructor sets later;
    /// they are looked up at the call, so this script can run first. Codes are appended in the
    /// order they are reported, and codeList gives an empty string when there are none.
    /// </summary>
    private const string GuideMain = """
        codes = {}
        function arm(path, offset)
            helper:SetBounds(target, path, offset or System.Numerics.Vector2(0, 0))
        end
        function listenGuide()
            blocker:RegisterEvent(function(code) codes[#codes + 1] = code end)
        end
        function codeList() return table.concat(codes, ' ') end
        """;

    private readonly UIWorld ui;
    private readonly UILayer target;
    private readonly UILayer guide;
    private readonly ZVGuideHelper helper;
    private readonly UIBlockEvent blocker;
    private readonly UIHighLightArea highLight;
    /// <summary>
    /// Clicks that really reached a button, by button name. They are counted apart from the
    /// reported codes because a code of 0 can come without a click, as after SetIgnoreClick.
    /// </summary>
    private readonly Dictionary<string, int> clicks = [];

    public GuideTests()
    {
        // The highlight finds its shader by name, so the demo's shaders must be registered before
        // a step is armed; without the shader the highlight only logs an error and gets no
        // material.
        Assert.True(Shader.AddFolder(Path.Combine(DemoContent.GameAssets(), "ZVAssets", "Shaders")) >= 1);
        ui = new UIWorld(GuideMain);
        var load = Template.Load(TargetScreen, UIContent.PathOf("GuideTarget"), ui.World.ComponentTypes, new AssetTable());
        Assert.True(load.Succeeded, load.Error?.ToString());
        var screen = ui.World.Instantiate(load.Value!, ui.Root.cacheSet)!;
        target = screen.GetComponent<UILayer>()!;
        ui.Script.Env.SetGlobal("target", target);
        ui.Do("target:SetParentUIRoot()");
        foreach (var button in screen.GetComponentsInChildren<Button>())
        {
            var name = button.Name;
            // The entry must exist before the listener runs, since clicks[name]++ reads the old
            // value first and throws on a missing key. name is declared inside the loop, so each
            // listener keeps its own button.
            clicks[name] = 0;
            button.OnClick.AddListener(() => clicks[name]++);
        }
        guide = ui.Load("GuideView", "guide");
        // helper and blocker are assigned without local, which makes them the globals that arm and
        // listenGuide rely on.
        ui.Do("""
            guide:SetParentUIRoot()
            helper = guide.SceneObject:GetComponent(Zorva.ZVGuideHelper)
            blocker = helper.blockEvent
            """);
        helper = ui.Eval<ZVGuideHelper>("helper")!;
        blocker = ui.Eval<UIBlockEvent>("blocker")!;
        highLight = helper.highLightArea!;
        ui.Host.RunFrames(2);
        // Drops what the set-up logged, so that a test's checks of Errors and Console see only its
        // own lines.
        ui.Log.Clear();
    }

    public void Dispose() => ui.Dispose();

    private SceneObject Widget(string path) => target.Transform.Find(path)!.SceneObject;

    /// <summary>The widget's centre on the screen, in pixels from the bottom left.</summary>
    private static Vector2 ScreenCentre(SceneObject obj)
    {
        // Corners 0 and 2 lie diagonally opposite each other, so their mean is the centre.
        Span<Vector3> corners = stackalloc Vector3[4];
        obj.LayoutRect!.GetWorldCorners(corners);
        var c = (corners[0] + corners[2]) * 0.5f;
        return new Vector2(c.X, c.Y);
    }

    private string Codes => ui.Eval<string>("codeList()")!;

    [Fact]
    public void A_path_guides_onto_btnOk_only()
    {
        // The offset (0, 30) moves only the frame image, which ends at y -200 + 30 = -170. The
        // pass area, the shader's bounds and the cover stay on the button's own centre.
        ui.Do("arm('Panel/Buttons/btnOk', System.Numerics.Vector2(0, 30))");

        // btnOk is 160 × 80 at (100, -200) from the screen's centre.
        var expected = new Bounds(new Vector3(100, -200, 0), new Vector3(80, 40, 0));
        AssertNear(expected, blocker.passBounds);
        // The shader's vector holds the centre and then half the size: 160 × 80 becomes 80, 40.
        Assert.Equal(new Vector4(100, -200, 80, 40), highLight.guideMaterial!.GetVector(UIHighLightArea.BoundsProperty));
        Assert.Same(highLight.guideMaterial, highLight.target!.Material);
        Assert.Equal(UIHighLightArea.ShaderName, highLight.guideMaterial.Shader!.Name);
        // The cover is 24 larger than the widget on both axes: 160 + 24 = 184 and 80 + 24 = 104.
        var cover = helper.maskCover!.SceneObject.LayoutRect!;
        Assert.Equal((new Vector2(100, -200), new Vector2(184, 104)), (cover.AnchoredPosition, cover.SizeDelta));
        Assert.Equal(new Vector2(100, -170), helper.frameImageRect!.AnchoredPosition);
        Assert.Equal("btnOk", blocker.WidgetName);
        Assert.Same(Widget("Panel/Buttons/btnOk"), blocker.Widget);

        // Measured from the screen's centre, the area runs from 20 to 180 across and from -240 to
        // -160 up, so btnNo at x -100 and Label at y -120 fall outside it.
        Assert.True(blocker.IsInBounds(ScreenCentre(Widget("Panel/Buttons/btnOk"))));
        Assert.False(blocker.IsInBounds(ScreenCentre(Widget("Panel/Buttons/btnNo"))));
        Assert.False(blocker.IsInBounds(ScreenCentre(Widget("Panel/Buttons/Label"))));
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void A_missing_path_is_logged_and_blocks_everything()
    {
        ui.Do("listenGuide() arm('Panel/Buttons/btnGone', System.Numerics.Vector2(12, 34))");

        Assert.Contains(ui.Errors, e => e.Contains("Can not find the widget Panel/Buttons/btnGone", StringComparison.Ordinal));
        // The name is kept although no widget was found, while the area shrinks to zero size at
        // the centre.
        Assert.Null(blocker.Widget);
        Assert.Equal("btnGone", blocker.WidgetName);
        Assert.Equal(Vector3.Zero, blocker.passBounds.Extents);
        Assert.Equal(Vector4.Zero, highLight.guideMaterial!.GetVector(UIHighLightArea.BoundsProperty));
        // With the centre at zero the frame sits at the bare offset, and the cover has only its
        // extra 24 left.
        Assert.Equal(new Vector2(12, 34), helper.frameImageRect!.AnchoredPosition);
        var cover = helper.maskCover!.SceneObject.LayoutRect!;
        Assert.Equal((Vector2.Zero, new Vector2(24, 24)), (cover.AnchoredPosition, cover.SizeDelta));

        // Both real buttons lie outside the empty area, so each tap reports -1 and neither button
        // hears it.
        ui.Click(ScreenCentre(Widget("Panel/Buttons/btnOk")));
        ui.Click(ScreenCentre(Widget("Panel/Buttons/btnNo")));

        Assert.Equal("-1 -1", Codes);
        Assert.All(clicks.Values, n => Assert.Equal(0, n));
    }

    [Fact]
    public void A_tap_on_the_widget_reports_0_then_the_step_is_disarmed()
    {
        ui.Do("listenGuide() arm('Panel/Buttons/btnOk')");
        var ok = ScreenCentre(Widget("Panel/Buttons/btnOk"));

        // The first tap falls inside the area and is handed to btnOk. That success clears the
        // widget name and disarms the step, so the same tap again reports -1 and the button's
        // count stays at 1.
        ui.Click(ok);
        Assert.Equal("0", Codes);
        Assert.Equal(1, clicks["btnOk"]);
        Assert.Equal(string.Empty, blocker.WidgetName);

        ui.Click(ok);
        Assert.Equal("0 -1", Codes);
        Assert.Equal(1, clicks["btnOk"]);
        Assert.Equal(0, clicks["btnNo"]);
    }

    /// <summary>
    /// Each row changes an armed step before a single tap. Outside the area a tap gives -1, but
    /// with AutoClick it clicks the widget that was set: btnNo has a Button and gives 1, Label has
    /// no handler and gives -4. Inside the area, a name that isn't on the screen gives -2, and
    /// SetIgnoreClick reports 0 without clicking the button.
    /// </summary>
    public static TheoryData<string, string, string, string> Taps => new()
    {
        // script set-up after arming on btnOk, where to tap, codes, clicks (btnOk btnNo)
        { "blocker:SetIgnoreClick()", "Panel/Buttons/btnOk", "0", "0 0" },
        { "blocker.AutoClick = true blocker.Widget = target.Transform:Find('Panel/Buttons/btnNo').SceneObject", "Panel/Buttons/btnNo", "1", "0 1" },
        { "blocker.AutoClick = true blocker.Widget = target.Transform:Find('Panel/Buttons/Label').SceneObject", "Panel/Buttons/btnNo", "-4", "0 0" },
        { "", "Panel/Buttons/btnNo", "-1", "0 0" },
        { "blocker.WidgetName = 'btnElsewhere'", "Panel/Buttons/btnOk", "-2", "0 0" },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void Each_tap_reports_how_it_ended(string setUp, string tapOn, string codes, string clicked)
    {
        // The set-up comes after arm because SetBounds fills in the widget and its name, which
        // some rows then overwrite.
        ui.Do("listenGuide() arm('Panel/Buttons/btnOk') " + setUp);

        ui.Click(ScreenCentre(Widget(tapOn)));

        Assert.Equal(codes, Codes);
        Assert.Equal(clicked, $"{clicks["btnOk"]} {clicks["btnNo"]}");
    }

    [Fact]
    public void A_widget_without_handlers_inside_the_area_reports_minus_3_and_stays_armed()
    {
        ui.Do("listenGuide() arm('Panel/Buttons/Label')");
        var label = ScreenCentre(Widget("Panel/Buttons/Label"));

        // The tap is inside the area but nothing there takes a click. Unlike a code of 0, this
        // leaves the name and the area in place, so the second tap gives -3 again.
        ui.Click(label);
        ui.Click(label);

        Assert.Equal("-3 -3", Codes);
        Assert.Equal("Label", blocker.WidgetName);
        Assert.True(blocker.IsInBounds(label));
    }

    [Fact]
    public void Just_block_hides_the_shade_and_the_cover_and_lets_nothing_through()
    {
        // JustBlock follows the arming, so the tap on btnOk below would have been passed on
        // without it; now it counts as outside.
        ui.Do("listenGuide() arm('Panel/Buttons/btnOk') helper:JustBlock()");

        Assert.False(highLight.SceneObject.ActiveSelf);
        Assert.False(helper.maskCover!.SceneObject.ActiveSelf);
        ui.Click(ScreenCentre(Widget("Panel/Buttons/btnOk")));
        Assert.Equal("-1", Codes);
        Assert.Equal(0, clicks["btnOk"]);

        ui.Do("helper:ResetBounds()");
        Assert.True(highLight.SceneObject.ActiveSelf);
        Assert.True(helper.maskCover.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_handing_on_is_logged_and_a_screen_that_is_gone_is_refused()
    {
        ui.Do("listenGuide() arm('Panel/Buttons/btnOk')");
        ui.Click(ScreenCentre(Widget("Panel/Buttons/btnOk")));
        Assert.Contains(ui.Log.Console, c => c.Line.EndsWith("GetTheWidget: btnOk", StringComparison.Ordinal));
        Assert.Contains(ui.Log.Console, c => c.Line.EndsWith("PassEvent --> btnOk", StringComparison.Ordinal));

        // Overwriting the name after arming leaves the area on btnNo, so the tap is inside it and
        // it is the lookup by name that fails with -2.
        ui.Do("arm('Panel/Buttons/btnNo') blocker.WidgetName = 'btnMissing'");
        ui.Click(ScreenCentre(Widget("Panel/Buttons/btnNo")));
        Assert.Contains(ui.Log.Console, c => c.Line.EndsWith("！！！Cannot Get The Widget: btnMissing", StringComparison.Ordinal));
        Assert.Equal("0 -2", Codes);

        // Cleared first, so that Single below counts only the error of the refused call.
        ui.Log.Clear();
        ui.Do("helper:SetBounds(nil, 'Panel/Buttons/btnOk', System.Numerics.Vector2(0, 0))");
        Assert.Equal("-2", ui.Eval<string>("tostring(codes[2])"));
        Assert.Single(ui.Errors, e => e.EndsWith("ZVGuideHelper: SetBounds without a screen for the widget Panel/Buttons/btnOk", StringComparison.Ordinal));
    }

    [Fact]
    public void A_removed_callback_hears_nothing()
    {
        // RemoveEvent stops only the reports: the armed step still passes the tap on, and btnOk
        // counts one click.
        ui.Do("listenGuide() blocker:RemoveEvent() arm('Panel/Buttons/btnOk')");
        ui.Click(ScreenCentre(Widget("Panel/Buttons/btnOk")));
        Assert.Equal(string.Empty, Codes);
        Assert.Equal(1, clicks["btnOk"]);
    }

    [Fact]
    public void Without_the_shader_the_highlight_logs_once_and_stays_without_effect()
    {
        // Shaders are registered statically and so outlive this test. The shader is held here and
        // put back in the finally block, even when an assertion fails, so that later tests can
        // find it.
        var shader = Shader.Find(UIHighLightArea.ShaderName)!;
        Assert.True(Shader.Remove(UIHighLightArea.ShaderName));
        try
        {
            var shade = ui.World.CreateLayoutObject("Shade");
            var image = shade.AddComponent<Image>();
            var area = shade.AddComponent<UIHighLightArea>();
            area.SetBounds(new Bounds(Vector3.One, Vector3.One));
            area.ResetBounds();

            Assert.Null(area.guideMaterial);
            Assert.Null(image.Material);
            // Whatever stands before Hasnot in a line is cut off. A single entry after both
            // SetBounds and ResetBounds shows that the missing shader is logged once and not at
            // each call.
            Assert.Equal(["Hasnot found UI/GuideHighLight Shader"], ui.Errors.Select(e => e[(e.IndexOf("Hasnot", StringComparison.Ordinal))..]));
        }
        finally
        {
            Shader.Add(shader);
        }
    }

    private static void AssertNear(Bounds expected, Bounds actual)
    {
        // Layout is computed in floating point, so distances under 0.01 count as equal.
        Assert.True(Vector3.Distance(expected.Center, actual.Center) < 0.01f, $"centre {actual.Center}");
        Assert.True(Vector3.Distance(expected.Extents, actual.Extents) < 0.01f, $"extents {actual.Extents}");
    }
}
