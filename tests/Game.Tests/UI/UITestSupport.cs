using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Scenes;
using Engine.UI;
using Zestra.Core;

namespace Game.Tests.UI;

/// <summary>
/// Sets designer fields the way content does: through the content model, by the names files use or the
/// fields' own, so a test reaches only what a file could set and a wrong name fails as a file would.
/// </summary>
internal static class Fields
{
    public static T Set<T>(T target, string field, object? value) where T : class
    {
        AuthoredFields.Set(target, field, value);
        return target;
    }

    public static TValue Get<TValue>(object target, string field) => AuthoredFields.Get<TValue>(target, field)!;
}

/// <summary>
/// A headless world with a 1080 × 1920 screen, an overlay canvas scaled for that reference size and the
/// level manager, built in code. Objects are made inactive so fields can be set before any hook runs.
/// </summary>
internal sealed class UIRig : IDisposable
{
    public UIRig(int width = 1080, int height = 1920, bool developmentBuild = false)
    {
        Test = new GameTestWorld(developmentBuild: developmentBuild);
        World.Screen.Width = width;
        World.Screen.Height = height;
        var canvasObject = World.CreateObject("Canvas");
        Canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        LevelManager = World.CreateObject("LevelManager").AddComponent<LevelManager>();
    }

    public GameTestWorld Test { get; }
    public World World => Test.World;
    public Canvas Canvas { get; }
    public LevelManager LevelManager { get; }
    public RecordingLogSink Log => Test.Sink;

    /// <summary>An inactive child of <paramref name="parent"/> (the canvas by default) with a rectangle.</summary>
    public SceneObject Element(string name, Transform? parent = null, Vector2? size = null)
    {
        var obj = World.CreateObject(name, parent ?? Canvas.Transform);
        obj.SetActive(false);
        var rect = obj.AddComponent<RectTransform>();
        if (size is { } s) rect.SizeDelta = s;
        return obj;
    }

    /// <summary>A full-screen element that stays active.</summary>
    public SceneObject FullScreen(string name, Transform? parent = null)
    {
        var obj = World.CreateObject(name, parent ?? Canvas.Transform);
        obj.AddComponent<RectTransform>().FillParent();
        return obj;
    }

    public void Step(int frames = 1) => Test.Step(frames);

    public void Dispose() => Test.Dispose();
}
