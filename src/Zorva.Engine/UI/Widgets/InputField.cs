/*
 * Edits a string and mirrors it into a text component and a placeholder. Selecting or clicking the
 * field focuses it; while focused, an update event copies the text into a scratch buffer, applies
 * the keys at the caret and hands the result to SetText, which cleans it, refreshes the label and
 * raises the change event. Late update then places and blinks a caret image from the text
 * component's last layout. The caret indexes the buffer during a key step and the text at other
 * times.
 */
using System.Numerics;
using System.Text;
using Zorva.Engine.Input;

namespace Zorva.Engine.UI;

/// <summary>
/// A single line of text the user types into. A click (or being selected) focuses it; while
/// focused it takes typed characters at the caret, backspace, delete, the arrow, home and end
/// keys, paste (control V; line breaks dropped) and copy (control C, the whole text); enter
/// submits and ends the edit, escape ends it. The caret blinks on the engine's real-time clock.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, ISubmitHandler
{
    /// <summary>
    /// Scratch copy of the text, refilled by OnUpdateSelected; several keys can act on it before
    /// SetText stores one result and raises at most one change event.
    /// </summary>
    private readonly StringBuilder edit = new();
    private string text = string.Empty;
    private int caret;
    private float focusTime;
    private Image? caretImage;

    [AuthoredField]
    public UIEvent<string> OnValueChanged { get; private set; } = new();

    /// <summary>Raised with the text when editing ends (submit, escape, or losing the selection).</summary>
    [AuthoredField]
    public UIEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>
    /// The event takes the name OnSubmit, which is why the ISubmitHandler method is implemented
    /// explicitly.
    /// </summary>
    [AuthoredField]
    public UIEvent<string> OnSubmit { get; private set; } = new();

    /// <summary>The text component showing the text.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>The longest text allowed; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Blinks per second of the caret.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public float CaretWidth { get; set; } = 2f;

    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    /// <summary>Characters before the caret.</summary>
    public int CaretPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, text.Length);
    }

    /// <summary>True while the caret is shown: focused, and in the first half of a blink.</summary>
    public bool CaretVisible
    {
        get
        {
            if (!IsFocused)
            {
                return false;
            }
            if (CaretBlinkRate <= 0f)
            {
                return true;
            }
            // At the default rate of 0.85, 0.5 s after focus gives phase 0.425 (shown), 1 s gives
            // 0.85 (hidden), and 1.2 s gives 1.02, whose fraction 0.02 shows it again.
            var phase = (World.Time.RealtimeSinceStartup - focusTime) * CaretBlinkRate;
            return phase - MathF.Floor(phase) < 0.5f;
        }
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public void ActivateInputField()
    {
        if (!IsInteractable() || IsFocused)
        {
            return;
        }
        IsFocused = true;
        caret = text.Length;
        focusTime = World.Time.RealtimeSinceStartup;
    }

    public void DeactivateInputField()
    {
        // This guard keeps OnEndEdit to one call per edit: losing the selection after enter or
        // escape finds the field already unfocused.
        if (!IsFocused)
        {
            return;
        }
        IsFocused = false;
        OnEndEdit.Invoke(text);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable())
        {
            return;
        }
        ActivateInputField();
        // Must follow ActivateInputField, which on a first click puts the caret at the end of the
        // text.
        caret = CaretFromPoint(eventData.Position, eventData.PressEventCamera);
        focusTime = World.Time.RealtimeSinceStartup;
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    /// <summary>Enter arrives here only when the field is not focused: it focuses it.</summary>
    void ISubmitHandler.OnSubmit(BaseEventData eventData) => ActivateInputField();

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused)
        {
            return;
        }
        var input = World.Input;
        var control = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        if (input.GetKeyDown(Key.Enter))
        {
            // Submit listeners run before OnEndEdit, so a text they set here is the one OnEndEdit
            // reports. Returning below leaves characters typed in the same frame uninserted.
            OnSubmit.Invoke(text);
            DeactivateInputField();
            eventData.Use();
            return;
        }
        if (input.GetKeyDown(Key.Escape))
        {
            DeactivateInputField();
            eventData.Use();
            return;
        }
        edit.Clear().Append(text);
        var moved = false;
        // From here the caret is an index into edit, so a step that changes the buffer must keep
        // both in line. Deletions come first, then moves, then insertion, which fixes the outcome
        // when several keys go down in one frame.
        if (input.GetKeyDown(Key.Backspace) && caret > 0)
        {
            edit.Remove(--caret, 1);
        }
        if (input.GetKeyDown(Key.Delete) && caret < edit.Length)
        {
            edit.Remove(caret, 1);
        }
        if (input.GetKeyDown(Key.Left))
        {
            caret = Math.Max(0, caret - 1);
            moved = true;
        }
        if (input.GetKeyDown(Key.Right))
        {
            caret = Math.Min(edit.Length, caret + 1);
            moved = true;
        }
        if (input.GetKeyDown(Key.Home))
        {
            caret = 0;
            moved = true;
        }
        if (input.GetKeyDown(Key.End))
        {
            caret = edit.Length;
            moved = true;
        }
        if (control && input.GetKeyDown(Key.C))
        {
            UIClipboard.Of(World).SetText(text);
        }
        if (control && input.GetKeyDown(Key.V))
        {
            Insert(UIClipboard.Of(World).GetText());
        }
        else if (!control)
        {
            Insert(input.TypedText);
        }
        if (moved)
        {
            focusTime = World.Time.RealtimeSinceStartup; // the caret shows at once where it went
        }
        // Reached even when no key was pressed; SetText returns early on an equal string, so no
        // event is raised then.
        SetText(edit.ToString(), notify: true);
        eventData.Use();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        // Clears focus directly rather than through DeactivateInputField, so disabling the field
        // raises no OnEndEdit.
        IsFocused = false;
        if (caretImage is { IsDestroyed: false })
        {
            caretImage.Enabled = false;
        }
        base.OnDisable();
    }

    protected override void OnLateUpdate() => UpdateCaret();

    private void Insert(string typed)
    {
        foreach (var c in typed)
        {
            if (char.IsControl(c))
            {
                continue; // a single line: no breaks, tabs or other control characters
            }
            // With a limit of 5, text "abcd" and the caret at 2, pasting "xy" gives "abxcd" with
            // the caret at 3; the y is dropped.
            if (CharacterLimit > 0 && edit.Length >= CharacterLimit)
            {
                break;
            }
            edit.Insert(caret++, c);
        }
    }

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        var cleaned = new StringBuilder(value.Length);
        foreach (var c in value)
        {
            if (!char.IsControl(c) && (CharacterLimit <= 0 || cleaned.Length < CharacterLimit))
            {
                cleaned.Append(c);
            }
        }
        value = cleaned.ToString();
        // Clamped before the change event, so listeners read a caret that fits the new text: 6
        // becomes 3 when the text becomes "abc".
        caret = Math.Clamp(caret, 0, value.Length);
        if (value == text)
        {
            return;
        }
        text = value;
        UpdateLabel();
        if (notify)
        {
            OnValueChanged.Invoke(text);
        }
    }

    /// <summary>
    /// Also called on enable, because TextComponent and Placeholder are plain properties: assigning
    /// one does not update it until the text next changes or the field is enabled.
    /// </summary>
    private void UpdateLabel()
    {
        if (TextComponent is { IsDestroyed: false })
        {
            TextComponent.Content = text;
        }
        if (Placeholder is { IsDestroyed: false })
        {
            Placeholder.Enabled = text.Length == 0;
        }
    }

    private int CaretFromPoint(Vector2 screenPoint, Render.Camera? camera)
    {
        if (TextComponent?.LayoutRect is not { } rect || !rect.ScreenPointToLocal(screenPoint, camera, out var local))
        {
            return text.Length;
        }
        var characters = TextComponent.CachedTextGenerator.Characters;
        var scale = TextComponent.PixelsPerUnit;
        // The layout comes from the last rebuild and may differ in length from the text, so the
        // smaller count keeps the index valid for both.
        var count = Math.Min(characters.Length, text.Length);
        for (var i = 0; i < count; i++)
        {
            // Layout is in pixels and local in canvas units, hence the division. A character
            // starting at 20 with advance 10 at scale 2 has its middle at 12.5: a click at 12 puts
            // the caret before it, one at 13 goes on to the next.
            var middle = (characters[i].CursorPosition.X + characters[i].Advance * 0.5f) / scale;
            if (local.X < middle)
            {
                return i;
            }
        }
        return text.Length;
    }

    private void UpdateCaret()
    {
        if (TextComponent?.LayoutRect is not { } rect)
        {
            return;
        }
        if (caretImage is null or { IsDestroyed: true })
        {
            if (!IsFocused)
            {
                return;
            }
            var obj = TextComponent.SceneObject.CreateChild("Caret", layout: true);
            caretImage = obj.AddComponent<Image>();
            caretImage.RaycastTarget = false;
        }
        caretImage.Enabled = CaretVisible;
        if (!caretImage.Enabled)
        {
            return;
        }
        caretImage.Color = CaretColor;
        var characters = TextComponent.CachedTextGenerator.Characters;
        var scale = TextComponent.PixelsPerUnit;
        float x;
        if (caret < characters.Length)
        {
            x = characters[caret].CursorPosition.X / scale;
        }
        else if (characters.Length > 0)
        {
            // Past the last laid-out character the caret stands at its right edge: start 30,
            // advance 8 and scale 2 give 19.
            x = (characters[^1].CursorPosition.X + characters[^1].Advance) / scale;
        }
        else
        {
            x = rect.Rect.X;
        }
        var caretRect = caretImage.LayoutRect!;
        // The height follows the font size: 14 gives 16.8 units.
        caretRect.SizeDelta = new Vector2(CaretWidth, TextComponent.FontSize * 1.2f);
        caretRect.AnchoredPosition = new Vector2(x, 0f);
    }
}
