using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.UI;

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    /// <summary>Whether the toggle that is on may be switched off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    /// <summary>Whether an enabled toggle of this group other than <paramref name="except"/> is on.</summary>
    public bool AnyOtherOn(Toggle? except)
    {
        var toggles = Host.Tracked<Toggle>().Items;
        for (int i = 0; i < toggles.Count; i++)
        {
            if (toggles[i] != except && toggles[i].Group == this && toggles[i].IsOn) return true;
        }

        return false;
    }

    /// <summary>Switches off every other enabled toggle of the group, running their change lists when <paramref name="notify"/>.</summary>
    internal void NotifyToggleOn(Toggle toggle, bool notify)
    {
        var toggles = Host.Tracked<Toggle>().Items;
        for (int i = toggles.Count - 1; i >= 0; i--)
        {
            if (i >= toggles.Count) continue;
            var other = toggles[i];
            if (other == toggle || other.Group != this || !other.IsOn) continue;
            if (notify) other.SetFromGroup(false);
            else other.SetIsOnWithoutNotify(false);
        }
    }
}
