using System.Numerics;
using Fletch.Engine.Input;
using Raylib_cs;
using Key = Fletch.Engine.Input.Key;

namespace Fletch.Raylib;

/// <summary>Samples Raylib's mouse, touch and keyboard into the engine's <see cref="InputState"/>.</summary>
public static class RaylibInput
{
    // Before KeyMap: static fields initialise in textual order.
    private static readonly string[] DigitNames = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];

    /// <summary>The Raylib key for each engine key, indexed by the key's value; built from the names once.</summary>
    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();

    /// <summary>The Raylib key that feeds <paramref name="key"/>.</summary>
    public static KeyboardKey ToRaylib(Key key) => KeyMap[(int)key];

    /// <summary>
    /// Feeds this frame's input: the primary pointer is the first touch point if there is one, else the left mouse
    /// button, its position turned from Raylib's top-left origin into pixels from the bottom-left of a screen
    /// <paramref name="screenHeight"/> pixels high; then every engine key. Call after <see cref="InputState.BeginFrame"/>.
    /// </summary>
    public static void Sample(InputState input, int screenHeight)
    {
        bool held;
        Vector2 topLeft;
        if (Raylib_cs.Raylib.GetTouchPointCount() > 0)
        {
            held = true;
            topLeft = Raylib_cs.Raylib.GetTouchPosition(0);
        }
        else
        {
            held = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
            topLeft = Raylib_cs.Raylib.GetMousePosition();
        }
        input.SetPointer(held, ToBottomLeft(topLeft, screenHeight));

        for (int i = 0; i < KeyMap.Length; i++)
            input.SetKey((Key)i, Raylib_cs.Raylib.IsKeyDown(KeyMap[i]));
    }

    /// <summary>Turns a Raylib position (from the top-left) into pixels from the bottom-left.</summary>
    public static Vector2 ToBottomLeft(Vector2 topLeft, int screenHeight) => new(topLeft.X, screenHeight - topLeft.Y);

    private static KeyboardKey[] BuildKeyMap()
    {
        Key[] keys = Enum.GetValues<Key>();
        var map = new KeyboardKey[keys.Length];
        foreach (Key key in keys)
        {
            string name = key.ToString();
            // The engine names digit keys D0..D9; Raylib spells them out.
            if (name.Length == 2 && name[0] == 'D' && char.IsAsciiDigit(name[1]))
                name = DigitNames[name[1] - '0'];
            if (!Enum.TryParse(name, ignoreCase: false, out KeyboardKey raylibKey) || raylibKey == KeyboardKey.Null)
                throw new InvalidOperationException($"Engine key {key} has no Raylib key.");
            map[(int)key] = raylibKey;
        }
        return map;
    }
}
