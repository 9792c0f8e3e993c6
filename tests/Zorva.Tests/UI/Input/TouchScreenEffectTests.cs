/*
 * Checks that a press moves a particle effect to the pointer and plays it, and that hovering,
 * holding or a right-button press does not. Each test puts TouchScreenEffect on an object that may
 * carry a camera, gives it a stopped effect on the canvas, and injects input through PointerScene.
 * Playback state, the stored point and the effect's anchored position then tell whether the press
 * was taken.
 */
using System.Numerics;
using Zorva.Engine.Particles;
using Zorva.Engine.Render;
using Zorva.Engine.UI;

namespace Zorva.Tests.UI.Input;

[Collection(nameof(FrameworkState))]
public sealed class TouchScreenEffectTests : IDisposable
{
    private readonly PointerScene ui = new();

    public void Dispose() => ui.Dispose();

    [Theory]
    [InlineData(true, true, 0, true)]
    [InlineData(false, true, 0, false)] // switched off
    [InlineData(true, false, 0, false)] // no camera on the object
    [InlineData(true, true, EventSystem.RightButtonPointerId, false)]
    public void A_press_places_the_effect_at_the_pointer_from_the_screen_centre_and_plays_it(bool isShow, bool camera, int pointer, bool plays)
    {
        var cameraObject = ui.World.CreateObject("UICameraObject");
        if (camera)
        {
            cameraObject.AddComponent<Camera>();
        }
        var effect = ui.Canvas.SceneObject.CreateChild("Sparkle", layout: true).AddComponent<ParticleSystem>();
        effect.Stop(true, ParticleStopBehavior.StopEmittingAndClear); // it began on being added
        var touch = cameraObject.AddComponent<TouchScreenEffect>();
        touch.touchEffect = effect;
        ui.Set("touch", touch);
        // C# would print a bool as True, which Lua reads as an undefined global, hence the
        // lowercase words.
        ui.Do($"touch.isShow = {(isShow ? "true" : "false")}");
        ui.Frame();
        var at = new Vector2(300, 500);

        ui.Move(at); // hovering is not a touch
        Assert.False(effect.IsPlaying);
        ui.Down(at, pointer);

        var half = new Vector2(ui.World.Screen.Width * 0.5f, ui.World.Screen.Height * 0.5f);
        Assert.Equal(half, touch.ScreenSize);
        Assert.Equal(plays, effect.IsPlaying);
        Assert.Equal(plays ? new Vector3(at, 0) : Vector3.Zero, ui.Eval<Vector3>("touch.point"));
        // Anchored positions count from the screen centre, so half the screen is subtracted from
        // the pointer; a press that is not taken leaves both values at zero.
        Assert.Equal(plays ? at - half : Vector2.Zero, effect.SceneObject.LayoutRect!.AnchoredPosition);
        // The rows with a camera but no playback are skipped, as they do not settle whether the
        // lookup has happened.
        if (plays || !camera)
        {
            Assert.Equal(camera, ui.Eval<Camera>("touch.uiCamera") is not null); // looked up when first needed
        }
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void Each_new_press_moves_the_effect_and_holding_does_not_replay_it()
    {
        var cameraObject = ui.World.CreateObject("UICameraObject");
        cameraObject.AddComponent<Camera>();
        var effect = ui.Canvas.SceneObject.CreateChild("Sparkle", layout: true).AddComponent<ParticleSystem>();
        effect.Stop(true, ParticleStopBehavior.StopEmittingAndClear); // it began on being added
        var touch = cameraObject.AddComponent<TouchScreenEffect>();
        touch.touchEffect = effect;
        ui.Frame();

        ui.Down(new Vector2(100, 100));
        // Stopped by hand so that a replay during the hold would be visible.
        effect.Stop();
        ui.Move(new Vector2(150, 120)); // held and moved: not a new press
        Assert.False(effect.IsPlaying);
        ui.Up(new Vector2(150, 120));
        ui.Down(new Vector2(400, 200));

        // isShow is not set in this test, so playing here also shows that it starts switched on.
        Assert.True(effect.IsPlaying);
        Assert.Equal(new Vector3(400, 200, 0), touch.point);
    }
}
