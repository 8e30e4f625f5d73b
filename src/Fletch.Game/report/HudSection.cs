using System.Numerics;
using System.Text.Json;
using Fletch.Engine.Hosting;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;

namespace Fletch.Game.Report;

/// <summary>
/// The report's "ui" section: for each named HUD element whether it is shown, its rectangle in window pixels from the
/// bottom-left (the view's place in the window added) and, for a label, its text.
/// </summary>
public sealed class HudSection(Scene scene) : IReportSection
{
    public static readonly IReadOnlyList<string> Elements =
    [
        "SettingBtn", "SettingPanel", "CloseSettingBtn", "SoundBtn", "TapToStart", "LevelText", "MoneyText",
        "damageUpBtn", "amountUpBtn", "guidePanel", "drawPanel", "winPanel", "NextBtn", "failedPanel", "RetryBtn",
        "PrivacyPage", "TermsPage", "pausePanel", "ResumeBtn", "QuitBtn",
    ];

    public string Name => "ui";

    public void Write(Utf8JsonWriter writer)
    {
        EventSystem events = scene.GetSystem<EventSystem>();
        Vector2 origin = scene.GetSystem<HostServices>().View.Origin;
        writer.WriteStartObject();
        foreach (string name in Elements)
        {
            writer.WritePropertyName(name);
            if (!events.TryDescribeElement(name, out UiElementInfo info))
            {
                writer.WriteNullValue();
                continue;
            }
            writer.WriteStartObject();
            writer.WriteBoolean("active", info.Active);
            writer.WriteStartArray("rect");
            writer.WriteNumberValue(MathF.Round(info.ScreenRect.X + origin.X, 2));
            writer.WriteNumberValue(MathF.Round(info.ScreenRect.Y + origin.Y, 2));
            writer.WriteNumberValue(MathF.Round(info.ScreenRect.Width, 2));
            writer.WriteNumberValue(MathF.Round(info.ScreenRect.Height, 2));
            writer.WriteEndArray();
            if (info.Text != null) writer.WriteString("text", info.Text);
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
    }
}
