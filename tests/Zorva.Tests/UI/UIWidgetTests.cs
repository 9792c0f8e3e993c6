/*
 * Exercises the small widgets: button groups, press scaling, label colours, button sounds and
 * sprite lookup. Group builds a row of buttons and hands it to Lua, and Tap clicks one of them by
 * sending pointer moves and presses at its screen position, so raycasting and the button's own
 * state take part. Handlers are Lua functions that add to the notes, and the tests compare those
 * notes with the state of the C# components.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.UI;

namespace Zorva.Tests.UI;

/// <summary>Button groups, label colours, press feedback, button sounds and sprite lookup, driven by real pointer input and real Lua.</summary>
[Collection(nameof(FrameworkState))]
public sealed class UIWidgetTests : IDisposable
{
    /// <summary>
    /// Button centres relative to the screen centre, used both to place the buttons and to aim the
    /// taps. At 100 wide and 150 apart they leave gaps of 50, for example -50 to 50 and then 100 to
    /// 200, so a tap hits one button only.
    /// </summary>
    private static readonly Vector2[] Offsets = [new(-150, 0), new(0, 0), new(150, 0)];

    private readonly UIWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>A canvas above every layer with three 100×100 buttons side by side, in a group the script holds as <c>group</c>.</summary>
    private ButtonGroup Group()
    {
        var canvasObj = w.World.CreateLayoutObject("Tabs");
        var canvas = canvasObj.AddComponent<Canvas>();
        // Has to stay above the highest layer container in use, such as Toast at 900, or a screen
        // could take the clicks.
        canvas.SortingOrder = 1000;
        canvasObj.AddComponent<GraphicRaycaster>();
        var group = canvasObj.AddComponent<ButtonGroup>();
        string[] names = ["Bag", "Chat", "Shop"];
        for (var i = 0; i < names.Length; i++)
        {
            var obj = canvasObj.CreateChild(names[i], layout: true);
            obj.LayoutRect!.SizeDelta = new Vector2(100, 100);
            obj.LayoutRect.AnchoredPosition = Offsets[i];
            // Gives the button a graphic for the raycaster to hit. Without it the pointer would
            // find nothing at this position.
            obj.AddComponent<Image>();
            group.buttons.Add(obj.AddComponent<Button>());
        }
        w.Script.Env.SetGlobal("group", group);
        return group;
    }

    private void Tap(int button) => w.Click(w.Center + Offsets[button]);

    [Fact]
    public void Clicking_the_second_button_chooses_it_and_the_third_gives_the_second_back()
    {
        var group = Group();
        w.Do("group:RegisterEvent(function(name) note('chose ' .. name) end)");

        Tap(1);
        Assert.Equal("chose Chat", w.Notes);
        Assert.False(group.buttons[1].Interactable);
        Assert.Equal("Chat", w.Eval<string>("group:GetChooseBton()"));

        // The chosen button is no longer interactable, so a second tap on it reports nothing.
        // Choosing another button makes it clickable again.
        Tap(1);
        Assert.Equal("chose Chat", w.Notes);

        Tap(2);
        Assert.Equal("chose Chat / chose Shop", w.Notes);
        Assert.True(group.buttons[1].Interactable);
        Assert.False(group.buttons[2].Interactable);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Registering_twice_reports_each_click_twice_and_RemoveEvent_drops_every_handler()
    {
        var group = Group();
        w.Do("group:RegisterEvent(function(name) note('a ' .. name) end)");
        w.Do("group:RegisterEvent(function(name) note('b ' .. name) end)");

        Tap(0);
        // One tap gives two reports, both from the later function: the second registration
        // replaces the handler but adds another click listener to the buttons. Code that registers
        // again without RemoveEvent therefore gets its handler called more than once per click.
        Assert.Equal("b Bag / b Bag", w.Notes);

        w.Do("group:RemoveEvent()");
        Assert.All(group.buttons, b => Assert.Equal(0, b.OnClick.ListenerCount));
        Tap(2);
        Assert.Equal("b Bag / b Bag", w.Notes);
    }

    /// <summary>
    /// Choosing by name is not held back by the button being non-interactable, as a click would be:
    /// naming "Shop" twice reports it twice. An unknown name reports nothing.
    /// </summary>
    [Theory]
    [InlineData("Shop", "chose Shop / chose Shop")]
    [InlineData("Nobody", "")]
    public void SetChooseBton_by_name_chooses_again_and_ignores_unknown_names(string name, string expected)
    {
        Group();
        w.Do("group:RegisterEvent(function(name) note('chose ' .. name) end)");

        w.Do($"group:SetChooseBton('{name}') group:SetChooseBton('{name}')");

        Assert.Equal(expected, w.Notes);
    }

    /// <summary>
    /// A ratio of 1 switches the effect off entirely: the scale stays the same and neither callback
    /// is called, not even with an unchanged scale.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0.9f, "down 0.9 / up 1.0")]
    [InlineData(1f, 1f, "")]
    public void ButtonEffect_shrinks_while_pressed_unless_its_ratio_is_1(float ratio, float pressedScale, string expected)
    {
        var group = Group();
        var obj = group.buttons[0].SceneObject;
        // The button is deactivated so that the ratio is already set when the effect first becomes
        // active.
        obj.SetActive(false);
        var effect = obj.AddComponent<ButtonEffect>();
        effect.m_MaxScaleRatio = ratio;
        obj.SetActive(true);
        // The callback receives the scale. Formatting to one decimal hides the rounding error of
        // 0.9 as a float, just as the scale check below compares to three decimals.
        effect.onPointerDown = w.Eval<Zorva.Lua.LuaFunction>("function(s) note(string.format('down %.1f', s.X)) end");
        effect.onPointerUp = w.Eval<Zorva.Lua.LuaFunction>("function(s) note(string.format('up %.1f', s.X)) end");
        var at = w.Center + Offsets[0];

        w.Host.Input.PointerMove(at);
        w.Host.Input.PointerDown(at);
        // Press and release each get their own frame, so the pressed scale can be read in between.
        w.Host.RunFrame();
        Assert.Equal(pressedScale, obj.Transform.LocalScale.X, 3);
        w.Host.Input.PointerUp(at);
        w.Host.RunFrame();

        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
        Assert.Equal(expected, w.Notes);
    }

    [Fact]
    public void ButtonText_recolours_its_label_for_each_state()
    {
        var obj = w.World.CreateLayoutObject("Label");
        obj.SetActive(false);
        var label = obj.AddComponent<Text>();
        var button = obj.AddComponent<ButtonText>();
        button.text = label;
        var red = new Color(1, 0, 0);
        var grey = new Color(0.5f, 0.5f, 0.5f);
        // Only the two tested colours differ from the default block, and they differ from each
        // other, so a label left in the wrong state is noticed.
        button.colorBlock = ColorBlock.Default with { NormalColor = red, DisabledColor = grey };
        obj.SetActive(true);
        w.Host.RunFrame();
        Assert.Equal(red, label.Color);

        // No frame runs between this and the check, so the label has to be recoloured as part of
        // setting the property.
        button.Interactable = false;
        Assert.Equal(grey, label.Color);
    }

    [Fact]
    public void Button_sounds_and_sprite_lookups_answer_scripts()
    {
        var audio = w.World.CreateObject("Buy").AddComponent<ZVButtonAudio>();
        w.Script.Env.SetGlobal("audio", audio);
        w.Do("audio:SetAudioName('click')");
        Assert.Equal("click", w.Eval<string>("audio:GetAudioName()"));

        // A missing sprite is an ordinary answer: HasSprite gives false and getTexture gives null,
        // with no exception. A found sprite is named after the last part of its path, "Star.png".
        Assert.False(w.Eval<bool>("Zorva.UIManager.Instance.SpriteSet:HasSprite('UI/Icons/None.png')"));
        Assert.Null(w.Manager.SpriteSet!.getTexture("UI/Icons/None.png"));
        Assert.True(w.Eval<bool>("Zorva.UIManager.Instance.SpriteSet:HasSprite('UI/Icons/Star.png')"));
        Assert.Equal("Star.png", w.Manager.SpriteSet.getSprite("UI/Icons/Star.png")!.Name);
    }

    [Theory]
    [InlineData("UI/Icons/Star.png", "Star.png")]
    [InlineData("UI/Icons/None.png", null)]
    public void ResetSprite_gives_its_image_the_sprite_of_its_path_when_created(string path, string? expected)
    {
        var obj = w.World.CreateLayoutObject("Icon");
        obj.SetActive(false);
        var image = obj.AddComponent<Image>();
        // Starts with a different sprite, so that both outcomes are visible: a known path replaces
        // Coin.png, and an unknown one clears the image instead of leaving the old sprite in
        // place.
        image.Sprite = w.Manager.SpriteSet!.getSprite("UI/Icons/Coin.png");
        obj.AddComponent<ResetSprite>().spritePath = path;

        // The sprite is looked up during activation, which is why the path is set beforehand and
        // no frame is run before the check.
        obj.SetActive(true);

        Assert.Equal(expected, image.Sprite?.Name);
    }
}
