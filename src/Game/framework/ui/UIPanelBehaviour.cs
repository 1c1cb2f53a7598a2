using Engine.Scenes;

namespace Zestra.Core;

/// <summary>
/// Base of the panels below a <see cref="UIStateController"/>, which registers them so they can be found
/// by type. The registry is shared by the whole process; destroyed panels leave it.
/// </summary>
public abstract class UIPanelBehaviour : Behaviour
{
    private static readonly HashSet<UIPanelBehaviour> uiPanels = new();
    private static readonly List<UIPanelBehaviour> _gone = new();

    /// <summary>A copy of the registered panels that are still alive.</summary>
    public static HashSet<UIPanelBehaviour> UIPanels
    {
        get
        {
            lock (uiPanels)
            {
                Prune();
                return new HashSet<UIPanelBehaviour>(uiPanels);
            }
        }
    }

    /// <summary>Empties the registry (part of <see cref="GameStatics.Reset"/>).</summary>
    internal static void ResetRegistry()
    {
        lock (uiPanels)
        {
            uiPanels.Clear();
            _gone.Clear();
        }
    }

    public void Register()
    {
        lock (uiPanels)
        {
            Prune();
            uiPanels.Add(this);
        }
    }

    protected override void OnDestroyed()
    {
        lock (uiPanels) uiPanels.Remove(this);
    }

    // Panels destroyed before they were ever active get no destroy hook; drop them when they are noticed.
    private static void Prune()
    {
        foreach (var panel in uiPanels)
            if (!panel.IsAlive) _gone.Add(panel);
        foreach (var panel in _gone) uiPanels.Remove(panel);
        _gone.Clear();
    }
}
