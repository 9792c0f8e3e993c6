/*
 * Checks event listeners that are written into a template's JSON, as opposed to those added in
 * code with AddListener. The tests of working listeners load the Dialog JSON, instantiate it in
 * the host's world, invoke a widget's event directly and read the Calls log to see which methods
 * ran, in what order and with what argument. The malformed cases stop at Template.Load and look at
 * the path and message of its error. Ids in Dialog tie listeners to their targets, so the JSON,
 * the Calls methods and the expected paths have to change together.
 */
using Zorva.Engine.UI;

namespace Zorva.Engine.Tests.Widgets;

public class AuthoredListenerTests
{
    private const string Path = "Assets/ZVAssets/UI/Prefabs/Dialog.prefab";

    /// <summary>
    /// Id 1 is the root object and id 2 its Calls component. Hit and Value target the component,
    /// while Named targets the object itself, so its method has to be found on a component of that
    /// object. The plus sign in the type name is how .NET reflection writes a nested class.
    /// </summary>
    private const string Dialog = """
        {
          "name": "Dialog", "id": 1,
          "components": [ { "type": "Zorva.Engine.Tests.Widgets.AuthoredListenerTests+Calls", "id": 2 } ],
          "children": [
            { "name": "btnOk", "id": 3, "rect": {},
              "components": [ { "type": "Zorva.Engine.UI.Button",
                "fields": { "onClick": [ { "target": { "ref": 2 }, "method": "Hit" },
                                         { "target": { "ref": 1 }, "method": "Named", "argument": "ok" } ] } } ] },
            { "name": "tgl", "id": 4, "rect": {},
              "components": [ { "type": "Zorva.Engine.UI.Toggle",
                "fields": { "onValueChanged": [ { "target": { "ref": 2 }, "method": "Value" } ] } } ] }
          ]
        }
        """;

    private readonly HeadlessHost host = Engines.Host();

    private World World => host.World;

    [Fact]
    public void Authored_listeners_run_before_run_time_ones_and_survive_remove_all()
    {
        var dialog = World.Instantiate(Load(Dialog));
        var calls = dialog.GetComponent<Calls>()!;
        var button = dialog.Transform.Find("btnOk")!.SceneObject.GetComponent<Button>()!;
        button.OnClick.AddListener(() => calls.Log.Add("runtime"));

        // Authored and run-time listeners are counted apart: 2 come from the JSON, 1 from
        // AddListener.
        Assert.Equal(2, button.OnClick.GetPersistentEventCount());
        Assert.Equal(1, button.OnClick.ListenerCount);
        button.OnClick.Invoke();
        Assert.Equal(["Hit", "Named(ok)", "runtime"], calls.Log);

        button.OnClick.RemoveAllListeners();
        calls.Log.Clear();
        button.OnClick.Invoke();

        Assert.Equal(0, button.OnClick.ListenerCount);
        Assert.Equal(2, button.OnClick.GetPersistentEventCount());
        Assert.Equal(["Hit", "Named(ok)"], calls.Log);
    }

    /// <summary>
    /// The Value entry has no argument key, so the bool given to Invoke is passed on to the method,
    /// whereas Named gets its fixed "ok".
    /// </summary>
    [Fact]
    public void An_authored_listener_without_argument_receives_the_events_value()
    {
        var dialog = World.Instantiate(Load(Dialog));
        var toggle = dialog.Transform.Find("tgl")!.SceneObject.GetComponent<Toggle>()!;

        toggle.OnValueChanged.Invoke(true);

        Assert.Equal(["Value(True)"], dialog.GetComponent<Calls>()!.Log);
    }

    [Fact]
    public void Each_copy_calls_its_own_targets_and_starts_without_run_time_listeners()
    {
        var template = Load(Dialog);
        var first = World.Instantiate(template);
        var firstButton = first.Transform.Find("btnOk")!.SceneObject.GetComponent<Button>()!;
        var runtime = 0;
        firstButton.OnClick.AddListener(() => runtime++);

        // The copy is taken from an instance that already has a run-time listener; if that
        // listener were carried over, the invoke below would raise runtime to 1.
        var second = World.Instantiate(first);
        var secondButton = second.Transform.Find("btnOk")!.SceneObject.GetComponent<Button>()!;
        secondButton.OnClick.Invoke();

        Assert.NotSame(firstButton.OnClick, secondButton.OnClick);
        // The reference to id 2 has to lead to the copy's own Calls component, which is why the
        // first log stays empty.
        Assert.Same(second.GetComponent<Calls>(), secondButton.OnClick.PersistentCalls[0].Target);
        Assert.Equal(["Hit", "Named(ok)"], second.GetComponent<Calls>()!.Log);
        Assert.Empty(first.GetComponent<Calls>()!.Log);
        Assert.Equal(0, runtime);
        Assert.Equal(0, secondButton.OnClick.ListenerCount);
    }

    [Fact]
    public void Run_time_widgets_have_no_authored_listeners()
    {
        var button = World.CreateLayoutObject("plain").AddComponent<Button>();

        Assert.Equal(0, button.OnClick.GetPersistentEventCount());
        Assert.Empty(button.OnClick.PersistentCalls);
    }

    /// <summary>
    /// Each row takes the place of the Hit entry, the first onClick listener of btnOk, hence the
    /// shared start of the paths. The end of a path names the missing, unresolved or unknown key.
    /// Dialog uses ids 1 to 4, so 9 matches nothing.
    /// </summary>
    [Theory]
    [InlineData("""{ "target": { "ref": 2 } }""", "$.children[0].components[0].fields.onClick[0].method", "name of the method")]
    [InlineData("""{ "method": "Hit" }""", "$.children[0].components[0].fields.onClick[0].target", "object or component to call")]
    [InlineData("""{ "target": { "ref": 9 }, "method": "Hit" }""", "$.children[0].components[0].fields.onClick[0].target.ref", "nothing has id 9")]
    [InlineData("""{ "target": { "ref": 2 }, "method": "Hit", "when": 1 }""", "$.children[0].components[0].fields.onClick[0].when", "unknown listener property")]
    public void A_malformed_listener_names_its_path(string listener, string path, string expected)
    {
        // The search text must match the entry in Dialog character for character, comma included;
        // otherwise nothing is replaced, the load succeeds and the test fails.
        var json = Dialog.Replace("""{ "target": { "ref": 2 }, "method": "Hit" },""", listener + ",", StringComparison.Ordinal);

        var result = Template.Load(json, Path, World.ComponentTypes, new AssetTable());

        Assert.False(result.Succeeded);
        Assert.Equal(path, result.Error!.JsonPath);
        Assert.Contains(expected, result.Error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Stops the test with the loader's own error text when the JSON is refused, so callers can use
    /// the template without a check.
    /// </summary>
    private Template Load(string json)
    {
        var result = Template.Load(json, Path, World.ComponentTypes, new AssetTable());
        Assert.True(result.Succeeded, result.Error?.ToString());
        return result.Value!;
    }

    public sealed class Calls : Behaviour
    {
        [NotAuthored]
        public List<string> Log { get; } = [];

        public void Hit() => Log.Add("Hit");

        public void Named(string name) => Log.Add($"Named({name})");

        public void Value(bool on) => Log.Add($"Value({on})");
    }
}
