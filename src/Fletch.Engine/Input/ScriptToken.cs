using System.Globalization;
using System.Text;

namespace Fletch.Engine.Input;

/// <summary>How script error lines show a token from the file: short, and safe to print on a terminal.</summary>
internal static class ScriptToken
{
    /// <summary>Characters of a token an error line shows at most.</summary>
    public const int MaxShown = 80;

    /// <summary>The token in double quotes, shortened (see <see cref="Show"/>).</summary>
    public static string Quote(string token)
    {
        string shown = Shown(token, out bool cut);
        return cut ? $"\"{shown}...\" ({token.Length} characters)" : $"\"{shown}\"";
    }

    /// <summary>
    /// The token as it is when short and printable; else its first <see cref="MaxShown"/> characters (never half a
    /// surrogate pair) with "..." and its length, and control and format characters written as \xNN or \uNNNN, so a
    /// hostile file cannot flood the log or drive the terminal.
    /// </summary>
    public static string Show(string token)
    {
        string shown = Shown(token, out bool cut);
        return cut ? $"{shown}... ({token.Length} characters)" : shown;
    }

    private static string Shown(string token, out bool cut)
    {
        int length = token.Length;
        cut = length > MaxShown;
        if (cut)
            length = char.IsHighSurrogate(token[MaxShown - 1]) ? MaxShown - 1 : MaxShown;

        StringBuilder? escaped = null;
        for (int i = 0; i < length; i++)
        {
            char c = token[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < length && char.IsLowSurrogate(token[i + 1]);
            if (pair || !NeedsEscape(c))
            {
                escaped?.Append(c);
                if (pair)
                {
                    i++;
                    escaped?.Append(token[i]);
                }
                continue;
            }
            escaped ??= new StringBuilder(length + 8).Append(token, 0, i);
            escaped.Append(c <= 0xFF ? $"\\x{(int)c:X2}" : $"\\u{(int)c:X4}");
        }
        return escaped?.ToString() ?? (length == token.Length ? token : token[..length]);
    }

    private static bool NeedsEscape(char c) => char.GetUnicodeCategory(c) is UnicodeCategory.Control
        or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
        or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned;
}
