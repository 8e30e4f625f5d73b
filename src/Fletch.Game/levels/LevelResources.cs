using Fletch.Engine.Diagnostics;
using Fletch.Engine.Scene;

namespace Fletch.Game.Levels;

/// <summary>Serves the resource paths "Levels/LevelN" from the level library, building each template on first load.</summary>
public static class LevelResources
{
    public const string PathPrefix = "Levels/Level";

    public static void Register(ResourceRegistry resources, LevelLibrary library, Log log)
    {
        foreach (string warning in library.NeverPlayed()) log.Info(warning);
        resources.AddResolver(path => Resolve(path, library, log));
    }

    private static Func<object?>? Resolve(string path, LevelLibrary library, Log log)
    {
        if (!TryParseNumber(path, out int number) || !library.Exists(number)) return null;
        return () => library.Load(number, log) is { } layout ? LevelTemplateBuilder.Build(layout, number) : null;
    }

    /// <summary>The layout number of a path "Levels/LevelN" (N a whole number above 0, no leading zeros).</summary>
    public static bool TryParseNumber(string path, out int number)
    {
        number = 0;
        if (!path.StartsWith(PathPrefix, StringComparison.Ordinal)) return false;
        ReadOnlySpan<char> digits = path.AsSpan(PathPrefix.Length);
        if (digits.Length == 0 || digits[0] == '0') return false;
        foreach (char c in digits)
        {
            if (c < '0' || c > '9') return false;
        }
        return int.TryParse(digits, out number);
    }
}
