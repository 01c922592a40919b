using System.Numerics;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.UI;

/// <summary>
/// A one-line text entry. A press on it (while interactable) gives it the focus; while focused it takes the frame's
/// typed characters at the caret (control characters are dropped, and nothing beyond <see cref="CharacterLimit"/>
/// is taken), and backspace removes the character before the caret. Enter, a press anywhere else, or the field being
/// disabled ends the edit: the focus goes and <see cref="OnEndEdit"/> is raised with the text.
/// <see cref="OnValueChanged"/> is raised on every change of the text. The text shows on <see cref="TextLabel"/>;
/// <see cref="Placeholder"/> shows only while the text is empty.
/// </summary>
public sealed class InputField : Selectable, IPointerTarget, ICopiedComponent
{
    /// <summary>Seconds of one caret blink (shown half of it).</summary>
    public const float CaretBlinkPeriod = 1.06f;

    [Serialized] private string text = "";
    [Serialized] private int characterLimit;
    [Serialized] private Label? textLabel;
    [Serialized] private Graphic? placeholder;
    private int caret;

    // A copy takes the source's handlers whole, so a copy made from a destroyed one keeps the event object.
    [field: KeptOnReuse]
    public UIEvent<string> OnValueChanged { get; } = new();

    [field: KeptOnReuse]
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>The text; writing it drops control characters, cuts it to the limit and moves the caret to its end.</summary>
    public string Text
    {
        get => text;
        set
        {
            var clean = Clean(value ?? "");
            caret = clean.Length;
            if (clean != text)
            {
                text = clean;
                Refresh();
                OnValueChanged.Invoke(text);
            }
            else
            {
                Refresh();
            }
        }
    }

    /// <summary>The most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            if (characterLimit > 0 && text.Length > characterLimit)
            {
                Text = text;
            }
        }
    }

    public Label? TextLabel
    {
        get => textLabel;
        set
        {
            textLabel = value;
            Refresh();
        }
    }

    public Graphic? Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value;
            Refresh();
        }
    }

    /// <summary>Where typing goes: the number of characters before the caret.</summary>
    public int CaretPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, text.Length);
    }

    public bool IsFocused { get; private set; }

    /// <summary>Whether the caret shows now (focused, in the lit half of the blink).</summary>
    public bool CaretVisible => IsFocused && SceneObject.Scene is not null && World.Clock.RealTime % CaretBlinkPeriod < CaretBlinkPeriod / 2f;

    /// <summary>The caret's foot in the text label's local units, after the laid-out first line's characters before it.</summary>
    public Vector2 CaretLocalPosition
    {
        get
        {
            if (textLabel is null)
            {
                return Vector2.Zero;
            }
            var lines = textLabel.GetLines();
            var font = textLabel.Font;
            var lineHeight = font.LineHeight(textLabel.FontSize);
            if (lines.Count == 0)
            {
                var r = textLabel.RectTransform.Rect;
                return new Vector2(r.X, r.YMax - lineHeight);
            }
            var line = lines[0];
            var shown = Math.Clamp(caret - line.Start, 0, line.Length);
            var x = line.X + font.MeasureWidth(textLabel.Text.AsSpan(line.Start, shown), textLabel.FontSize);
            return new Vector2(x, line.Top - lineHeight);
        }
    }

    /// <summary>Takes the focus, as a press on the field does.</summary>
    public void Focus()
    {
        if (IsInteractable())
        {
            UISystem.Of(World).Focus(this);
        }
    }

    void IPointerTarget.OnPointerDown(in PointerEvent e) => Focus();

    internal void GainFocus()
    {
        IsFocused = true;
        caret = text.Length;
    }

    internal void LoseFocus()
    {
        if (!IsFocused)
        {
            return;
        }
        IsFocused = false;
        OnEndEdit.Invoke(text);
    }

    /// <summary>The frame's keys, given by the interface system while the field has the focus.</summary>
    internal void TakeKeys(string typed, bool backspace, bool enter)
    {
        var changed = false;
        if (backspace && caret > 0)
        {
            text = text.Remove(caret - 1, 1);
            caret--;
            changed = true;
        }
        foreach (var c in typed)
        {
            if (char.IsControl(c) || (characterLimit > 0 && text.Length >= characterLimit))
            {
                continue;
            }
            text = text.Insert(caret, c.ToString());
            caret++;
            changed = true;
        }
        if (changed)
        {
            Refresh();
            OnValueChanged.Invoke(text);
        }
        if (enter)
        {
            UISystem.Of(World).Focus(null);
        }
    }

    /// <summary>The letters a gamepad steps through at the caret, in order, unless a field sets <see cref="PadCharacters"/>.</summary>
    public const string PadLetters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789 -_.";

    [Serialized] private string padCharacters = PadLetters;

    /// <summary>The letters a gamepad steps through in this field (a field for addresses needs ':' and '/'); never empty.</summary>
    public string PadCharacters
    {
        get => padCharacters;
        set => padCharacters = string.IsNullOrEmpty(value) ? PadLetters : value;
    }

    /// <summary>
    /// Typing with a gamepad: up and down step the letter before the caret through <see cref="PadCharacters"/> (an
    /// empty field gets its first letter), right adds a letter after it, left takes it away.
    /// </summary>
    internal void TakePad(int step, int move)
    {
        var changed = false;
        if (move > 0 || (step != 0 && caret == 0))
        {
            if (characterLimit == 0 || text.Length < characterLimit)
            {
                text = text.Insert(caret, padCharacters[0].ToString());
                caret++;
                changed = true;
            }
        }
        else if (move < 0 && caret > 0)
        {
            text = text.Remove(caret - 1, 1);
            caret--;
            changed = true;
        }
        else if (step != 0 && caret > 0)
        {
            var at = padCharacters.IndexOf(text[caret - 1]);
            var next = padCharacters[((at < 0 ? 0 : at + step) % padCharacters.Length + padCharacters.Length) % padCharacters.Length];
            text = text.Remove(caret - 1, 1).Insert(caret - 1, next.ToString());
            changed = true;
        }
        if (changed)
        {
            Refresh();
            OnValueChanged.Invoke(text);
        }
    }

    protected internal override void OnCreated() => Refresh();

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        if (IsFocused && World.GetSystem<UISystem>() is { } system && system.Focused == this)
        {
            system.Focus(null);
        }
    }

    private string Clean(string value)
    {
        var clean = value;
        foreach (var c in value)
        {
            if (char.IsControl(c))
            {
                clean = string.Concat(value.Where(ch => !char.IsControl(ch)));
                break;
            }
        }
        return characterLimit > 0 && clean.Length > characterLimit ? clean[..characterLimit] : clean;
    }

    private void Refresh()
    {
        caret = Math.Clamp(caret, 0, text.Length);
        if (textLabel is not null)
        {
            textLabel.Text = text;
        }
        if (placeholder is not null)
        {
            placeholder.Enabled = text.Length == 0;
        }
    }

    public void CopiedFrom(Component source, Func<object?, object?> remap)
    {
        var from = (InputField)source;
        OnValueChanged.CopyFrom(from.OnValueChanged, remap);
        OnEndEdit.CopyFrom(from.OnEndEdit, remap);
    }
}
