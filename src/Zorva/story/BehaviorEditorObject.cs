/*
 * Presents a story choice, a subtitle placeholder and a screen fade, each switched by its own
 * flag. The public calls only set state; drawing happens in OnGUI, which the GUI reaches through
 * the registration made in OnEnable and dropped in OnDisable. For the fade, OnLateUpdate advances
 * the curve and writes the pixel that OnGUI then stretches, so nothing is drawn until one late
 * update has created the texture.
 */
using Zorva.Engine;
using Zorva.Engine.Animation;
using Zorva.Engine.Assets;
using Zorva.Engine.Imgui;

namespace Zorva;

/// <summary>
/// The stand-in presenter of story trees: draws the choice and the subtitle placeholder with the
/// immediate-mode GUI, and the screen fade as a one-pixel texture stretched over the screen whose
/// alpha follows the fade curve in unscaled time.
/// </summary>
public sealed class BehaviorEditorObject : Behaviour, IGuiHandler
{
    public const string SelectionLabel = "选择框";
    public const string Option1Label = "选择1";
    public const string Option2Label = "选择2";
    public const string TalkPlaceholder = "这是BBBBBBBBBBBBBBBBBBBBBBBBBBBBBBBB字幕LILILI";

    public AnimationCurve? fadeCurve;
    public Color fadeColour = new(0f, 0f, 0f, 1f);
    public float currentCurveSampleTime;
    public Texture? texture;
    public Callback<int>? callback;
    public bool _SelectionDialog;
    public bool _Talk;
    public bool _FadeScreen;

    private readonly byte[] pixel = new byte[4];

    public void StartFadeScreen(AnimationCurve? curve, Color colour)
    {
        fadeCurve = curve;
        fadeColour = colour;
        currentCurveSampleTime = 0f;
        _FadeScreen = true;
    }

    public void StopFadeScreen() => _FadeScreen = false;

    public void SelectionDialog(Callback<int>? callback)
    {
        this.callback = callback;
        _SelectionDialog = true;
    }

    public void Talk() => _Talk = true;

    public void StopTalk() => _Talk = false;

    protected override void OnEnable() => ImmediateGui.Of(World).Register(this);

    protected override void OnDisable() => ImmediateGui.Of(World).Unregister(this);

    protected override void OnDestroy()
    {
        texture?.Destroy();
        texture = null;
    }

    protected override void OnLateUpdate()
    {
        if (!_FadeScreen)
        {
            return;
        }
        // The clock advances before sampling, so the first sample lies one frame into the curve.
        // Unscaled time keeps the fade moving while game time is slowed or stopped.
        currentCurveSampleTime += World.Time.UnscaledDeltaTime;
        if (texture is null || texture.IsDestroyed)
        {
            texture = new Texture("BehaviorFade", 1, 1, pixel);
        }
        // Without a curve the alpha is 0 and the overlay is fully transparent. The alpha comes
        // from the curve alone; fadeColour supplies only red, green and blue.
        var alpha = Math.Clamp(fadeCurve?.Evaluate(currentCurveSampleTime) ?? 0f, 0f, 1f);
        var p = texture.Pixels;
        p[0] = ToByte(fadeColour.R);
        p[1] = ToByte(fadeColour.G);
        p[2] = ToByte(fadeColour.B);
        p[3] = ToByte(alpha);
        texture.MarkPixelsChanged();
    }

    /// <summary>One GUI pass: the open choice, the subtitle placeholder, the fade.</summary>
    public void OnGUI()
    {
        var gui = ImmediateGui.Of(World);
        float w = World.Screen.Width;
        float h = World.Screen.Height;
        if (_SelectionDialog)
        {
            gui.Label(new Rect(w * 0.5f, h - 150f, 100f, 100f), SelectionLabel);
            // On a 1280 by 720 screen the buttons start at x 560 and 720, y 620. The else keeps
            // one pass from answering twice.
            if (gui.Button(new Rect(w * 0.5f - 80f, h - 100f, 100f, 50f), Option1Label))
            {
                Choose(1);
            }
            else if (gui.Button(new Rect(w * 0.5f + 80f, h - 100f, 100f, 50f), Option2Label))
            {
                Choose(2);
            }
        }
        if (_Talk)
        {
            gui.Label(new Rect(w * 0.5f - 300f, h - 100f, w, h), TalkPlaceholder);
        }
        if (_FadeScreen && texture is not null)
        {
            gui.DrawTexture(new Rect(0f, 0f, w, h), texture);
        }
    }

    /// <summary>
    /// Closes the choice and forgets the callback before invoking it, so a callback that opens
    /// another choice at once does not have its new state wiped.
    /// </summary>
    private void Choose(int choice)
    {
        _SelectionDialog = false;
        var answer = callback;
        callback = null;
        answer?.Invoke(choice);
    }

    /// <summary>
    /// Clamping first keeps the cast within 0 to 255; for example 0.5 gives 127.5, which rounds to
    /// 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
