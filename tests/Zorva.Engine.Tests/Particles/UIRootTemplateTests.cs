/*
 * Checks a whole UI hierarchy loaded from one JSON template, with camera, nested canvases, images
 * and a particle effect working together. Each test sizes the screen, instantiates the template,
 * runs two frames and inspects the draw items by the names of their source objects. The first test
 * pins drawing order, camera lookup and the size and place of the effect on screen; the second
 * moves one object to another layer and sees which items remain.
 */
using System.Numerics;
using Zorva.Engine.Particles;
using Zorva.Engine.Render;
using Zorva.Engine.UI;

namespace Zorva.Engine.Tests.Particles;

/// <summary>A UI root as content would author it: a tagged UI camera, a canvas in front of it, a screen with an effect.</summary>
public class UIRootTemplateTests
{
    /// <summary>
    /// The ref 3 in worldCamera points to the id of the Camera component, not to that of its
    /// object, which is 2. The sorting orders carry the test: Dialog 420, Effect 425, Top 440.
    /// LT1Set at 400 has a canvas but nothing to draw, so it yields no item.
    /// </summary>
    private const string UIRoot = """
        {
          "name": "UIRootHolder", "id": 1,
          "children": [
            { "name": "UICamera", "id": 2, "tag": "UICamera", "layer": "UI",
              "transform": { "position": [0, 0, -100] },
              "components": [ { "type": "Camera", "id": 3, "fields": { "orthographicSize": 6.4, "cullingMask": 32, "depth": 1 } } ] },
            { "name": "UIRoot", "id": 4, "layer": "UI", "rect": {},
              "components": [
                { "type": "Canvas", "fields": { "renderMode": "ScreenSpaceCamera", "worldCamera": { "ref": 3 }, "planeDistance": 50 } },
                { "type": "CanvasScaler", "fields": { "scaleMode": "ScaleWithScreenSize", "referenceResolution": [720, 1280], "matchWidthOrHeight": 0 } }
              ],
              "children": [
                { "name": "LT1Set", "id": 5, "layer": "UI", "rect": { "sizeDelta": [720, 1280] },
                  "components": [ { "type": "Canvas", "fields": { "overrideSorting": true, "sortingOrder": 400 } } ],
                  "children": [
                    { "name": "Dialog", "id": 6, "layer": "UI", "rect": { "sizeDelta": [720, 1280] },
                      "components": [ { "type": "Canvas", "fields": { "overrideSorting": true, "sortingOrder": 420 } }, { "type": "Image" } ],
                      "children": [
                        { "name": "Effect", "id": 7, "layer": "UI", "rect": {},
                          "components": [
                            { "type": "ParticleSystem", "fields": { "rateOverTime": 0, "startSpeed": 0, "startSize": 100,
                                                                     "bursts": [ { "time": 0, "count": 1 } ] } },
                            { "type": "ParticleSystemRenderer", "fields": { "sortingOrder": 425 } } ] },
                        { "name": "Top", "id": 8, "layer": "UI", "rect": {},
                          "components": [ { "type": "Canvas", "fields": { "overrideSorting": true, "sortingOrder": 440 } }, { "type": "Image" } ] }
                      ] }
                  ] }
              ] }
          ]
        }
        """;

    private readonly HeadlessHost host = Engines.Host();

    [Fact]
    public void The_effect_draws_between_its_screen_and_the_canvas_above_it_through_the_ui_camera()
    {
        // Equal to the reference resolution of the CanvasScaler, so the scale is 1 and sizes in
        // the template can be compared with pixels directly.
        host.World.Screen.Resize(720, 1280);
        var root = host.World.Instantiate(Load());
        // The camera is found by its tag, and the later check against EventCamera shows that the
        // ref in the template resolved to this same instance.
        var camera = Camera.FindWithTag(host.World, Camera.UICameraTag)!;

        host.RunFrames(2);

        var names = host.DrawnItems.Select(i => i.Source!.Name).ToList();
        Assert.Equal(["Dialog", "Effect", "Top"], names);
        Assert.Equal([420, 425, 440], host.DrawnItems.Select(i => i.SortingOrder));
        var canvas = root.Transform.Find("UIRoot")!.SceneObject.GetComponent<Canvas>()!;
        Assert.Same(camera, canvas.EventCamera);
        // 1280 pixels show 12.8 world units: the 100-unit particle is 100 pixels wide at the screen centre.
        var effect = host.DrawnItems[1];
        Assert.Equal(100f, Vector2.Distance(effect.Mesh!.Positions[0], effect.Mesh.Positions[1]), 2);
        // The effect has an empty rect under centred parents, so it lands at half the screen: 720
        // / 2 = 360 across and 1280 / 2 = 640 up.
        Assert.Equal(360f, ParticleScene.QuadCentre(effect, 0).X, 2);
        Assert.Equal(640f, ParticleScene.QuadCentre(effect, 0).Y, 2);
    }

    [Fact]
    public void A_screen_moved_to_OutUI_leaves_the_ui_camera_with_its_own_items()
    {
        host.World.Screen.Resize(720, 1280);
        var root = host.World.Instantiate(Load());
        var dialog = root.Transform.Find("UIRoot/LT1Set/Dialog")!.SceneObject;

        // Sets the layer of this one object; its children keep the UI layer that the template gave
        // them. Top also has a canvas of its own, so the UI camera goes on drawing it while the
        // image of Dialog disappears.
        dialog.Layer = RenderLayers.OutUI;
        host.RunFrames(2);

        Assert.DoesNotContain(host.DrawnItems, i => i.Source!.Name == "Dialog");
        Assert.Contains(host.DrawnItems, i => i.Source!.Name == "Top"); // its own canvas is still on UI
    }

    private Template Load()
    {
        var result = Template.Load(UIRoot, "Assets/ZVAssets/Scenes/UIRoot.prefab", host.World.ComponentTypes, new AssetTable());
        // Reports the load error itself, rather than letting a test fail later on a missing
        // object.
        Assert.True(result.Succeeded, result.Error?.ToString());
        return result.Value!;
    }
}
