using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Shell;

/// <summary>Runs its response list after any button of the app acted on a click, while it is active: the click sound's hook.</summary>
public sealed class ButtonClickListener : Component
{
    /// <summary>The calls run after each click.</summary>
    public ResponseList Response { get; set; } = new();

    /// <inheritdoc />
    protected override void OnEnable() => ButtonClicks.Of(Host).Clicked += OnClicked;

    /// <inheritdoc />
    protected override void OnDisable() => ButtonClicks.Of(Host).Clicked -= OnClicked;

    private void OnClicked(Button button) => Response.Invoke();
}
