using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.UI;

/// <summary>Alpha that multiplies down the subtree, with switches for interaction and for taking hits.</summary>
public sealed class GroupAlpha : Component
{
    public float Alpha { get; set; } = 1f;
    /// <summary>Widgets below take input (buttons, toggles, fields).</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>Graphics below take part in hit tests.</summary>
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Groups above this one are not applied.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether every enabled group from the node up lets widgets take input.</summary>
    public static bool AllowsInteraction(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not GroupAlpha g || !g.IsActiveAndEnabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}

/// <summary>Clips the drawing and the hits of its subtree to its rectangle; switch it with <see cref="Component.Enabled"/>.</summary>
public sealed class RectClip : Component
{
}
