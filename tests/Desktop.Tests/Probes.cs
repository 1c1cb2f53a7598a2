using System.Numerics;
using Engine;
using Engine.UI;

namespace Desktop.Tests;

/// <summary>Click targets at two mirrored places and a quit hook that writes a preference, to check what a run did.</summary>
internal sealed class Probes
{
    public const string QuitKey = "probe.quit";

    /// <summary>Where <see cref="Low"/> sits in window pixels (origin top left); <see cref="High"/> is its mirror image.</summary>
    public static readonly Vector2 LowWindowPixel = new(100f, 900f);

    public ClickCounter Low { get; private set; } = null!;
    public ClickCounter High { get; private set; } = null!;

    /// <summary>Adds the probes to a world whose screen is <paramref name="height"/> pixels high (canvas scale 1).</summary>
    public static Probes Add(World world)
    {
        var canvasObject = world.CreateObject("Probe Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<RectTransform>();
        canvas.SortingOrder = 100;
        float height = world.Screen.Height;
        var probes = new Probes
        {
            Low = Target(world, canvasObject, "Low", new Vector2(LowWindowPixel.X, height - LowWindowPixel.Y)),
            High = Target(world, canvasObject, "High", new Vector2(LowWindowPixel.X, LowWindowPixel.Y)),
        };
        world.CreateObject("Quit Probe").AddComponent<QuitWriter>();
        return probes;
    }

    private static ClickCounter Target(World world, Engine.Scenes.SceneObject canvas, string name, Vector2 centre)
    {
        var obj = world.CreateObject(name, canvas.Transform);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = new Vector2(60f, 60f);
        rect.AnchoredPosition = centre;
        obj.AddComponent<Image>().Color = new Color(1f, 0f, 1f, 0.01f);
        return obj.AddComponent<ClickCounter>();
    }

    public sealed class ClickCounter : Engine.Scenes.Behaviour, IPointerClickHandler
    {
        public int Clicks { get; private set; }

        public void OnPointerClick(PointerData pointer) => Clicks++;
    }

    public sealed class QuitWriter : Engine.Scenes.Behaviour
    {
        protected override void OnAppQuit() => World.Prefs.SetInt(QuitKey, 1);
    }
}
