using Raylib_cs;
using VideoLibrary.Engine.Automation;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Desktop.Input;

/// <summary>
/// Feeds the window's mouse, wheel, keys and focus into the engine's <see cref="InputState"/>
/// before each frame: the left button works like a finger (press, drag, release), the wheel
/// scrolls in notches, keys are mapped onto the engine's <see cref="Key"/> by their place on the
/// keyboard, and the window's y-down pixels become the engine's y-up ones
/// (<see cref="ScreenPoint.FromTopLeft"/>). Focus changes after the first frame reach
/// <see cref="EngineHost.SetFocus"/>; the state at start counts as focused, since a window without a
/// window manager (a virtual display) never reports focus at all. With the window system's button
/// reports (<see cref="MouseButtonHook"/>) each press and release reaches the engine in order, so a click
/// within one poll of the events still clicks; without them the button is read as its state.
/// </summary>
public sealed class WindowInput
{
    private static readonly (KeyboardKey Window, Key Engine)[] KeyMap = BuildKeyMap();
    private static readonly int[] EngineKeyOf = BuildLookup();

    private readonly bool[] _held = new bool[Enum.GetValues<Key>().Length];
    private readonly PointerTransitions? _transitions;
    private bool? _focused;

    /// <summary>Creates the window's input; <paramref name="transitions"/> are the button's reports when the window has them.</summary>
    public WindowInput(PointerTransitions? transitions = null) => _transitions = transitions;

    /// <summary>When false the window's own mouse, keys and focus are ignored (an input script drives the app instead).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Reads the window's input of this frame into <paramref name="host"/>'s input, for a window <paramref name="height"/> pixels high.</summary>
    public void Feed(EngineHost host, int height)
    {
        if (!Enabled)
        {
            _transitions?.Clear();
            return;
        }

        bool focused = Raylib.IsWindowFocused();
        if (_focused is null) _focused = focused;
        else if (focused != _focused)
        {
            _focused = focused;
            host.SetFocus(focused);
        }

        var input = InputState.Of(host);
        input.MovePointer(ScreenPoint.FromTopLeft(Raylib.GetMousePosition(), height));
        // A level: the input layer derives the press and release edges and ignores repeats.
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (_transitions is not null) _transitions.FeedInto(input, down);
        else input.SetPointerButton(down);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0f || wheel.Y != 0f) input.AddScroll(wheel);

        // The press queue keeps a key tapped and let go between two frames, which the key states alone would lose.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (code < 0 || code >= EngineKeyOf.Length || EngineKeyOf[code] < 0) continue;
            input.SetKey((Key)EngineKeyOf[code], true);
            _held[EngineKeyOf[code]] = true;
        }

        for (int key = 0; key < _held.Length; key++)
        {
            if (!_held[key] || IsDown((Key)key)) continue;
            _held[key] = false;
            input.SetKey((Key)key, false);
        }
    }

    private static bool IsDown(Key key)
    {
        foreach (var (window, engine) in KeyMap)
        {
            if (engine == key && Raylib.IsKeyDown(window)) return true;
        }

        return false;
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
            (KeyboardKey.F11, Key.F11),
        };
        for (int i = 0; i < 26; i++) map.Add(((KeyboardKey)((int)KeyboardKey.A + i), (Key)((int)Key.A + i)));
        return map.ToArray();
    }

    private static int[] BuildLookup()
    {
        var lookup = new int[(int)Enum.GetValues<KeyboardKey>().Max() + 1];
        Array.Fill(lookup, -1);
        foreach (var (window, engine) in KeyMap) lookup[(int)window] = (int)engine;
        return lookup;
    }
}
