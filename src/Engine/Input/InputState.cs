using System.Numerics;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Input;

/// <summary>
/// The pointer and keyboard as the app sees them this frame. Whoever owns the real input (the
/// desktop window, a test, a scripted run) feeds raw changes at any time between frames; at the
/// start of the Input stage the host latches them, so every component reads the same state for
/// the whole frame. Positions are screen pixels with the origin at the bottom-left corner and y up.
/// A press and a release that both arrive between two frames are both seen, in that frame.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] _rawKeys = new bool[KeyCount];
    private readonly bool[] _keyPressQueued = new bool[KeyCount];
    private readonly bool[] _keyReleaseQueued = new bool[KeyCount];
    private readonly bool[] _keysHeld = new bool[KeyCount];
    private readonly bool[] _keysPressed = new bool[KeyCount];
    private readonly bool[] _keysReleased = new bool[KeyCount];
    private Vector2 _rawPosition;
    private bool _rawDown;
    private bool _pressQueued;
    private bool _releaseQueued;
    private Vector2 _scrollQueued;

    private InputState()
    {
    }

    /// <summary>The pointer position this frame, in screen pixels (origin bottom-left, y up).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>How far the pointer moved since the previous frame, in pixels.</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>Whether the primary pointer button (or a touch) is down this frame.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>Whether the primary pointer went down since the previous frame.</summary>
    public bool PointerPressedThisFrame { get; private set; }

    /// <summary>Whether the primary pointer went up since the previous frame.</summary>
    public bool PointerReleasedThisFrame { get; private set; }

    /// <summary>Wheel movement since the previous frame in notches; positive y turns the wheel away from the user.</summary>
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>The dispatchers of this host, enabled or not, in creation order.</summary>
    internal List<InputDispatcher> Dispatchers { get; } = new();

    /// <summary>The input of <paramref name="host"/>; made and hooked into its Input stage on first use.</summary>
    public static InputState Of(EngineHost host)
    {
        var input = host.Services.Get<InputState>();
        if (input is not null) return input;
        input = new InputState();
        host.Services.Register(input);
        // Registered before any dispatcher hooks in, so the latch runs first in the Input stage.
        host.AddSystem(HostStage.Input, input.Latch);
        return input;
    }

    /// <summary>Moves the pointer to <paramref name="pixels"/>.</summary>
    public void MovePointer(Vector2 pixels) => _rawPosition = pixels;

    /// <summary>Sets whether the primary button is down; a desktop feeds this every frame.</summary>
    public void SetPointerButton(bool down)
    {
        if (down == _rawDown) return;
        if (down) _pressQueued = true;
        else _releaseQueued = true;
        _rawDown = down;
    }

    /// <summary>Moves the pointer to <paramref name="pixels"/> and presses it there.</summary>
    public void PressPointer(Vector2 pixels)
    {
        MovePointer(pixels);
        SetPointerButton(true);
    }

    /// <summary>Releases the pointer where it is.</summary>
    public void ReleasePointer() => SetPointerButton(false);

    /// <summary>Moves the pointer to <paramref name="pixels"/> and releases it there.</summary>
    public void ReleasePointer(Vector2 pixels)
    {
        MovePointer(pixels);
        SetPointerButton(false);
    }

    /// <summary>Adds wheel movement in notches; positive y turns the wheel away from the user.</summary>
    public void AddScroll(Vector2 notches) => _scrollQueued += notches;

    /// <summary>Sets whether <paramref name="key"/> is down.</summary>
    public void SetKey(Key key, bool down)
    {
        int i = (int)key;
        if (_rawKeys[i] == down) return;
        if (down) _keyPressQueued[i] = true;
        else _keyReleaseQueued[i] = true;
        _rawKeys[i] = down;
    }

    /// <summary>Whether <paramref name="key"/> is down this frame.</summary>
    public bool IsKeyHeld(Key key) => _keysHeld[(int)key];

    /// <summary>Whether <paramref name="key"/> went down since the previous frame.</summary>
    public bool WasKeyPressed(Key key) => _keysPressed[(int)key];

    /// <summary>
    /// Takes this frame's press of <paramref name="key"/> away, so the readers after this one don't see it
    /// (a handler that runs in the input stage and answers the key itself).
    /// </summary>
    public void ConsumeKeyPress(Key key) => _keysPressed[(int)key] = false;

    /// <summary>Whether <paramref name="key"/> went up since the previous frame.</summary>
    public bool WasKeyReleased(Key key) => _keysReleased[(int)key];

    /// <summary>Takes the raw changes fed since the previous frame as this frame's state.</summary>
    internal void Latch()
    {
        PointerDelta = _rawPosition - PointerPosition;
        PointerPosition = _rawPosition;
        PointerPressedThisFrame = _pressQueued;
        PointerReleasedThisFrame = _releaseQueued;
        PointerHeld = _rawDown;
        ScrollDelta = _scrollQueued;
        _pressQueued = false;
        _releaseQueued = false;
        _scrollQueued = Vector2.Zero;
        for (int i = 0; i < KeyCount; i++)
        {
            _keysPressed[i] = _keyPressQueued[i];
            _keysReleased[i] = _keyReleaseQueued[i];
            _keysHeld[i] = _rawKeys[i];
            _keyPressQueued[i] = false;
            _keyReleaseQueued[i] = false;
        }
    }
}
