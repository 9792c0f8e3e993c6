/*
 * Tests the helpers around particle effects: swapping shaders for clippable twins, clipping
 * particles to the masks above them, showing scene effects by trigger and time, measuring and
 * stopping effects, and sharing materials by shader name. The constructor registers a legacy
 * shader with its twin and fills the ZVShaderClip singleton, which the mask tests rely on. Tests
 * then build objects in a PointerScene and step it frame by frame, since the helpers do much of
 * their work in the frame update; some calls go through scripts to cover the binding. Shaders and
 * the singleton are static, so Dispose clears them for the next test.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Particles;
using Zorva.Engine.Render;
using Zorva.Engine.UI;
using Zorva.Tests.UI.Input;

namespace Zorva.Tests.Render;

[Collection(nameof(FrameworkState))]
public sealed class EffectHelperTests : IDisposable
{
    private const string Legacy = "Legacy Shaders/Particles/Additive";
    private const string Clippable = "Zorva/Particles/Additive";
    /// <summary>
    /// The twin's default _ClipRect, as min x, min y, max x, max y: the order used by the clip
    /// rectangles compared below.
    /// </summary>
    private static readonly Vector4 Open = new(-32767, -32767, 32767, 32767);

    private readonly PointerScene ui = new();

    public EffectHelperTests()
    {
        Shader.Add(new Shader(Legacy, [new ShaderProperty("_MainTex", ShaderPropertyType.Texture, default)], [], null, null));
        Shader.Add(new Shader(Clippable, [new ShaderProperty("_MainTex", ShaderPropertyType.Texture, default), new ShaderProperty("_ClipRect", ShaderPropertyType.Vector, Open)], [], null, null));
        ZVShaderClip.instance.Init();
    }

    /// <summary>
    /// The last two shaders are added by some tests only, but are removed here by name in any case,
    /// so the individual tests need no cleanup.
    /// </summary>
    public void Dispose()
    {
        Shader.Remove(Legacy);
        Shader.Remove(Clippable);
        Shader.Remove("Test/Plain");
        Shader.Remove(ZVGrayMaterial.ShaderName);
        ZVShaderClip.instance.Dispose();
        ZVShaderClip.Release();
        ui.Dispose();
    }

    [Fact]
    public void The_shader_map_switches_legacy_materials_to_their_clippable_twin_and_keeps_the_first_mapping()
    {
        var clip = ZVShaderClip.instance;
        Assert.Equal(Clippable, clip.lnShaderDic[Legacy]);
        // This shader maps to itself.
        Assert.Equal("Zorva/UVAni2", clip.lnShaderDic["Zorva/UVAni2"]);
        Assert.Equal(2, clip.lnShaderDic.Count);

        // The key is already mapped, so this call changes nothing; the next one brings a new key
        // and is stored.
        clip.AddShader(Legacy, "Other/Shader");
        clip.AddShader("Test/Plain", "Test/PlainClip");
        Assert.Equal(Clippable, clip.lnShaderDic[Legacy]);
        Assert.Equal("Test/PlainClip", clip.lnShaderDic["Test/Plain"]);

        var legacy = new Material(Shader.Find(Legacy));
        // The shader does not declare _Glow, so this also shows that a copy keeps values its
        // shader knows nothing about.
        legacy.SetFloat("_Glow", 2f);
        var copy = clip.CreateMaterialCanClip(legacy);
        Assert.NotSame(legacy, copy);
        Assert.Equal(Clippable, copy.Shader!.Name);
        Assert.Equal(2f, copy.GetFloat("_Glow"));
        Assert.Equal(Legacy, legacy.Shader!.Name);

        // A material already on a twin stays; a twin that is not loaded is remembered as missing and changes nothing.
        var twin = new Material(Shader.Find(Clippable));
        // Unlike CreateMaterialCanClip, this works on the material passed in and makes no copy.
        clip.ChangeShaderIfNeed(twin);
        Assert.Equal(Clippable, twin.Shader!.Name);
        Shader.Add(new Shader("Test/Plain", [], [], null, null));
        var plain = new Material(Shader.Find("Test/Plain"));
        // The map sends Test/Plain to Test/PlainClip, which is not registered, so the lookup fails
        // and the material keeps its shader.
        clip.ChangeShaderIfNeed(plain);
        Assert.Equal("Test/Plain", plain.Shader!.Name);
        // The key is checked first because the stored null is itself the result: the twin was
        // looked for and not found.
        Assert.True(clip.clipShaderDic.ContainsKey("Test/PlainClip"));
        Assert.Null(clip.clipShaderDic["Test/PlainClip"]);
    }

    [Fact]
    public void Scripts_make_and_fill_a_shader_map()
    {
        // The script makes a map of its own, so its entries stay out of the singleton. TryGetValue
        // returns the found flag and then the value, and the global "mapped" carries the value
        // over to the Eval below.
        ui.Do("""
            local map = Zorva.ZVShaderClip()
            map:Init()
            map:AddShader('A', 'B')
            map:AddShader('A', 'C')
            local ok, v = map.lnShaderDic:TryGetValue('A')
            mapped = v
            """);
        Assert.Equal("B", ui.Eval<string>("mapped"));
    }

    private sealed record Effect(SceneObject Root, ParticleSystem System, ParticleSystemRenderer Renderer, ZVParticleMask Clip);

    /// <summary>Two nested masks in the canvas, a particle system inside the inner one with the clip helper on it.</summary>
    private Effect MaskedEffect(Vector2 innerOffset, bool sharedTrail = true)
    {
        var outer = ui.Widget("Outer", new Vector2(200, 200));
        outer.AddComponent<Mask>();
        var inner = ui.Widget("Inner", new Vector2(100, 100), innerOffset, outer);
        inner.AddComponent<Mask>();
        var obj = inner.CreateChild("Sparkle", layout: true);
        var system = obj.AddComponent<ParticleSystem>();
        // Starts the system stopped and empty, so that a test decides itself when particles exist.
        system.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        system.TrailsEnabled = true;
        var renderer = obj.AddComponent<ParticleSystemRenderer>();
        renderer.Material = new Material(Shader.Find(Legacy));
        // Whether main and trail share one material object is what decides between one copy and
        // two.
        renderer.TrailMaterial = sharedTrail ? renderer.Material : new Material(Shader.Find(Legacy));
        var clip = obj.AddComponent<ZVParticleMask>();
        return new Effect(obj, system, renderer, clip);
    }

    [Fact]
    public void A_system_whose_trail_uses_its_main_material_gets_one_clippable_copy_for_both()
    {
        var effect = MaskedEffect(Vector2.Zero);
        var original = effect.Renderer.Material;
        ui.Frame();

        var copy = Assert.Single(effect.Clip.Materials);
        Assert.NotSame(original, copy);
        Assert.Same(copy, effect.Renderer.Material);
        Assert.Same(copy, effect.Renderer.TrailMaterial);
        Assert.Equal(Clippable, copy.Shader!.Name);
    }

    [Fact]
    public void A_trail_with_its_own_material_gets_its_own_copy_and_the_copies_die_with_the_helper()
    {
        var effect = MaskedEffect(Vector2.Zero, sharedTrail: false);
        ui.Frame();

        Assert.Equal(2, effect.Clip.Materials.Count);
        Assert.NotSame(effect.Renderer.Material, effect.Renderer.TrailMaterial);
        Assert.Equal(Clippable, effect.Renderer.TrailMaterial!.Shader!.Name);
        // Copied to an array so the materials can still be inspected after the helper and its list
        // are gone.
        var copies = effect.Clip.Materials.ToArray();

        ui.World.Destroy(effect.Clip);
        ui.Frame();

        Assert.All(copies, m => Assert.True(m.IsDestroyed));
    }

    [Theory]
    // Inner mask 100 x 100 inside the outer 200 x 200 at the screen centre.
    [InlineData(0f, 0f, -50f, -50f, 50f, 50f)]
    [InlineData(80f, 0f, 30f, -50f, 100f, 50f)] // sticks out on the right: cut by the outer mask
    [InlineData(300f, 0f, 0f, 0f, 0f, 0f)] // no overlap at all
    public void The_clip_rectangle_is_the_overlap_of_the_masks_above(float dx, float dy, float x0, float y0, float x1, float y1)
    {
        var effect = MaskedEffect(new Vector2(dx, dy));
        effect.System.Emit(5);
        ui.Frame();
        ui.Frame();

        var c = ui.Center;
        // The inner mask reaches 50 to either side of its centre, the outer one 100. Shifted by 80
        // it spans 30 to 130 and is cut to 30 to 100; shifted by 300 it starts at 250, outside the
        // outer mask. That case expects a plain zero vector, without the screen centre added.
        var expected = x1 > x0 ? new Vector4(c.X + x0, c.Y + y0, c.X + x1, c.Y + y1) : Vector4.Zero;
        Assert.Equal(expected, effect.Clip.ClipRect);
        Assert.Equal(expected, effect.Renderer.Material!.GetVector("_ClipRect"));
        var drawn = ui.World.RenderList.Items.Where(i => i.Source == effect.Root).ToList();
        if (x1 > x0)
        {
            // Needed because Assert.All also passes on an empty list.
            Assert.NotEmpty(drawn);
            Assert.All(drawn, i => Assert.Equal(Rect.FromMinMax(new Vector2(expected.X, expected.Y), new Vector2(expected.Z, expected.W)), i.Clip));
        }
        else
        {
            // An empty overlap must hide the particles, not leave them unclipped.
            Assert.Empty(drawn);
        }
    }

    [Fact]
    public void Moving_a_mask_moves_the_clip_rectangle_at_the_next_late_update()
    {
        var effect = MaskedEffect(Vector2.Zero);
        ui.Frame();
        var before = effect.Clip.ClipRect;
        var version = effect.Renderer.Material!.Version;
        ui.Frame();
        Assert.Equal(version, effect.Renderer.Material.Version); // unchanged: not set again

        // The parent is the inner mask. Moved by (-20, 10) it still lies within the outer one, so
        // all four edges shift by the same amount and nothing is cut.
        effect.Root.Transform.Parent!.SceneObject.LayoutRect!.AnchoredPosition = new Vector2(-20, 10);
        ui.Frame();

        Assert.Equal(before + new Vector4(-20, 10, -20, 10), effect.Clip.ClipRect);
    }

    /// <summary>
    /// Makes an effect with its "RootNode" child and sets the fields before running the first
    /// frame, so the effect starts up with them. The returned root is the object that gets shown
    /// and hidden.
    /// </summary>
    private (ZVSceneEffect Effect, SceneObject Root) SceneEffect(EftStartType start, EftPlayType play, string trigger = "boom")
    {
        var obj = ui.World.CreateObject("Fireworks");
        obj.Tag = ZVSceneEffect.SceneEffectTag;
        var root = obj.CreateChild("RootNode");
        var effect = obj.AddComponent<ZVSceneEffect>();
        effect.startType = start;
        effect.playType = play;
        effect.triggerMsg = trigger;
        ui.Frame();
        return (effect, root);
    }

    [Fact]
    public void A_triggered_effect_shows_three_times_for_5_s_with_0_2_s_gaps_then_waits_hidden()
    {
        var (effect, root) = SceneEffect(EftStartType.MsgTrigger, EftPlayType.Time);
        effect.times = 3;
        Assert.False(root.ActiveSelf);
        Assert.Equal(EftPlayState.Prepare, effect.PlayState);

        // A message other than the effect's triggerMsg must leave it hidden.
        ui.Do("Zorva.ZVSceneEffect.SendTriggerMessage('other')");
        Assert.False(root.ActiveSelf);
        ui.Do("Zorva.ZVSceneEffect.SendTriggerMessage('boom')");
        Assert.True(root.ActiveSelf);

        var changes = new List<(double T, bool Shown)> { (0, true) };
        var t = 0.0;
        // 900 frames of 0.02 s are 18 s. Three showings and two gaps take 3 x 5 + 2 x 0.2 = 15.4
        // s, so the rest proves that no fourth showing follows.
        for (var i = 0; i < 900; i++)
        {
            ui.Frame();
            t += PointerScene.Dt;
            if (root.ActiveSelf != changes[^1].Shown)
            {
                changes.Add((t, root.ActiveSelf));
            }
        }

        Assert.Equal([true, false, true, false, true, false], changes.Select(c => c.Shown));
        // Stops before the last entry, because the final hidden state has no end to measure.
        for (var i = 0; i + 1 < changes.Count; i++)
        {
            var length = changes[i + 1].T - changes[i].T;
            // A change is noticed at the end of a frame, so a length can be off by one frame; the
            // extra 1 % absorbs rounding.
            Assert.Equal(changes[i].Shown ? 5.0 : 0.2, length, PointerScene.Dt * 1.01);
        }
        Assert.Equal(EftPlayState.Prepare, effect.PlayState);
        Assert.Equal(0, effect.Count);

        // With the count back at 0, the same message starts the effect again.
        effect.Trigger("boom");
        Assert.True(root.ActiveSelf);
    }

    [Fact]
    public void An_auto_started_effect_that_always_plays_stays_shown()
    {
        var (effect, root) = SceneEffect(EftStartType.AutoStart, EftPlayType.Always);
        // 8 s, well past the 5 s after which a timed effect would hide.
        ui.Frames(400);

        Assert.True(root.ActiveSelf);
        Assert.Equal(EftPlayState.Playing, effect.PlayState);
    }

    [Fact]
    public void An_effect_without_a_root_node_logs_and_does_nothing()
    {
        var obj = ui.World.CreateObject("Broken");
        var effect = obj.AddComponent<ZVSceneEffect>();
        effect.playType = EftPlayType.Time;
        ui.Frames(3);
        // Sets the trigger message and sends the same text, so the message matches and the missing
        // root is what keeps the effect in Prepare.
        effect.Trigger(effect.triggerMsg = "go");

        Assert.Contains(ui.Errors, e => e.Contains("RootNode Is Null! effect:Broken", StringComparison.Ordinal));
        Assert.Equal(EftPlayState.Prepare, effect.PlayState);
    }

    /// <summary>
    /// A system normally counts delay + lifetime: 0.5 + 2 = 2.5. Emitting by distance, it counts
    /// delay + the longer of duration and lifetime: 0.5 + 5 = 5.5. The third row takes the larger
    /// of 1 and 1 + 3. In the fourth, one looping system gives -1 whatever the others last. In the
    /// last, the system loops but does not emit, so it is passed over and the length is 0.
    /// </summary>
    public static TheoryData<(bool Loop, bool Emit, float Delay, float Life, float Duration, float Distance)[], float> Lengths => new()
    {
        { [(false, true, 0.5f, 2f, 5f, 0f)], 2.5f },
        { [(false, true, 0.5f, 2f, 5f, 1f)], 5.5f }, // emitting by distance: the longer of duration and lifetime
        { [(false, true, 0f, 1f, 5f, 0f), (false, true, 1f, 3f, 1f, 0f)], 4f },
        { [(false, true, 0f, 1f, 5f, 0f), (true, true, 0f, 1f, 1f, 0f), (false, true, 9f, 9f, 9f, 0f)], -1f },
        { [(true, false, 0f, 1f, 1f, 0f)], 0f },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void The_length_of_an_effect_is_its_longest_system_and_minus_one_when_one_loops((bool Loop, bool Emit, float Delay, float Life, float Duration, float Distance)[] systems, float length)
    {
        var obj = ui.World.CreateObject("Effect");
        for (var i = 0; i < systems.Length; i++)
        {
            var child = obj.CreateChild("ps" + i);
            // The second system decides the result in both rows with several systems, 4 by its
            // length and -1 by its loop, so skipping inactive ones would fail.
            if (i == 1)
            {
                child.SetActive(false); // inactive systems count too
            }
            var s = child.AddComponent<ParticleSystem>();
            (s.Looping, s.EmissionEnabled, s.StartDelay, s.StartLifetime, s.Duration, s.RateOverDistance) = systems[i];
        }
        var effect = obj.AddComponent<ZVParticleEffect>();
        ui.Set("effect", effect);

        Assert.Equal(length, ui.Eval<double>("effect:Length()"), 4);
    }

    [Fact]
    public void Play_auto_stop_plays_for_the_effect_length_then_hides_it()
    {
        var obj = ui.World.CreateObject("Effect");
        var s = obj.CreateChild("ps").AddComponent<ParticleSystem>();
        (s.Looping, s.StartLifetime, s.Duration) = (false, 0.5f, 0.2f);
        // Stopped first, so that IsPlaying below can only come from PlayAutoStop.
        s.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        var effect = obj.AddComponent<ZVParticleEffect>();

        effect.PlayAutoStop();
        Assert.True(s.IsPlaying);
        ui.Frames(20); // 0.4 s
        Assert.True(obj.ActiveSelf);
        // 30 frames are 0.6 s, past the 0.5 s lifetime. The 0.4 s check above lies beyond the 0.2
        // s duration, so hiding the object by duration would be caught.
        ui.Frames(10);

        Assert.False(obj.ActiveSelf);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Materials_by_shader_name_are_made_once_and_a_missing_shader_gives_none_without_being_kept()
    {
        // Asked for before the shaders exist. The same names must work once they are registered,
        // so a miss may not be remembered here, unlike in ZVShaderClip.
        Assert.Null(ZVMaterial.GetMaterial("Test/Plain"));
        Assert.Null(ZVGrayMaterial.GetGrayMat());
        Shader.Add(new Shader("Test/Plain", [], [], null, null));
        Shader.Add(new Shader(ZVGrayMaterial.ShaderName, [], [], null, null));

        var first = ZVMaterial.GetMaterial("Test/Plain");
        Assert.NotNull(first);
        Assert.Same(first, ZVMaterial.GetMaterial("Test/Plain"));
        ui.Set("plain", first);
        // Equality on the script side shows that the binding hands out the same material, not a
        // second one.
        Assert.True(ui.Eval<bool>("Zorva.ZVMaterial.GetMaterial('Test/Plain') == plain"));
        var gray = ZVGrayMaterial.GetGrayMat();
        Assert.Equal(ZVGrayMaterial.ShaderName, gray!.Shader!.Name);
        ui.Set("gray", gray);
        Assert.True(ui.Eval<bool>("Zorva.ZVGrayMaterial.GetGrayMat() == gray"));
    }
}
