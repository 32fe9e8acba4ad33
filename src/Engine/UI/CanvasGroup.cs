using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.UI;

/// <summary>Fades and gates a UI subtree: its alpha multiplies the alpha of everything below it.</summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Opacity from 0 to 1, multiplied with the groups above unless <see cref="IgnoreParentGroups"/>.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>When false, the controls below do not react to input.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, graphics below are not pointer targets: the pointer passes through to what lies behind.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Whether this group starts afresh instead of combining with the groups above.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether every enabled group from <paramref name="node"/> up lets controls react.</summary>
    public static bool AllowsInteraction(Transform node)
    {
        for (var t = node; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup { IsActiveAndEnabled: true } group) continue;
                if (!group.Interactable) return false;
                if (group.IgnoreParentGroups) return true;
            }
        }

        return true;
    }
}
