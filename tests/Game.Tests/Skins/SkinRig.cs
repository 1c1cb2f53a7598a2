using Engine;
using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;
using Zestra.Core;

namespace Game.Tests.Skins;

/// <summary>
/// A small project's skins: three colour tags, one gradient tag and one sprite tag, and skins made from
/// them; optionally a skins manager (with a level manager injected) in a world stepping 1/60 s frames.
/// </summary>
internal sealed class SkinRig : IDisposable
{
    public static readonly SkinTag Ground = new("Ground", SkinTag.SkinTagType.Color);
    public static readonly SkinTag Player = new("Player", SkinTag.SkinTagType.Color);
    public static readonly SkinTag Enemy = new("Enemy", SkinTag.SkinTagType.Color);
    public static readonly SkinTag Fog = new("Fog", SkinTag.SkinTagType.Gradient);
    public static readonly SkinTag Icon = new("Icon", SkinTag.SkinTagType.Sprite);

    public SkinRig()
    {
        GameStatics.Reset();
        Test = new GameTestWorld();
        SingletonUtility.LookupWorld = Test.World;
    }

    public GameTestWorld Test { get; }
    public World World => Test.World;
    public SkinsManager? Manager { get; private set; }
    public LevelManager? LevelManager { get; private set; }

    public static SkinsTagManager Tags()
    {
        var tags = new SkinsTagManager();
        foreach (var tag in new[] { SkinTag.NotSet, Ground, Player, Enemy, Fog, Icon }) tags.AllSkinTagsContainer.Add(tag, true);
        tags.ColorSkinTagsContainer.Add(SkinTag.NotSetColor, false);
        tags.ColorSkinTagsContainer.Add(Ground, false);
        tags.ColorSkinTagsContainer.Add(Player, false);
        tags.ColorSkinTagsContainer.Add(Enemy, false);
        tags.GradientSkinTagsContainer.Add(SkinTag.NotSetGradient, false);
        tags.GradientSkinTagsContainer.Add(Fog, false);
        tags.SpriteSkinTagsContainer.Add(SkinTag.NotSetSprite, false);
        tags.SpriteSkinTagsContainer.Add(Icon, false);
        return tags;
    }

    /// <summary>A skin of <see cref="Tags"/> whose colours are <paramref name="v"/> scaled per tag, its fog running from <paramref name="v"/> to its inverse.</summary>
    public static Skin MakeSkin(string name, float v, Sprite? icon = null)
    {
        var skin = new Skin(Tags()) { Name = name };
        skin.SetColor(Ground, new Color(v, v * 0.5f, 0.1f, 1f));
        skin.SetColor(Player, new Color(0.2f, v, 0.9f, 1f));
        skin.SetColor(Enemy, new Color(1f - v, 0.3f, v, 0.5f));
        skin.SetGradient(Fog, Gradient.Between(new Color(v, v, v), new Color(1f - v, 0.5f, v)));
        skin.SetSprite(Icon, icon);
        return skin;
    }

    public static Sprite MakeSprite(string name) => new(name, "white", new PixelRect(0, 0, 4, 4));

    /// <summary>A running skins manager over <paramref name="skins"/>, its first frame already past.</summary>
    public SkinsManager StartManager(IReadOnlyList<Skin> skins, float lerpTime = 0f, int levelsPerSkin = 1, int level = 1)
    {
        var main = World.CreateObject("Main");
        main.SetActive(false);
        LevelManager = main.AddComponent<LevelManager>();
        var manager = main.AddComponent<SkinsManager>();
        AuthoredFields.Set(manager, "skins", new List<Skin>(skins));
        AuthoredFields.Set(manager, "lerpTime", lerpTime);
        AuthoredFields.Set(manager, "levelsPerSkin", levelsPerSkin);
        AuthoredFields.Set(manager, "skinsTagManager", Tags());
        manager.Construct(LevelManager);
        main.SetActive(true);
        if (level != 1) LevelManager.LevelTracker.Level = level;
        Manager = manager;
        Test.Step();
        return manager;
    }

    public void Step(int frames = 1) => Test.Step(frames);

    /// <summary>An inactive object under <paramref name="parent"/>, so components can be set up before any hook runs.</summary>
    public SceneObject Inactive(string name, Transform? parent = null) => Test.Inactive(name, parent);

    public void Dispose()
    {
        Test.Dispose();
        GameStatics.Reset();
    }
}
