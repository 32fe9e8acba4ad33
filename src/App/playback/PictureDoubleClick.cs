using System.Numerics;
using VideoLibrary.App.Platform;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Playback;

/// <summary>
/// Two clicks on the player's picture, close in time and place, switch the window into or out of
/// fullscreen (the platform's <see cref="IWindowMode"/>; nothing happens without one). The object needs
/// a graphic that takes the pointer.
/// </summary>
public sealed class PictureDoubleClick : Component, IPointerClickHandler
{
    /// <summary>The longest gap between the two clicks, in seconds of app time.</summary>
    public float m_MaxGapSeconds = 0.4f;

    /// <summary>How far apart on the screen the two clicks may be, in pixels.</summary>
    public float m_MaxDistance = 24f;

    private float? _lastClickTime;
    private Vector2 _lastClickPosition;

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData)
    {
        float now = Time.Time;
        bool second = _lastClickTime is { } last && now - last <= m_MaxGapSeconds
            && Vector2.Distance(eventData.Position, _lastClickPosition) <= m_MaxDistance;
        if (!second)
        {
            _lastClickTime = now;
            _lastClickPosition = eventData.Position;
            return;
        }

        _lastClickTime = null;
        if (Host.Services.Get<IWindowMode>() is { } window) window.Fullscreen = !window.Fullscreen;
    }
}
