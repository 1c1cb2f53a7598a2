using Zestra.Core;

namespace Zestra.Examples;

/// <summary>A panel below the UI state controller that adds nothing of its own.</summary>
public class ExampleChildPanel : UIPanelBehaviour
{
}
