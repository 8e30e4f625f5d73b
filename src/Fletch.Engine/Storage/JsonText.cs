using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Fletch.Engine.Storage;

/// <summary>
/// Strings read from JSON files people write, read and shown safely: an escaped half of a surrogate pair
/// (<c>"\ud800"</c>) is valid JSON but no string, and text shown in a log line has its control characters and lone
/// surrogates escaped and its length cut.
/// </summary>
public static class JsonText
{
    /// <summary>The most characters <see cref="Shorten"/> keeps.</summary>
    public const int MaxShown = 80;

    /// <summary>The string at the reader, or false (and "") when it holds a lone surrogate.</summary>
    public static bool TryGetString(ref Utf8JsonReader reader, out string value)
    {
        try
        {
            value = reader.GetString() ?? "";
            return true;
        }
        catch (InvalidOperationException)
        {
            value = "";
            return false;
        }
    }

    /// <summary>The string <paramref name="element"/> holds, or false (and "") when it holds a lone surrogate.</summary>
    public static bool TryGetString(JsonElement element, out string value)
    {
        try
        {
            value = element.GetString() ?? "";
            return true;
        }
        catch (InvalidOperationException)
        {
            value = "";
            return false;
        }
    }

    /// <summary>Text as a line can hold it: at most <see cref="MaxShown"/> characters, control characters and lone surrogates escaped.</summary>
    public static string Shorten(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var sb = new StringBuilder(Math.Min(text.Length, MaxShown) + 8);
        foreach (char c in text)
        {
            if (sb.Length >= MaxShown)
            {
                sb.Append('…');
                break;
            }
            if (char.IsControl(c) || char.IsSurrogate(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary><see cref="Shorten"/> in double quotes.</summary>
    public static string Quote(string text) => "\"" + Shorten(text) + "\"";
}
