/*
 * Checks the helpers that Lua calls on widgets and scene objects, and the number tweens of
 * `TweenManager`. A test builds objects in its own `UIWorld`, publishes them as Lua globals, runs
 * script with `Do`, then reads the result from the C# objects, from `Eval`, or from `w.Notes`,
 * which joins the script's `note` calls with slashes. Clicks go through the canvas made by
 * `MakeButton`, while value changes are set directly on the widgets. Tweens advance only as the
 * test runs frames, so their checks depend on how many frames have passed.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Render;
using Zorva.Engine.Tweening;
using Zorva.Engine.UI;

namespace Zorva.Tests.UI;

/// <summary>The script helpers called as methods of widgets and objects from real Lua, and number tweens stepped frame by frame.</summary>
[Collection(nameof(FrameworkState))]
public sealed class UIHelperLibraryTests : IDisposable
{
    private readonly UIWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>A canvas above every layer holding a 160 × 80 button at the centre, known to the script as <c>button</c>.</summary>
    private Button MakeButton()
    {
        var canvas = w.World.CreateLayoutObject("Tools");
        canvas.AddComponent<Canvas>().SortingOrder = 1000;
        canvas.AddComponent<GraphicRaycaster>();
        var obj = canvas.CreateChild("Buy", layout: true);
        obj.LayoutRect!.SizeDelta = new Vector2(160, 80);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        w.Script.Env.SetGlobal("button", button);
        return button;
    }

    /// <summary>
    /// Makes a new object with one `T` on it and uses `name` both as the object's name and as the
    /// Lua global, so a second call with the same name would replace the first in the script. No
    /// canvas is added: these widgets are driven by setting values, not by clicks. Pass `layout:
    /// false` for objects that live in the world without a layout rectangle.
    /// </summary>
    private T Widget<T>(string name, bool layout = true)
        where T : Component, new()
    {
        var obj = layout ? w.World.CreateLayoutObject(name) : w.World.CreateObject(name);
        var widget = obj.AddComponent<T>();
        w.Script.Env.SetGlobal(name, widget);
        return widget;
    }

    [Fact]
    public void The_same_function_added_twice_to_a_button_runs_twice_per_click_with_the_buttons_object()
    {
        MakeButton();
        // Both calls pass the same function value `f`, so the two notes per click prove that
        // listeners are not merged. The listener is given the scene object rather than the button,
        // which is why `obj.Name` reads "Buy".
        w.Do("local f = function(obj) note('clicked ' .. obj.Name) end; button:AddListener(f); button:AddListener(f)");

        w.Click(w.Center);

        Assert.Equal("clicked Buy / clicked Buy", w.Notes);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void RemoveAllListeners_drops_the_run_time_listeners_of_a_button_and_of_an_event()
    {
        var button = MakeButton();
        w.Do("button:AddListener(function() note('button') end)");
        // The helper on the button and the method on `OnClick` feed the same event, and listeners
        // run in the order they were added.
        w.Do("button.OnClick:AddListener(function() note('event') end)");
        w.Click(w.Center);
        Assert.Equal("button / event", w.Notes);

        w.Do("button:RemoveAllListeners()");
        w.Click(w.Center);
        // Notes are not reset here, so unchanged text means that the second click ran nothing.
        Assert.Equal("button / event", w.Notes);
        Assert.Equal(0, button.OnClick.ListenerCount);

        // The same check from the event's side: the listener is added and dropped before the
        // click, so "again" must not appear.
        w.Do("button.OnClick:AddListener(function() note('again') end); button.OnClick:RemoveAllListeners()");
        w.Click(w.Center);
        Assert.Equal("button / event", w.Notes);
    }

    [Fact]
    public void RemoveAllListeners_on_a_button_keeps_the_listeners_authored_in_its_template()
    {
        // The button's `onClick` points at the component with id 2 and names its method `Hit`,
        // which makes it an authored listener. `UIHelperLibraryTests+Hits` is the runtime name of
        // the nested class, so renaming either class means changing this text as well.
        const string json = """
            { "name": "Buy", "id": 1, "rect": { "sizeDelta": [160, 80] },
              "components": [ { "type": "Image" }, { "type": "Zorva.Tests.UI.UIHelperLibraryTests+Hits", "id": 2 },
                              { "type": "Zorva.Engine.UI.Button", "fields": { "onClick": [ { "target": { "ref": 2 }, "method": "Hit" } ] } } ] }
            """;
        var loaded = Template.Load(json, "Assets/ZVAssets/UI/Prefabs/Buy.prefab", w.World.ComponentTypes, new AssetTable());
        Assert.True(loaded.Succeeded, loaded.Error?.ToString());
        var canvas = w.World.CreateLayoutObject("Tools");
        canvas.AddComponent<Canvas>().SortingOrder = 1000;
        canvas.AddComponent<GraphicRaycaster>();
        var obj = w.World.Instantiate(loaded.Value!, canvas.Transform)!;
        var hits = obj.GetComponent<Hits>()!;
        w.Script.Env.SetGlobal("button", obj.GetComponent<Button>());
        w.Do("button:AddListener(function() note('script') end)");

        w.Click(w.Center);
        // The first click reaches both kinds of listener: one hit from the template and one note
        // from the script.
        Assert.Equal((1, "script"), (hits.Count, w.Notes));

        w.Do("button:RemoveAllListeners()");
        w.Click(w.Center);

        // After the removal the hit count goes from 1 to 2 while the note stays single, so only
        // the script's listener was dropped.
        Assert.Equal((2, "script"), (hits.Count, w.Notes));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_listener_that_raises_is_logged_with_its_traceback_and_the_next_one_still_runs()
    {
        MakeButton();
        w.Do("button:AddListener(function() error('shop closed') end); button:AddListener(function() note('second') end)");

        w.Click(w.Center);
        // The second click shows that a raising listener stays registered: two clicks give two
        // errors and two "second" notes.
        w.Click(w.Center);

        Assert.Equal("second / second", w.Notes);
        Assert.Equal(2, w.Errors.Count);
        Assert.All(w.Errors, e => Assert.Contains("UIExtension.AddListener err : ", e, StringComparison.Ordinal));
        Assert.Contains("shop closed", w.Errors[0], StringComparison.Ordinal);
        Assert.Contains("traceback", w.Errors[0], StringComparison.Ordinal);
    }

    [Fact]
    public void SetActive_on_a_button_switches_its_object()
    {
        var button = MakeButton();

        w.Do("button:SetActive(false)");
        Assert.False(button.SceneObject.ActiveSelf);
        w.Do("button:SetActive(true)");
        Assert.True(button.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Value_listeners_hear_toggles_sliders_scroll_views_and_input_fields_until_removed()
    {
        var toggle = Widget<Toggle>("toggle");
        var slider = Widget<Slider>("slider");
        var scroll = Widget<ScrollView>("scroll");
        var input = Widget<InputField>("input");
        w.Do("""
            toggle:AddeChangeListener(function(t, on) note('toggle ' .. t.SceneObject.Name .. ' ' .. tostring(on)) end)
            slider:AddValueChanged(function(v) note(string.format('slider %.2f', v)) end)
            scroll:AddValueChanged(function(p) note(string.format('scroll %.1f %.1f', p.X, p.Y)) end)
            input:AddOnValueChanged(function(text) note('input ' .. text) end)
            """);

        // Flipped from whatever state it starts in, so the test does not rely on a default. The
        // expected text lowercases the C# "True" or "False" to match Lua's `tostring`.
        toggle.IsOn = !toggle.IsOn;
        slider.Value = 0.25f;
        // The event is raised by hand, so the scroll view needs no content or dragging.
        scroll.OnValueChanged.Invoke(new Vector2(0, 0.5f));
        input.Text = "hello";

        Assert.Equal($"toggle toggle {toggle.IsOn.ToString().ToLowerInvariant()} / slider 0.25 / scroll 0.0 0.5 / input hello", w.Notes);

        // The toggle's listener is left in place, and so the toggle is not touched again below.
        // The other three get values that differ from the earlier ones, so a listener still
        // attached would leave a note.
        w.Do("events = {}; slider:RemoveValueChanged(); scroll:RemoveValueChanged(); input:RemoveOnValueChanged()");
        slider.Value = 0.75f;
        scroll.OnValueChanged.Invoke(Vector2.One);
        input.Text = "bye";
        Assert.Equal(string.Empty, w.Notes);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void SetSprite_keeps_an_images_sprite_for_a_missing_path_and_clears_a_sprite_renderers()
    {
        var image = Widget<Image>("image");
        var renderer = Widget<SpriteRenderer>("renderer", layout: false);
        // Both get a real sprite first; otherwise a kept sprite and a cleared one could not be
        // told from one that was never set.
        w.Do("image:SetSprite('UI/Icons/Star.png'); renderer:SetSprite('UI/Icons/Star.png')");
        Assert.Equal("Star.png", image.Sprite!.Name);
        Assert.Equal("Star.png", renderer.Sprite!.Name);

        w.Do("image:SetSprite('UI/Icons/None.png'); renderer:SetSprite('UI/Icons/None.png')");

        Assert.Equal("Star.png", image.Sprite!.Name);
        Assert.Null(renderer.Sprite);
        // The resource manager reports the missing bundle; nothing else went wrong.
        Assert.All(w.Errors, e => Assert.Contains("zvbuilder_ui_icons_none", e, StringComparison.Ordinal));
    }

    /// <summary>
    /// An object with a layout rectangle reads and writes its anchored position. One without reads
    /// its world position and ignores the setters, and nil reads as 0.
    /// </summary>
    [Fact]
    public void Positions_read_the_anchored_position_or_the_world_position_without_layout_rectangle()
    {
        var parent = w.World.CreateObject("Map");
        parent.Transform.Position = new Vector3(100, 50, 0);
        var plain = parent.CreateChild("Tree");
        plain.Transform.LocalPosition = new Vector3(7, 3, 0);
        var laid = w.World.CreateLayoutObject("Label");
        w.Script.Env.SetGlobal("plain", plain);
        w.Script.Env.SetGlobal("laid", laid);
        // `laid` goes to (10, 20) and then x alone to 15, giving (15, 20). `plain` keeps its
        // place: parent (100, 50) plus local (7, 3) reads as (107, 53), not 99 or 1.
        w.Do("laid:SetPos(System.Numerics.Vector2(10, 20)); laid:SetPosX(15); plain:SetPosX(99); plain:SetPos(System.Numerics.Vector2(1, 1))");

        Assert.Equal(107f, w.Eval<float>("plain:GetPosX()"));
        Assert.Equal(53f, w.Eval<float>("plain:GetPosY()"));
        Assert.Equal(15f, w.Eval<float>("laid:GetPosX()"));
        Assert.Equal(20f, w.Eval<float>("laid:GetPosY()"));
        Assert.Equal(0f, w.Eval<float>("Zorva.UIExtension.GetPosX(nil)"));
        w.Do("laid:SetPosY(-4)");
        Assert.Equal(new Vector2(15, -4), laid.LayoutRect!.AnchoredPosition);
    }

    [Fact]
    public void Sizes_set_the_layout_size_and_leave_objects_without_layout_rectangle_alone()
    {
        var image = Widget<Image>("image");
        var text = Widget<Text>("text");
        var plain = w.World.CreateObject("Plain");
        w.Script.Env.SetGlobal("plain", plain);

        // `SetSize` works through the widget's object here, and on `plain` it neither raises nor
        // adds a rectangle.
        w.Do("image:SetSize(System.Numerics.Vector2(40, 30)); text:SetSize(System.Numerics.Vector2(200, 50)); plain:SetSize(System.Numerics.Vector2(9, 9))");
        // The helper also works on the rectangle itself and changes one axis: (40, 30) becomes
        // (40, 12).
        w.Do("image.SceneObject.LayoutRect:SetSizeY(12)");

        Assert.Equal(new Vector2(40, 12), image.SceneObject.LayoutRect!.SizeDelta);
        Assert.Equal(new Vector2(200, 50), text.SceneObject.LayoutRect!.SizeDelta);
        Assert.Null(plain.LayoutRect);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void SetWidgetPos_writes_the_rectangle_and_position_to_the_console_then_moves()
    {
        var obj = w.World.CreateLayoutObject("Hint");
        w.Script.Env.SetGlobal("hint", obj);

        w.Do("hint:SetWidgetPos(System.Numerics.Vector2(30, -60))");

        Assert.Equal(new Vector2(30, -60), obj.LayoutRect!.AnchoredPosition);
        // The text in angle brackets is how a `Vector2` prints itself; the rest of the line is
        // left open.
        Assert.Contains(w.Log.Console, c => c.Line.StartsWith("SetWidgetPos Hint rect ", StringComparison.Ordinal) && c.Line.Contains("<30, -60>", StringComparison.Ordinal));
    }

    [Fact]
    public void Text_alpha_and_sibling_helpers_keep_what_they_do_not_change()
    {
        var text = Widget<Text>("text");
        text.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var image = Widget<Image>("image");
        image.Color = new Color(1f, 0.5f, 0f, 1f);
        var parent = w.World.CreateLayoutObject("List");
        var a = parent.CreateChild("A", layout: true);
        parent.CreateChild("B", layout: true);
        var c = parent.CreateChild("C", layout: true);
        w.Script.Env.SetGlobal("a", a);
        w.Script.Env.SetGlobal("c", c);

        // `SetAlpha` must replace only the fourth colour component, hence the uneven colours
        // above. The children go from A, B, C to B, C, A when A moves last, then to C, B, A when C
        // takes index 0.
        w.Do("text:SetText('Gold'); text:SetAlpha(0.5); image:SetAlpha(0.25); a:SetAsLastSibling(); c:SetSiblingIndex(0)");

        Assert.Equal("Gold", text.Content);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), text.Color);
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.25f), image.Color);
        Assert.Equal(["C", "B", "A"], parent.Transform.Children.Select(t => t.SceneObject.Name));
    }

    [Fact]
    public void Clone_copies_under_the_same_parent_and_IsDestroyed_answers_for_nil_and_destroyed_objects()
    {
        var parent = w.World.CreateLayoutObject("List");
        var item = parent.CreateChild("Item", layout: true);
        item.AddComponent<Image>();
        w.Script.Env.SetGlobal("item", item);

        w.Do("copy = item:Clone()");
        // The C# reference is taken from the Lua global, so both sides look at the same copy when
        // it is destroyed below.
        var copy = w.Eval<SceneObject>("copy")!;

        Assert.NotSame(item, copy);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.NotNull(copy.GetComponent<Image>());
        Assert.True(w.Eval<bool>("Zorva.UIExtension.Clone(nil) == nil"));
        Assert.True(w.Eval<bool>("Zorva.UIExtension.IsDestroyed(nil)"));
        Assert.False(w.Eval<bool>("Zorva.UIExtension.IsDestroyed(copy)"));
        // The objects' own property still reads as a value, not as a helper.
        Assert.False(w.Eval<bool>("copy.IsDestroyed"));
        // Destroyed within the call, so no frame is needed. The script still holds its reference,
        // and the helper has to answer true for it instead of raising.
        w.World.DestroyImmediate(copy);
        Assert.True(w.Eval<bool>("Zorva.UIExtension.IsDestroyed(copy)"));
    }

    [Fact]
    public void GetComponent_with_autoAdd_adds_a_missing_component_once()
    {
        var obj = w.World.CreateLayoutObject("Panel");

        // Without `autoAdd` the lookup must leave the object as it was. The later calls then add
        // one image and find that same one again, so a single component remains at the end.
        Assert.Null(obj.GetComponent<Image>(autoAdd: false));
        var added = obj.GetComponent<Image>(autoAdd: true);
        Assert.NotNull(added);
        Assert.Same(added, obj.GetComponent<Image>(autoAdd: true));
        Assert.Single(obj.GetComponents<Image>());
    }

    [Fact]
    public void SetGray_and_SetBlur_use_one_shared_material_each_and_false_goes_back_to_the_default()
    {
        var added = new List<string>();
        // Shaders are found through a static table that outlives this test. Only names not yet
        // present are added, and `added` remembers them so that the `finally` block removes those
        // and no shader registered elsewhere.
        foreach (var name in new[] { UIExtension.GrayShaderName, UIExtension.BlurShaderName })
        {
            if (Shader.Find(name) is null)
            {
                Shader.Add(new Shader(name, [], [], null, null));
                added.Add(name);
            }
        }
        try
        {
            var one = Widget<Image>("one");
            var two = Widget<Image>("two");

            w.Do("one:SetGray(true); two:SetGray(true)");
            Assert.NotNull(one.Material);
            Assert.Same(Shader.Find(UIExtension.GrayShaderName), one.Material!.Shader);
            // Both images hold the same material object, so changing a property of it would show
            // on each gray image.
            Assert.Same(one.Material, two.Material);
            Assert.True(one.IsMaterialDirty);

            // Blur takes the place of gray on the first image; the two effects do not stack.
            w.Do("one:SetBlur(true)");
            Assert.Same(Shader.Find(UIExtension.BlurShaderName), one.Material!.Shader);

            w.Do("one:SetBlur(false); two:SetGray(false)");
            // Switching blur off leads to no material at all, not back to the gray set earlier.
            Assert.Null(one.Material);
            Assert.Null(two.Material);
        }
        finally
        {
            foreach (var name in added)
            {
                Shader.Remove(name);
            }
        }
    }

    [Fact]
    public void A_number_tween_gives_rising_values_ending_with_the_end_value()
    {
        w.Do("values = {}; tween = Zorva.TweenManager.To(0, 100, 1, function(v) values[#values + 1] = v end)");
        // The tween runs with the manager instance as its target, so `IsTweening` on that instance
        // tells whether it is still alive.
        Assert.True(Tweens.IsTweening(TweenManager.Instance));

        // The 70 frames are enough for the one-second tween to finish, as the last value and the
        // ended tween confirm.
        w.Host.RunFrames(70);

        var values = w.Eval<long[]>("values")!;
        Assert.True(values.Length > 10, values.Length + " values");
        for (var i = 1; i < values.Length; i++)
        {
            // Equal neighbours are allowed, because whole numbers can repeat from one frame to the
            // next.
            Assert.True(values[i] >= values[i - 1], $"value {i} ({values[i]}) fell below {values[i - 1]}");
        }
        Assert.Equal(100, values[^1]);
        Assert.Contains(values, v => v > 0 && v < 100);
        Assert.False(Tweens.IsTweening(TweenManager.Instance));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_float_tween_takes_the_scripts_easing_and_completion_and_stops_when_killed()
    {
        // Easing and completion are set after `To` returns but before a frame runs, so they apply
        // to the whole tween. The bounds are written as 0.0 and 1.0 to make them Lua floats, and
        // `last` is read back as a double.
        w.Do("""
            last = nil; done = false
            tween = Zorva.TweenManager.To(0.0, 1.0, 0.5, function(v) last = v end)
            tween:SetEase(Zorva.Engine.Tweening.Ease.Linear)
            tween:OnComplete(function() done = true end)
            """);
        w.Host.RunFrames(40);
        Assert.Equal(1.0, w.Eval<double>("last"));
        Assert.True(w.Eval<bool>("done"));

        w.Do("last = nil; tween = Zorva.TweenManager.To(0.0, 1.0, 1.0, function(v) last = v end)");
        w.Host.RunFrames(5);
        var midway = w.Eval<double>("last");
        // A value strictly between the ends proves that the tween is still running, so that the
        // kill below really interrupts something.
        Assert.InRange(midway, 0.0001, 0.9999);
        w.Do("tween:Kill()");
        w.Host.RunFrames(10);
        // Ten more frames change nothing: a killed tween neither goes on nor jumps to its end
        // value.
        Assert.Equal(midway, w.Eval<double>("last"));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_tween_whose_function_raises_logs_once_and_ends()
    {
        w.Do("calls = 0; Zorva.TweenManager.To(0, 10, 1, function(v) calls = calls + 1; error('bad value') end)");

        w.Host.RunFrames(20);

        // One call and one error in 20 frames: the first raise ends the tween, unlike a button
        // listener, which stays registered after raising. Otherwise the same error would be logged
        // each frame.
        Assert.Equal(1, w.Eval<long>("calls"));
        Assert.Single(w.Errors);
        Assert.Contains("TweenManager.To err : ", w.Errors[0], StringComparison.Ordinal);
        Assert.Contains("bad value", w.Errors[0], StringComparison.Ordinal);
        Assert.False(Tweens.IsTweening(TweenManager.Instance));
    }

    [Fact]
    public void A_tween_without_function_still_runs_to_its_end()
    {
        w.Do("tween = Zorva.TweenManager.To(0, 1, 0.2, nil)");
        Assert.True(Tweens.IsTweening(TweenManager.Instance));

        w.Host.RunFrames(20);

        // The script's reference can still be read after the tween has ended, and running without
        // a function logs nothing.
        Assert.True(w.Eval<bool>("tween.IsComplete"));
        Assert.Empty(w.Errors);
    }

    public sealed class Hits : Behaviour
    {
        [NotAuthored]
        public int Count { get; private set; }

        /// <summary>
        /// Called by name from the template text in the authored-listener test, so the method name
        /// must match there.
        /// </summary>
        public void Hit() => Count++;
    }
}
