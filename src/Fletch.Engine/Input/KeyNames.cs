namespace Fletch.Engine.Input;

/// <summary>Turns key names as people write them in scripts ("Q", "space", "Escape", "7", "D7", "F5") into <see cref="Key"/>s.</summary>
public static class KeyNames
{
    /// <summary>Number of <see cref="Key"/> values; they run from 0 to Count - 1.</summary>
    public const int Count = (int)Key.Equal + 1;

    private static readonly string[] Names = Enum.GetNames<Key>();

    /// <summary>
    /// Parses a key name, ignoring case. A single digit names its digit key (so "7" is <see cref="Key.D7"/>);
    /// numbers such as "12" are not key names, unlike what Enum.TryParse would accept.
    /// </summary>
    public static bool TryParse(string? name, out Key key)
    {
        key = default;
        if (string.IsNullOrEmpty(name))
            return false;
        if (name.Length == 1)
        {
            char c = char.ToUpperInvariant(name[0]);
            if (c is >= 'A' and <= 'Z')
            {
                key = Key.A + (c - 'A');
                return true;
            }
            if (c is >= '0' and <= '9')
            {
                key = Key.D0 + (c - '0');
                return true;
            }
            return false;
        }
        for (int i = 0; i < Names.Length; i++)
        {
            if (string.Equals(Names[i], name, StringComparison.OrdinalIgnoreCase))
            {
                key = (Key)i;
                return true;
            }
        }
        return false;
    }

    /// <summary>True if <paramref name="key"/> is one of the defined keys.</summary>
    public static bool IsDefined(Key key) => (uint)key < Count;
}
