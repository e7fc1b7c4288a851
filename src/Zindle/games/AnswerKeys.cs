using Zindle.Platform.Input;

namespace Zindle.Games;

/// <summary>
/// On the desktop the letters on a three-answer game's answers are keys too: A, B and C, or 1, 2
/// and 3. A game asks which open answer a key pressed this frame chose.
/// </summary>
public static class AnswerKeys
{
    private static readonly (Key Letter, Key Digit)[] Keys = [(Key.A, Key.Digit1), (Key.B, Key.Digit2), (Key.C, Key.Digit3)];

    /// <summary>The answer (0 for A) whose key was pressed, among those <paramref name="isOpen"/> allows; the key is used up.</summary>
    public static int? Chosen(InputState input, Func<int, bool> isOpen)
    {
        if (input.KeysPressed.Count == 0) return null;
        for (int i = 0; i < Keys.Length; i++)
        {
            if (!isOpen(i)) continue;
            var (letter, digit) = Keys[i];
            if ((input.WasKeyPressed(letter) && input.TryConsumeKey(letter)) || (input.WasKeyPressed(digit) && input.TryConsumeKey(digit))) return i;
        }
        return null;
    }
}
