using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;

namespace Quillmoor.Engine.UI;

/// <summary>Alpha that multiplies down the subtree, with switches for interaction and for taking hits.</summary>
public sealed class GroupAlpha : Component, IAlphaTarget
{
    [Serialized] float alpha = 1f;
    [Serialized] bool interactable = true;
    [Serialized] bool blocksRaycasts = true;
    [Serialized] bool ignoreParentGroups;

    public float Alpha { get => alpha; set => alpha = value; }
    /// <summary>Widgets below take input (buttons, toggles, fields).</summary>
    public bool Interactable { get => interactable; set => interactable = value; }
    /// <summary>Graphics below take part in hit tests.</summary>
    public bool BlocksRaycasts { get => blocksRaycasts; set => blocksRaycasts = value; }
    /// <summary>Groups above this one are not applied.</summary>
    public bool IgnoreParentGroups { get => ignoreParentGroups; set => ignoreParentGroups = value; }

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
