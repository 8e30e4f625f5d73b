/*
 * Tallies the input that reaches a component during a run and hands the totals to the run's
 * report. Update polls Input on each frame and adds to private counters, and Write later puts them
 * out as one JSON object under the section name "probe". Nothing resets the counters, so the
 * report covers the component's whole life.
 */
using System.Numerics;
using System.Text.Json;
using Fletch.Engine.Hosting;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Tests.Hosting;

/// <summary>Counts pointer presses and releases and key presses, and draws a random number on each press.</summary>
public sealed class InputProbe : Component, IReportSection
{
    private static readonly Engine.Input.Key[] AllKeys = Enum.GetValues<Engine.Input.Key>();
    private readonly List<int> _draws = new();
    private int _presses;
    private int _releases;
    private int _keys;
    private int _firstPressFrame;
    private Vector2? _lastPress;

    string IReportSection.Name => "probe";

    protected internal override void Update()
    {
        if (Input.PointerDown)
        {
            _presses++;
            _lastPress = Input.PointerPosition;
            // Zero stands for no press yet, so later presses leave the first frame number alone.
            if (_firstPressFrame == 0)
                _firstPressFrame = Time.FrameCount;
            // One draw per press ties the random sequence to the input: a lost or extra press
            // changes the list's length.
            _draws.Add(Random.Range(0, 1000));
        }
        if (Input.PointerUp)
            _releases++;
        foreach (Engine.Input.Key key in AllKeys)
        {
            if (Input.GetKeyDown(key))
                _keys++;
        }
    }

    void IReportSection.Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteNumber("presses", _presses);
        writer.WriteNumber("releases", _releases);
        writer.WriteNumber("keys", _keys);
        writer.WriteNumber("firstPressFrame", _firstPressFrame);
        writer.WritePropertyName("lastPress");
        // Without a press the property is still written, as null, so the object has the same
        // properties in every report.
        if (_lastPress is { } p)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(p.X);
            writer.WriteNumberValue(p.Y);
            writer.WriteEndArray();
        }
        else
        {
            writer.WriteNullValue();
        }
        writer.WriteStartArray("draws");
        foreach (int d in _draws)
            writer.WriteNumberValue(d);
        writer.WriteEndArray();
        writer.WriteEndObject();
    }
}
