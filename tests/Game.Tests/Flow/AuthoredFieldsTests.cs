/*
 * Gives a template's components designer values, clones the template and reads the same values
 * back from the copy. Private fields are written and read by name through Authored, so renaming
 * one means changing the string here too. The managers are bound in the root container before the
 * clone is made, and GameStatics is reset around the test because it is shared state.
 */
using Zestra.Core;

namespace Game.Tests.Flow;

/// <summary>Designer-set values must travel with templates and scene files, as content sets them by these names.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class AuthoredFieldsTests : IDisposable
{
    private readonly GameTestWorld _world = new();

    public AuthoredFieldsTests() => GameStatics.Reset();

    public void Dispose()
    {
        _world.Dispose();
        GameStatics.Reset();
    }

    [Fact]
    public void Designer_values_are_carried_by_cloning()
    {
        var world = _world.World;
        var manager = world.CreateObject("Hub").AddComponent<LevelManager>();
        world.RootContainer.BindInstance(manager);
        world.RootContainer.BindInstance(world.CreateObject("Score").AddComponent<ScoreManager>());
        // An explicit null binding registers the type although this world has no HUD.
        world.RootContainer.BindInstance<UIHubBehaviour>(null);

        var template = world.CreateTemplate("Template");
        var system = template.AddComponent<LevelSystem>();
        // An array of objects tests more than a plain value does: the copy needs its own array
        // with equal contents.
        var levels = new[] { new LevelSceneData { SceneName = "Arena", BiomIndex = 2, NotPlayableAfterComplete = true } };
        Authored.Set(system, "levels", levels);
        Authored.Set(system, "handleGenerationAndCleanUp", false);
        Authored.Set(system, "nonRandomProgressionAfterAllLevelsComplete", true);
        var preloader = template.AddComponent<PreloaderManager>();
        Authored.Set(preloader, "minPreloadingTime", 3f);
        Authored.Set(preloader, "dotsUpdateInterval", 0.4f);
        var info = template.AddComponent<LevelInfo>();
        info.SetLevel(9);
        var coins = template.AddComponent<ResourceController>();
        Authored.Set(coins, "_defaultLevelCoins", 75);
        var ads = template.AddComponent<AdMobAdsManager>();
        Authored.Set(ads, "androidSettings", new PlatformSettings(4, "unit"));
        template.AddComponent<LevelManager>().GoToNextLevelOnLevelWin = false;

        // Under an inactive parent the copy is not active in the hierarchy, so the values are
        // compared without its components running.
        var parent = _world.Inactive("Parent");
        var copy = world.Instantiate(template, parent.Transform);

        var copiedLevels = Authored.Get<LevelSceneData[]>(copy.GetComponent<LevelSystem>()!, "levels");
        // A shared array would let a change made through one copy reach the template, so a new
        // instance is required before the contents are compared.
        Assert.NotSame(levels, copiedLevels);
        Assert.Equal(("Arena", 2, true), (copiedLevels[0].SceneName, copiedLevels[0].BiomIndex, copiedLevels[0].NotPlayableAfterComplete));
        Assert.False(Authored.Get<bool>(copy.GetComponent<LevelSystem>()!, "handleGenerationAndCleanUp"));
        Assert.True(Authored.Get<bool>(copy.GetComponent<LevelSystem>()!, "nonRandomProgressionAfterAllLevelsComplete"));
        Assert.Equal(3f, Authored.Get<float>(copy.GetComponent<PreloaderManager>()!, "minPreloadingTime"));
        Assert.Equal(0.4f, Authored.Get<float>(copy.GetComponent<PreloaderManager>()!, "dotsUpdateInterval"));
        Assert.Equal(9, copy.GetComponent<LevelInfo>()!.Level);
        Assert.Equal(75, Authored.Get<int>(copy.GetComponent<ResourceController>()!, "_defaultLevelCoins"));
        // The ad settings are checked through the public getters, which report the Android pair
        // set above.
        Assert.Equal("unit", copy.GetComponent<AdMobAdsManager>()!.GetAdUnitID());
        Assert.Equal(4, copy.GetComponent<AdMobAdsManager>()!.GetInterstitialFrequency());
        Assert.False(copy.GetComponent<LevelManager>()!.GoToNextLevelOnLevelWin);
    }
}
