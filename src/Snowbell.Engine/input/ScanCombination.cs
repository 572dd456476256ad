namespace Snowbell.Platform.Input;

/// <summary>The parent's key combination that turns scanning on or off: Ctrl and Shift held while S, C, A, N
/// are typed in turn. Four letters in order under two modifiers is nothing a child's hands find by chance
/// (a palm on the keyboard's corner presses Ctrl, Shift and S together easily), and the game shows it
/// nowhere. A letter out of turn, or typed with other modifiers, starts the word again.</summary>
public sealed class ScanCombination
{
    public const string Word = "SCAN";
    public const KeyModifiers Held = KeyModifiers.Ctrl | KeyModifiers.Shift;

    private int _typed;

    /// <summary>A letter typed with these modifiers; true when it completes the combination.</summary>
    public bool Typed(char letter, KeyModifiers modifiers)
    {
        letter = char.ToUpperInvariant(letter);
        if (modifiers != Held)
        {
            _typed = 0;
            return false;
        }
        _typed = letter == Word[_typed] ? _typed + 1 : letter == Word[0] ? 1 : 0;
        if (_typed < Word.Length) return false;
        _typed = 0;
        return true;
    }
}
