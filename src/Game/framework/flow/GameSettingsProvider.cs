using Engine.Content;
using Engine.Scenes;

namespace Zestra.Core;

/// <summary>Offers the global settings asset, by instance and class-wide.</summary>
public class GameSettingsProvider : Behaviour
{
    [Authored] private GameSettingsWrapper? settings = null;

    private static GameSettingsWrapper? staticSettings;

    internal static void ResetStaticSettings() => staticSettings = null;

    protected override void OnCreated()
    {
        settings?.Init(settings);
        staticSettings = settings;
    }

    /// <summary>The value held by the class-wide settings, as a <typeparamref name="T"/>; null when it is not one.</summary>
    public static T? GetSettings<T>() where T : class => staticSettings?.SettingsProperty?.Value as T;

    /// <summary>This provider's settings asset as a <typeparamref name="T"/>; null when it is not one.</summary>
    public T? GetSettingsExplicit<T>() where T : class => settings as T;
}
