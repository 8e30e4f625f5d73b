using System.Globalization;
using System.Text.Json;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Storage;

namespace Fletch.Game.UI;

/// <summary>
/// Every text the player reads, by key: the table <c>assets/texts.json</c> beside the game, one JSON object of key
/// and text, so a translation is that one file. "{0}" in a text marks where its number or name goes (the keys whose
/// accessors take an argument); long texts hold no line breaks but between paragraphs, as their labels wrap them.
/// The same file is built into the game as <see cref="BuiltIn"/>: a table file that is missing, malformed, or wrong
/// in a key, is logged and the built-in text used for what it lacks.
/// </summary>
public sealed class Texts
{
    public const string FileName = "texts.json";

    // Far more than any language needs for a few dozen captions and two pages.
    private const long MaxFileBytes = 1 << 20;

    /// <summary>Where the game's table lies: in the assets folder beside the program.</summary>
    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "assets", FileName);

    // Keys whose text is a format with one argument; every other text is shown as written.
    private static readonly HashSet<string> s_formats =
        [nameof(LevelCaption), nameof(ArrowsBonus), nameof(UpgradeLevel), nameof(VersionLine), nameof(PrivacyText)];

    private static readonly System.Text.UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Dictionary<string, string> _values;

    private Texts(Dictionary<string, string> values)
    {
        _values = values;
        Entries = values.AsReadOnly();
    }

    /// <summary>The texts built into the game (the table as it ships).</summary>
    public static Texts BuiltIn { get; } = ReadBuiltIn();

    /// <summary>Every key and its text, formats as written (with their "{0}").</summary>
    public IReadOnlyDictionary<string, string> Entries { get; }

    public string TapToStart => _values[nameof(TapToStart)];
    /// <summary>The hint under the start prompt.</summary>
    public string SwipeHint => _values[nameof(SwipeHint)];
    /// <summary>The first level's hint over the stroke to copy.</summary>
    public string GuideHint => _values[nameof(GuideHint)];
    /// <summary>The level caption of the top bar: "level 7" for level 7.</summary>
    public string LevelCaption(int level) => Format(nameof(LevelCaption), level);
    public string DamageTitle => _values[nameof(DamageTitle)];
    public string ArrowsTitle => _values[nameof(ArrowsTitle)];
    /// <summary>The arrows an amount upgrade adds, on its button's icon: "+2".</summary>
    public string ArrowsBonus(int arrows) => Format(nameof(ArrowsBonus), arrows);
    /// <summary>An upgrade button's level: "Level 3".</summary>
    public string UpgradeLevel(int level) => Format(nameof(UpgradeLevel), level);
    public string SettingsTitle => _values[nameof(SettingsTitle)];
    public string SoundOn => _values[nameof(SoundOn)];
    public string SoundOff => _values[nameof(SoundOff)];
    public string PrivacyButton => _values[nameof(PrivacyButton)];
    public string TermsButton => _values[nameof(TermsButton)];
    /// <summary>The settings dialog's version line, for a version number.</summary>
    public string VersionLine(string version) => Format(nameof(VersionLine), version);
    public string PrivacyTitle => _values[nameof(PrivacyTitle)];
    /// <summary>The privacy page, naming the data folder.</summary>
    public string PrivacyText(string folder) => Format(nameof(PrivacyText), folder);
    public string TermsTitle => _values[nameof(TermsTitle)];
    public string TermsText => _values[nameof(TermsText)];
    public string LevelClear => _values[nameof(LevelClear)];
    public string Next => _values[nameof(Next)];
    public string LevelFailed => _values[nameof(LevelFailed)];
    public string Retry => _values[nameof(Retry)];
    /// <summary>The pause menu's title.</summary>
    public string PausedTitle => _values[nameof(PausedTitle)];
    public string Resume => _values[nameof(Resume)];
    public string Quit => _values[nameof(Quit)];
    public string PauseHint => _values[nameof(PauseHint)];
    /// <summary>The word on the veil the window lays over a paused game.</summary>
    public string PausedVeil => _values[nameof(PausedVeil)];
    public string DebugMain => _values[nameof(DebugMain)];
    public string DebugWin => _values[nameof(DebugWin)];
    public string DebugFail => _values[nameof(DebugFail)];

    private string Format(string key, object argument) => string.Format(CultureInfo.InvariantCulture, _values[key], argument);

    /// <summary>
    /// Reads the table at <paramref name="path"/>, a UTF-8 file. Whatever is wrong with it (no regular file, another
    /// encoding, no JSON object, a key the game does not know, a text that is not a string, a format without its "{0}"
    /// or with more, a key left out) gets an error line; the built-in text stands in for every key it does not give well.
    /// </summary>
    public static Texts Load(string path, Log log)
    {
        string json;
        try
        {
            // Only a regular file is read: opening a FIFO would wait for a writer for ever.
            FileKind kind = FileKinds.Of(path, followLinks: true);
            if (kind != FileKind.Regular)
            {
                string what = kind == FileKind.Missing ? "no such file" : FileKinds.Describe(kind) + ", not a regular file";
                log.Error($"{path}: the texts cannot be read ({what}); the built-in texts are shown.");
                return BuiltIn;
            }
            if (new FileInfo(path).Length > MaxFileBytes)
            {
                log.Error($"{path}: the texts cannot be read (more than {MaxFileBytes} bytes); the built-in texts are shown.");
                return BuiltIn;
            }
            byte[] bytes = File.ReadAllBytes(path);
            ReadOnlySpan<byte> text = bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes;
            json = s_strictUtf8.GetString(text);
        }
        catch (System.Text.DecoderFallbackException)
        {
            // A translation saved in another encoding would show its letters as boxes.
            log.Error($"{path}: the texts are not UTF-8; the built-in texts are shown.");
            return BuiltIn;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"{path}: the texts cannot be read ({e.Message}); the built-in texts are shown.");
            return BuiltIn;
        }
        return Parse(json, path, log);
    }

    /// <summary>Reads a table from its JSON text, as <see cref="Load"/> does; <paramref name="source"/> names it in the log.</summary>
    public static Texts Parse(string json, string source, Log log)
    {
        Dictionary<string, string> read;
        var notTexts = new List<string>();
        try
        {
            read = Read(json, notTexts);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            log.Error($"{source}: not a table of texts ({e.Message}); the built-in texts are shown.");
            return BuiltIn;
        }

        foreach (string key in notTexts) log.Error($"{source}: \"{key}\" is not a text in quotes; the built-in text is shown.");
        var values = new Dictionary<string, string>(BuiltIn._values, StringComparer.Ordinal);
        foreach ((string key, string text) in read)
        {
            if (!values.ContainsKey(key))
                log.Error($"{source}: \"{key}\" is no text of the game; it is left out.");
            else if (s_formats.Contains(key) && !IsFormatOfOne(text))
                log.Error($"{source}: \"{key}\" must hold {{0}} where its value goes and no other {{n}}; the built-in text is shown.");
            else
                values[key] = text;
        }
        string[] missing = BuiltIn._values.Keys.Where(k => !read.ContainsKey(k) && !notTexts.Contains(k)).ToArray();
        if (missing.Length > 0)
            log.Error($"{source}: no text for {string.Join(", ", missing)}; the built-in texts are shown for them.");
        return new Texts(values);
    }

    // Every string entry of the object. An entry that is not a string is left out and its key put in notTexts, or,
    // without that list, makes the whole table unreadable.
    private static Dictionary<string, string> Read(string json, List<string>? notTexts)
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("the file must hold one JSON object of key and text");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (JsonProperty entry in doc.RootElement.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.String)
            {
                if (notTexts == null) throw new InvalidDataException($"\"{entry.Name}\" is not a text in quotes");
                notTexts.Add(entry.Name);
                continue;
            }
            values[entry.Name] = entry.Value.GetString()!;
        }
        return values;
    }

    private static bool IsFormatOfOne(string text)
    {
        if (!text.Contains("{0", StringComparison.Ordinal)) return false;
        try
        {
            _ = string.Format(CultureInfo.InvariantCulture, text, "x");
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    private static Texts ReadBuiltIn()
    {
        using Stream stream = typeof(Texts).Assembly.GetManifestResourceStream(FileName)
            ?? throw new InvalidOperationException($"the game was built without its {FileName}");
        using var reader = new StreamReader(stream);
        return new Texts(Read(reader.ReadToEnd(), notTexts: null));
    }
}
