/*
 * Polls raylib once per call and passes on changes rather than held states: pointer moves, button
 * and key edges, and wheel steps. The window loop calls Feed before the engine steps, so that step
 * sees the new input. A static table pairs raylib keys with engine keys.
 */
using System.Numerics;
using Quillora.Platform.Engine;
using Raylib_cs;

namespace Quillora.Desktop;

/// <summary>Feeds the window's mouse and keyboard into the engine's input before each step.</summary>
internal sealed class RaylibInput
{
    private static readonly (KeyboardKey From, Key To)[] Keys = BuildKeys();

    private readonly InputState _input;
    /// <summary>
    /// NaN equals nothing, itself included, so the first Feed reports the mouse position even at
    /// (0, 0).
    /// </summary>
    private Vector2 _lastMouse = new(float.NaN);

    public RaylibInput(InputState input) => _input = input;

    public void Feed()
    {
        var mouse = Raylib.GetMousePosition();
        // Only real mouse movement moves the pointer, so a script's pointer position is not overwritten by a still mouse.
        if (mouse != _lastMouse)
        {
            _input.FeedPointer(mouse);
            _lastMouse = mouse;
        }
        // Buttons come after the move, so a press lands at the pointer's current position.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _input.FeedPointerDown();
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) _input.FeedPointerUp();
        if (Raylib.IsMouseButtonPressed(MouseButton.Right)) _input.FeedSecondary(true);
        if (Raylib.IsMouseButtonReleased(MouseButton.Right)) _input.FeedSecondary(false);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) _input.FeedWheel(wheel);
        foreach (var (from, to) in Keys)
        {
            if (Raylib.IsKeyPressed(from)) _input.FeedKeyDown(to);
            if (Raylib.IsKeyReleased(from)) _input.FeedKeyUp(to);
        }
    }

    /// <summary>
    /// Keys outside this table never reach the engine. Two raylib keys may share one engine key, as
    /// both Alt keys do.
    /// </summary>
    private static (KeyboardKey, Key)[] BuildKeys()
    {
        var keys = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space), (KeyboardKey.LeftAlt, Key.LeftAlt),
            (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.RightAlt, Key.LeftAlt), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.F11, Key.F11),
        };
        // Relies on letters and digits being consecutive in both enums: i = 2 pairs C with C.
        for (var i = 0; i < 26; i++) keys.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) keys.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        return keys.ToArray();
    }
}
