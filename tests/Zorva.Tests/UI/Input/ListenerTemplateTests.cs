/*
 * Checks that input listeners take their settings from a template and that Lua functions can serve
 * as their callbacks. One test instantiates a pannable map from JSON, then presses and drags it;
 * the other hands a Lua function to the native callback of a drag listener. Both go through
 * PointerScene: RecordCalls makes the Lua function that logs calls, the listener is registered
 * with it, pointer input is injected frame by frame, and the joined log is compared with an exact
 * string.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva.Tests.UI.Input;

[Collection(nameof(FrameworkState))]
public sealed class ListenerTemplateTests : IDisposable
{
    private const string Screen = """
        {
          "name": "Map", "id": 1, "rect": { "sizeDelta": [600, 600] },
          "components": [
            { "type": "Image" },
            { "type": "Zorva.ZVSmoothMove", "fields": { "content": { "ref": 2 }, "decelerationRate": 0.5, "inertia": false } }
          ],
          "children": [
            { "name": "Picture", "id": 2, "rect": { "sizeDelta": [2000, 2000] }, "components": [ { "type": "Image" } ] },
            { "name": "Item", "id": 3, "rect": { "sizeDelta": [100, 100], "anchoredPosition": [0, 400] },
              "components": [
                { "type": "Image" },
                { "type": "Zorva.UILongPressDragListener", "fields": { "id": 12, "LongPressTime": 0.25 } },
                { "type": "Zorva.UIMultiClickListener", "fields": { "id": 13, "interval": 0.4 } }
              ] }
          ]
        }
        """;

    private readonly PointerScene ui = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void Listener_settings_and_the_panned_content_come_from_the_template()
    {
        var load = Template.Load(Screen, "Assets/ZVAssets/UI/Prefabs/Map.prefab", ui.World.ComponentTypes, new AssetTable());
        Assert.True(load.Succeeded, load.Error?.ToString());
        var map = ui.World.Instantiate(load.Value!, ui.Canvas.Transform);
        var mover = map.GetComponent<ZVSmoothMove>()!;
        var picture = map.Transform.Find("Picture")!.SceneObject.LayoutRect!;
        var item = map.Transform.Find("Item")!.SceneObject;
        var press = item.GetComponent<UILongPressDragListener>()!;
        var burst = item.GetComponent<UIMultiClickListener>()!;

        // Reference 2 names the picture's object in the JSON, but what the field receives is that
        // object's layout rectangle.
        Assert.Same(picture, mover.m_Content);
        Assert.Equal(0.5f, mover.decelerationRate);
        Assert.False(mover.m_Inertia);
        Assert.Equal((12, 0.25f), (press.id, press.LongPressTime));
        Assert.Equal((13, 0.4f), (burst.id, burst.interval));

        ui.RecordCalls();
        ui.Set("press", press);
        ui.Do("press:RegisterEvent(function(...) record(...) end)");
        ui.Down(ui.Center + new Vector2(0, 400));
        // Holding for 0.3 s passes the LongPressTime of 0.25 s, so the log shows LongPress, and a
        // Click still follows it.
        ui.RunTo(ui.Now + 0.3);
        ui.Up(ui.Center + new Vector2(0, 400));
        // Four steps of 25 pixels: the first only starts the drag, and the other three carry the
        // picture 75.
        ui.Drag(ui.Center, new Vector2(0, -100), steps: 4);

        Assert.Equal("12 LongPress (0,0)|12 Click (0,0)", ui.Calls);
        Assert.Equal(new Vector2(0, -75), picture.AnchoredPosition);
    }

    [Fact]
    public void A_script_function_serves_as_the_framework_callback()
    {
        var listener = ui.Widget("Button", new Vector2(100, 100)).AddComponent<UIDragListener>();
        ui.RecordCalls();
        ui.Set("listener", listener);
        ui.Do("listener:SetId(8) listener:RegisterNativeEvent(function(id, name, v) record('native', id, name, v) end)");

        // Two steps of 20 pixels: the first gives BeginDrag and a Draging of (20,0), the second
        // another Draging. BeginDrag and EndDrag carry screen positions, Draging the movement of
        // one frame.
        ui.Drag(ui.Center, new Vector2(40, 0), steps: 2);

        Assert.Equal(
            FormattableString.Invariant($"native 8 BeginDrag ({ui.Center.X + 20:g},{ui.Center.Y:g})|native 8 Draging (20,0)|native 8 Draging (20,0)|native 8 EndDrag ({ui.Center.X + 40:g},{ui.Center.Y:g})"),
            ui.Calls);
    }
}
