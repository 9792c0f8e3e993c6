/*
 * Checks how a UIBind component gets its widget table, first from a scene file and then through a
 * copy of the object. The constructor registers the scene "Bound", starts the world and loads that
 * scene, so each test finds "Screen" with its two children ready.
 */
using Zorva.Engine;

namespace Zorva.Tests.Script;

[Collection(nameof(FrameworkState))]
public sealed class UIBindAuthoringTests : IDisposable
{
    private readonly ZorvaWorld zorva = new();

    public UIBindAuthoringTests()
    {
        // The three arrays are columns of one table, joined by position, and each ref names an
        // object by its id in this file. Row 0 is therefore key "title", object 2 (Title) and info
        // "the title", so the columns must keep the same length and order.
        zorva.AddScene("Bound", """
            { "name": "Bound", "objects": [
              { "name": "Screen", "id": 1,
                "components": [ { "type": "Zorva.UIBind", "fields": {
                  "widgetKeys": [ "title", "icon" ],
                  "widgetObjects": [ { "ref": 2 }, { "ref": 3 } ],
                  "widgetInfos": [ "the title", "the icon" ] } } ],
                "children": [ { "name": "Title", "id": 2 }, { "name": "Icon", "id": 3 } ] } ] }
            """);
        zorva.Start(Main.LaunchSceneName);
        Assert.True(zorva.World.Scenes.LoadScene("Bound").Succeeded);
    }

    public void Dispose() => zorva.Dispose();

    [Fact]
    public void A_scene_file_gives_the_binding_table_from_its_three_columns()
    {
        var bind = zorva.World.Find("Screen")!.GetComponent<UIBind>()!;
        Assert.Equal(["title", "icon"], bind.widgets.Select(w => w.key));
        Assert.Equal(["the title", "the icon"], bind.widgets.Select(w => w.info));
        Assert.Same(zorva.World.Find("Screen/Title"), bind.GetWidget("title"));
        Assert.Same(zorva.World.Find("Screen/Icon"), bind.GetWidget("icon"));
    }

    [Fact]
    public void A_copy_binds_the_copys_own_widgets()
    {
        var original = zorva.World.Find("Screen")!;
        // This widget points at the screen itself, not at a child, so the copy has to redirect a
        // reference to its own root as well. Being added in code, it also shows that the live
        // table is copied, not the scene file's columns.
        original.GetComponent<UIBind>()!.widgets.Add(new UIBind.UIBindWidget("added", original, "in code"));

        var copy = zorva.World.Instantiate(original)!;

        var bind = copy.GetComponent<UIBind>()!;
        Assert.Equal(["title", "icon", "added"], bind.widgets.Select(w => w.key));
        Assert.Same(copy.Transform.GetChild(0).SceneObject, bind.GetWidget("title"));
        Assert.Same(copy, bind.GetWidget("added"));
        Assert.Equal("in code", bind.GetInfo("added"));
    }
}
