using System.Reflection;
using System.Text;
using Zestra.Core;

namespace Content.Tests.EndToEnd;

/// <summary>
/// Counts the handlers that the main scene's long-lived managers hold, event by event: every delegate
/// field (event backing fields included) of the level manager, its tracker and the resource controller,
/// and the listeners of the input panel's events.
/// </summary>
internal static class HandlerCensus
{
    public static string Of(GameRun run)
    {
        var text = new StringBuilder();
        var levelManager = run.LevelManager;
        AddDelegates(text, levelManager);
        AddDelegates(text, levelManager.LevelTracker);
        AddDelegates(text, run.Find<ResourceController>());
        var panel = run.Find<InputPanel>();
        foreach (var field in Fields(panel.GetType()))
        {
            if (field.GetValue(panel) is InputEvent inputEvent)
                text.Append(nameof(InputPanel)).Append('.').Append(field.Name).Append('=').Append(inputEvent.ListenerCount).AppendLine();
        }
        return text.ToString();
    }

    private static void AddDelegates(StringBuilder text, object owner)
    {
        foreach (var field in Fields(owner.GetType()))
        {
            if (!typeof(Delegate).IsAssignableFrom(field.FieldType)) continue;
            int count = field.GetValue(owner) is Delegate handlers ? handlers.GetInvocationList().Length : 0;
            text.Append(owner.GetType().Name).Append('.').Append(field.Name).Append('=').Append(count).AppendLine();
        }
    }

    private static IEnumerable<FieldInfo> Fields(Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return field;
    }
}
