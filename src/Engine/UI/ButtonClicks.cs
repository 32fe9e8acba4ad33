using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.UI;

/// <summary>The host's feed of button clicks: every click a <see cref="Button"/> acts on, after its own calls ran (for click sounds).</summary>
public sealed class ButtonClicks
{
    private ButtonClicks()
    {
    }

    /// <summary>Raised with the button after each click it acted on.</summary>
    public event Action<Button>? Clicked;

    /// <summary>The feed of <paramref name="host"/>, made on first use.</summary>
    public static ButtonClicks Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var clicks = host.Services.Get<ButtonClicks>();
        if (clicks is not null) return clicks;
        clicks = new ButtonClicks();
        host.Services.Register(clicks);
        return clicks;
    }

    internal void Raise(Button button) => Clicked?.Invoke(button);
}
