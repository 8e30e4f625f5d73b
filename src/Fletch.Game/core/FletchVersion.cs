using System.Reflection;

namespace Fletch.Game.Core;

/// <summary>The game's version, as the build properties set it (<c>Version</c> in Directory.Build.props).</summary>
public static class FletchVersion
{
    /// <summary>The version number, such as "1.0.0" (a build with a source revision keeps only the part before "+").</summary>
    public static readonly string Number = Read(typeof(FletchVersion).Assembly);

    /// <summary>What --version prints and the settings dialog shows: "Fletch " and the number.</summary>
    public static string Banner => "Fletch " + Number;

    internal static string Read(Assembly assembly)
    {
        string? text = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(text))
            text = assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = text.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? text[..plus] : text;
    }
}
