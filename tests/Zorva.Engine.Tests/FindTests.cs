/*
 * Checks how objects and components are looked up in a world and how the inactive state narrows
 * the results. The constructor builds a fresh tree for each test, Panel > Buttons > btnOk and
 * btnCancel, with btnCancel switched off, so a lookup that skips inactive objects can be told from
 * one that includes them. The component tests add their own behaviours to this tree, because the
 * constructor adds none.
 */
namespace Zorva.Engine.Tests;

public class FindTests
{
    private readonly World world = Engines.Host().World;
    private readonly SceneObject panel;
    private readonly SceneObject ok;
    private readonly SceneObject cancel;

    public FindTests()
    {
        panel = world.CreateObject("Panel");
        var buttons = panel.CreateChild("Buttons");
        ok = buttons.CreateChild("btnOk");
        cancel = buttons.CreateChild("btnCancel");
        // Being inactive is what hides this object from the world lookups below; the panel and
        // btnOk stay active.
        cancel.SetActive(false);
    }

    [Fact]
    public void Objects_are_found_by_name_or_by_path_from_a_root_when_active()
    {
        Assert.Same(ok, world.Find("btnOk"));
        Assert.Same(ok, world.Find("Panel/Buttons/btnOk"));
        Assert.Same(ok, world.Find("/Panel/Buttons/btnOk"));
        Assert.Null(world.Find("Buttons/btnOk"));      // a path starts at a root
        Assert.Null(world.Find("btnCancel"));          // inactive
        Assert.Null(world.Find("Panel/Buttons/btnCancel"));
        // A transform search is relative to its own object and still reaches inactive children,
        // unlike the world search.
        Assert.Same(cancel, panel.Transform.Find("Buttons/btnCancel")!.SceneObject);
    }

    [Fact]
    public void Objects_are_found_by_tag_and_carry_their_render_layer()
    {
        ok.Tag = "Confirm";
        cancel.Tag = "Confirm";
        ok.Layer = RenderLayers.NameToLayer("UI");

        Assert.Same(ok, world.FindWithTag("Confirm"));
        var all = new List<SceneObject>();
        world.FindAllWithTag("Confirm", all);
        // Both buttons carry the tag, so the single result shows that the inactive one was left
        // out.
        Assert.Equal([ok], all);
        Assert.True(ok.CompareTag("Confirm"));
        Assert.True(panel.CompareTag(SceneObject.DefaultTag));
        Assert.Equal("UI", RenderLayers.LayerToName(ok.Layer));
    }

    /// <summary>
    /// Names match case-sensitively: "UI" gives 5 but "ui" gives -1, as do empty and null names,
    /// without an exception.
    /// </summary>
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("UI", 5)]
    [InlineData("OutUI", 8)]
    [InlineData("ui", -1)]
    [InlineData("Nope", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    public void Render_layers_are_numbered_by_name_and_unknown_names_give_minus_one(string? name, int layer)
    {
        Assert.Equal(layer, RenderLayers.NameToLayer(name));
    }

    [Fact]
    public void Components_are_found_on_the_object_below_it_and_above_it_with_or_without_inactive_ones()
    {
        var onPanel = panel.AddComponent<SampleBehaviour>();
        var onOk = ok.AddComponent<SampleBehaviour>();
        var onCancel = cancel.AddComponent<SampleBehaviour>();
        var receiver = cancel.AddComponent<Receiver>();

        Assert.Same(onPanel, panel.GetComponent<SampleBehaviour>());
        // Asking for a base type returns a component of a derived type.
        Assert.Same(onPanel, panel.GetComponent(typeof(Behaviour)));
        Assert.True(ok.TryGetComponent<Behaviour>(out var behaviour));
        Assert.Same(onOk, behaviour);
        Assert.Equal([onPanel, onOk], panel.GetComponentsInChildren<SampleBehaviour>());
        Assert.Equal([onPanel, onOk, onCancel], panel.GetComponentsInChildren<SampleBehaviour>(includeInactive: true));
        Assert.Null(panel.GetComponentInChildren<Receiver>());
        Assert.Same(receiver, panel.GetComponentInChildren<Receiver>(includeInactive: true));
        // The upward search begins at the object itself, so btnOk's own component wins over the
        // panel's.
        Assert.Same(onOk, ok.GetComponentInParent<SampleBehaviour>());
        // Buttons has no component of this type, so the search climbs one more level to the panel.
        Assert.Same(onPanel, ok.Transform.Parent!.SceneObject.GetComponentInParent<SampleBehaviour>());
        Assert.Null(cancel.GetComponentInParent<Receiver>());
        Assert.Same(receiver, cancel.GetComponentInParent<Receiver>(includeInactive: true));
        var parents = new List<SampleBehaviour>();
        cancel.GetComponentsInParent(parents, includeInactive: true);
        // Results run from the object upwards, nearest first.
        Assert.Equal([onCancel, onPanel], parents);
    }

    [Fact]
    public void Components_are_found_across_the_loaded_scenes()
    {
        var kept = world.CreateObject("Kept");
        var persistent = kept.AddComponent<SampleBehaviour>();
        world.KeepAcrossLoads(kept);
        var onOk = ok.AddComponent<SampleBehaviour>();
        var onCancel = cancel.AddComponent<SampleBehaviour>();

        // The persistent component was added first yet comes last: objects kept across loads are
        // listed after those of the active scene.
        Assert.Equal([onOk, persistent], world.FindObjectsOfType<SampleBehaviour>());
        Assert.Equal([onOk, onCancel, persistent], world.FindObjectsOfType<SampleBehaviour>(includeInactive: true));
        Assert.Same(onOk, world.FindObjectOfType<SampleBehaviour>());
        Assert.Null(world.FindObjectOfType<Receiver>());
    }
}
