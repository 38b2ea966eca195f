/*
 * Polls raylib and pushes what it finds into InputFeed: held keys from a fixed table, mouse
 * position and buttons, wheel movement and typed characters. WindowHost.RunFrame calls Feed ahead
 * of the engine frame, and skips it when input is scripted. The key table is built once, when the
 * type is initialized, and only read after that.
 */
using Lumio.Engine.UserInput;
using Raylib_cs;

namespace Lumio.Engine.Raylib;

/// <summary>Copies raylib's keyboard, mouse and text state into the engine's input feed once per frame.</summary>
internal static class WindowInput
{
    private static readonly (KeyboardKey Raylib, Key Engine)[] Keys = BuildKeys();

    public static void Feed()
    {
        foreach (var (raylib, engine) in Keys)
            InputFeed.SetKey(engine, Raylib_cs.Raylib.IsKeyDown(raylib));
        InputFeed.SetMousePosition(Raylib_cs.Raylib.GetMousePosition());
        InputFeed.SetMouseButton(0, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left));
        InputFeed.SetMouseButton(1, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right));
        InputFeed.SetMouseButton(2, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle));
        var wheel = Raylib_cs.Raylib.GetMouseWheelMove();
        if (wheel != 0)
            InputFeed.AddScroll(wheel);
        // GetCharPressed takes one code point off raylib's queue per call and returns 0 once it is
        // empty, so the loop drains several characters typed within one frame.
        for (var c = Raylib_cs.Raylib.GetCharPressed(); c > 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            // ConvertFromUtf32 throws for surrogates and for values above 0x10FFFF, so those are
            // dropped. A code point above 0xFFFF, such as 0x1F600, becomes a string of two chars.
            if (c <= 0x10FFFF && c is not (>= 0xD800 and <= 0xDFFF))
                InputFeed.AddText(char.ConvertFromUtf32(c));
        }
    }

    private static (KeyboardKey, Key)[] BuildKeys()
    {
        var keys = new List<(KeyboardKey, Key)>();
        // The offset works only while both enums number their letters consecutively: i = 25 must
        // land on Z in each. The digit and function key loops rely on the same.
        for (var i = 0; i < 26; i++)
            keys.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++)
            keys.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (var i = 0; i < 12; i++)
            keys.Add((KeyboardKey.F1 + i, Key.F1 + i));
        keys.AddRange(
        [
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftCtrl), (KeyboardKey.RightControl, Key.RightCtrl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp),
            (KeyboardKey.PageDown, Key.PageDown), (KeyboardKey.Insert, Key.Insert),
        ]);
        return [.. keys];
    }
}
