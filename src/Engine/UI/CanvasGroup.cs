using Engine.Content;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Fades and gates a subtree of UI. Values combine down the hierarchy: the effective alpha is the product
/// of the alphas of every enabled group on the object and its ancestors, and the object is interactable
/// (or blocks input) only if every one of those groups is. A group with <see cref="IgnoreParentGroups"/>
/// stops the walk: groups above it have no say below it.
/// <para><see cref="BlocksInput"/> false makes the group's graphics transparent to pointers (they neither
/// receive events nor shield what lies under them). <see cref="Interactable"/> false leaves the graphics
/// hit-testable, so they still shield what lies under them, but controls (buttons, sliders) under the group
/// ignore presses and clicks; plain pointer handlers still hear about them.</para>
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    [Authored] private float _alpha = 1f;
    [Authored] private bool _interactable = true;
    [Authored] private bool _blocksInput = true;
    [Authored] private bool _ignoreParentGroups;

    /// <summary>Opacity of the subtree, clamped to 0..1.</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            float alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (alpha == _alpha) return;
            _alpha = alpha;
            Changed();
        }
    }

    /// <summary>Read by controls when they are pressed, so changing it needs no new walk of the UI.</summary>
    public bool Interactable { get => _interactable; set => _interactable = value; }

    public bool BlocksInput
    {
        get => _blocksInput;
        set
        {
            if (value == _blocksInput) return;
            _blocksInput = value;
            Changed();
        }
    }

    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (value == _ignoreParentGroups) return;
            _ignoreParentGroups = value;
            Changed();
        }
    }

    public float EffectiveAlpha => GetEffectiveAlpha(SceneObject);
    public bool EffectiveInteractable => IsInteractable(SceneObject);
    public bool EffectiveBlocksInput => BlocksInputAt(SceneObject);

    /// <summary>Product of the alphas of the groups that govern <paramref name="sceneObject"/> (1 without any).</summary>
    public static float GetEffectiveAlpha(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        float alpha = 1f;
        for (var t = sceneObject.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            bool stop = false;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup g || !g.Governs) continue;
                alpha *= g._alpha;
                stop |= g._ignoreParentGroups;
            }
            if (stop) break;
        }
        return alpha;
    }

    /// <summary>False when a group governing <paramref name="sceneObject"/> is not interactable.</summary>
    public static bool IsInteractable(SceneObject sceneObject) => AllGroups(sceneObject, interactable: true);

    /// <summary>False when a group governing <paramref name="sceneObject"/> lets pointers through.</summary>
    public static bool BlocksInputAt(SceneObject sceneObject) => AllGroups(sceneObject, interactable: false);

    private static bool AllGroups(SceneObject sceneObject, bool interactable)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        for (var t = sceneObject.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            bool stop = false;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup g || !g.Governs) continue;
                if (!(interactable ? g._interactable : g._blocksInput)) return false;
                stop |= g._ignoreParentGroups;
            }
            if (stop) break;
        }
        return true;
    }

    /// <summary>A disabled or destroyed group has no effect.</summary>
    internal bool Governs => Enabled && IsAlive;

    // The pointer system keeps each graphic's alpha and input blocking from its last walk.
    protected override void OnActivated() => Changed();

    protected override void OnDeactivated() => Changed();

    private void Changed()
    {
        if (IsAttached && SceneObject.ActiveInHierarchyFlag) World.Pointer.MarkTreeDirty();
    }
}
