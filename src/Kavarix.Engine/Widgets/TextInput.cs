/*
 * Edits one line of text around a caret, which is an index from 0 to the text length. While the
 * field is Loop.Focused, PointerRouter sends characters to Type and keys other than Tab to Press.
 * Both change the string through the Text setter, which applies the length limit, keeps the caret
 * in range and raises ValueChanged. Focus lives on the loop and not in the field, so one field at
 * most holds it.
 */
using System.Numerics;
using System.Text;
using Kavarix.Engine.Input;
using Kavarix.Engine.Objects;

namespace Kavarix.Engine.Widgets;

/// <summary>
/// A one-line text field: focus by tap, typing at a caret, Backspace/Delete, arrows, Home/End, paste,
/// a length limit and password masking. Tab moves focus to the next field; Enter submits.
/// </summary>
public sealed class TextInput : Behaviour, IPointerTarget
{
    public const char MaskCharacter = '•';

    private string text = "";

    public bool Interactable { get; set; } = true;

    public string Text
    {
        get => text;
        set
        {
            // Null becomes an empty string, and the limit is applied before the comparison, so a
            // value that is cut back to the current text raises no event.
            var limited = Limit(value ?? "");
            if (limited == text)
            {
                return;
            }

            text = limited;
            // A shorter text pulls the caret back to its end, while a longer one leaves it in
            // place; Type and Press move it themselves afterwards.
            Caret = Math.Min(Caret, text.Length);
            ValueChanged?.Invoke(text);
        }
    }

    public string Placeholder { get; set; } = "";

    /// <summary>Maximum number of characters; 0 means no limit.</summary>
    public int MaxLength { get; set; }

    public bool IsPassword { get; set; }

    /// <summary>Only digits are accepted (phone numbers, codes).</summary>
    public bool DigitsOnly { get; set; }

    public int Caret { get; private set; }

    public bool IsFocused => Loop.Focused == this;

    /// <summary>What the field shows: the text, masked for passwords.</summary>
    public string DisplayText => IsPassword ? new string(MaskCharacter, text.Length) : text;

    public event Action<string>? ValueChanged;

    public event Action<string>? Submitted;

    public void Focus()
    {
        if (IsActiveAndEnabled && Interactable)
        {
            Loop.Focused = this;
            Caret = text.Length;
        }
    }

    public void Blur()
    {
        if (IsFocused)
        {
            Loop.Focused = null;
        }
    }

    /// <summary>Types characters at the caret as a person would.</summary>
    public void Type(string typed)
    {
        if (!IsActiveAndEnabled || !Interactable)
        {
            return;
        }

        var builder = new StringBuilder();
        foreach (var c in typed)
        {
            // Control characters are dropped one by one, so the rest of the typed string still
            // goes in.
            if (char.IsControl(c) || (DigitsOnly && !char.IsAsciiDigit(c)))
            {
                continue;
            }

            builder.Append(c);
        }

        if (builder.Length == 0)
        {
            return;
        }

        // With MaxLength 6 and four characters present, room is 2 and typing "abc" inserts "ab". A
        // full field has room 0, which ends at the empty check below.
        var room = MaxLength > 0 ? Math.Max(0, MaxLength - text.Length) : int.MaxValue;
        var insert = builder.ToString();
        if (insert.Length > room)
        {
            insert = Cut(insert, room);
        }

        if (insert.Length == 0)
        {
            return;
        }

        // The caret is read before the Text setter runs, because the setter can clamp it and calls
        // ValueChanged listeners, who still see the old caret.
        var caret = Caret;
        Text = text.Insert(caret, insert);
        Caret = caret + insert.Length;
    }

    public void Press(Key key, string? clipboard = null)
    {
        switch (key)
        {
            case Key.Backspace when Caret > 0:
                // In "abc" with the caret at 2, at is 1 and the text becomes "ac". The setter's
                // clamp would leave the caret at 2, so it is set to 1 explicitly.
                var at = Caret - StepBack(Caret);
                Text = text.Remove(at, Caret - at);
                Caret = at;
                break;
            case Key.Delete when Caret < text.Length:
                Text = text.Remove(Caret, StepForward(Caret));
                break;
            case Key.Left when Caret > 0:
                Caret -= StepBack(Caret);
                break;
            case Key.Right when Caret < text.Length:
                Caret += StepForward(Caret);
                break;
            case Key.Home:
                Caret = 0;
                break;
            case Key.End:
                Caret = text.Length;
                break;
            case Key.Paste when clipboard is not null:
                // Line breaks turn into spaces first, since Type drops control characters and
                // would join the words on either side.
                Type(clipboard.ReplaceLineEndings(" "));
                break;
            case Key.Enter:
                Submitted?.Invoke(text);
                break;
            case Key.Tab:
                FocusNext();
                break;
            case Key.Escape:
                Blur();
                break;
            default:
                break;
        }
    }

    void IPointerTarget.PointerDown(Vector2 position)
    {
    }

    void IPointerTarget.PointerDrag(Vector2 position, Vector2 delta)
    {
    }

    void IPointerTarget.PointerUp(Vector2 position, bool isTap)
    {
        if (isTap)
        {
            Focus();
        }
    }

    /// <summary>
    /// Gives up the focus with the field, so that typing does not keep going to a hidden one.
    /// </summary>
    protected override void Hidden() => Blur();

    private string Limit(string value) => MaxLength > 0 && value.Length > MaxLength ? Cut(value, MaxLength) : value;

    /// <summary>The first <paramref name="length"/> characters, one fewer if the cut would split an emoji's surrogate pair.</summary>
    private static string Cut(string value, int length) =>
        length > 0 && length < value.Length && char.IsHighSurrogate(value[length - 1]) ? value[..(length - 1)] : value[..length];

    // The caret moves and deletes whole characters, never half of a surrogate pair.
    private int StepBack(int at) => at > 1 && char.IsLowSurrogate(text[at - 1]) && char.IsHighSurrogate(text[at - 2]) ? 2 : 1;

    /// <summary>
    /// Returns 2 when a surrogate pair starts at the index and 1 otherwise; the bounds test comes
    /// first so that the second half is never read past the end.
    /// </summary>
    private int StepForward(int at) => at + 1 < text.Length && char.IsHighSurrogate(text[at]) && char.IsLowSurrogate(text[at + 1]) ? 2 : 1;

    private void FocusNext()
    {
        var fields = Loop.DrawList
            .Select(o => o.GetBehaviour<TextInput>())
            .Where(f => f is not null && f.IsActiveAndEnabled && f.Interactable)
            .ToList();
        // Fields follow draw list order and wrap around: from index 2 of 3, (2 + 1) % 3 gives 0.
        // An index of -1 means this field is itself not usable, and focus stays put.
        var index = fields.IndexOf(this);
        if (fields.Count > 1 && index >= 0)
        {
            fields[(index + 1) % fields.Count]!.Focus();
        }
    }
}
