using System.Globalization;

namespace Fletch.Game.Setup;

public enum UntilKind
{
    /// <summary>The win panel shows.</summary>
    Win,
    /// <summary>The fail panel shows.</summary>
    Fail,
    /// <summary>The level number reaches <see cref="UntilCondition.Level"/>.</summary>
    Level,
}

/// <summary>The --until condition that ends a run early: win, fail or level:N (N a whole number from 1).</summary>
public readonly record struct UntilCondition(UntilKind Kind, int Level = 0)
{
    /// <summary>Parses "win", "fail" or "level:N"; false for anything else.</summary>
    public static bool TryParse(string text, out UntilCondition condition)
    {
        condition = default;
        switch (text)
        {
            case "win":
                condition = new UntilCondition(UntilKind.Win);
                return true;
            case "fail":
                condition = new UntilCondition(UntilKind.Fail);
                return true;
        }
        const string prefix = "level:";
        if (text.StartsWith(prefix, StringComparison.Ordinal)
            && int.TryParse(text.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int level)
            && level >= 1)
        {
            condition = new UntilCondition(UntilKind.Level, level);
            return true;
        }
        return false;
    }

    public override string ToString() => Kind switch
    {
        UntilKind.Win => "win",
        UntilKind.Fail => "fail",
        _ => $"level:{Level}",
    };
}
