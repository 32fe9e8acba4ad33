using System.Numerics;
using Raylib_cs;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Desktop.Input;

/// <summary>
/// Feeds the window's mouse, wheel, keys and focus into the engine's input layer before each frame:
/// the left button works like a finger (press, drag, release), the wheel scrolls, and the window's
/// y-down pixels become the engine's y-up screen space here.
/// </summary>
public sealed class WindowInput
{
    private static readonly (KeyboardKey Window, Key Engine)[] KeyMap = BuildKeyMap();

    private bool _focused = true;
    private bool _buttonDown;

    /// <summary>When false the window's own mouse and keys are ignored (a script drives the input instead).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Reads the window's input into <paramref name="host"/>'s input state.</summary>
    public void Feed(EngineHost host, int height)
    {
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            host.SetFocus(focused);
        }

        if (!Enabled) return;
        var input = InputState.Of(host);
        var mouse = Raylib.GetMousePosition();
        input.MovePointer(new Vector2(mouse.X, height - mouse.Y));
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down != _buttonDown)
        {
            _buttonDown = down;
            input.SetPointerButton(down);
        }

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.AddScroll(new Vector2(0f, wheel));

        foreach (var (window, engine) in KeyMap)
        {
            if (Raylib.IsKeyPressed(window)) input.SetKey(engine, true);
            else if (Raylib.IsKeyReleased(window)) input.SetKey(engine, false);
        }
    }

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Up, Key.Up),
            (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Left, Key.Left),
            (KeyboardKey.Right, Key.Right),
        };
        for (int i = 0; i < 26; i++) map.Add(((KeyboardKey)((int)KeyboardKey.A + i), (Key)((int)Key.A + i)));
        return map.ToArray();
    }
}
