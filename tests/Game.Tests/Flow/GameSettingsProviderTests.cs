/*
 * Checks how a settings provider hands out its asset, both through a static lookup by type and
 * through the provider instance. The provider tests build theirs with CreateProvider, so the
 * provider that became active last decides what the static lookup returns.
 */
using Zestra.Core;

namespace Game.Tests.Flow;

public sealed class OtherSettings : GameSettingsBase<OtherSettings> { }

[Collection(GameStaticsCollection.Name)]
public sealed class GameSettingsProviderTests : IDisposable
{
    private readonly GameTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private GameSettingsProvider CreateProvider(GameSettingsWrapper? settings)
    {
        var obj = _world.Inactive("Settings");
        var provider = obj.AddComponent<GameSettingsProvider>();
        // Set while the object is inactive, so whatever the provider does on activation already
        // sees the asset.
        Authored.Set(provider, "settings", settings);
        obj.SetActive(true);
        return provider;
    }

    [Fact]
    public void Creation_wraps_the_asset_and_publishes_it_class_wide()
    {
        var asset = new GameSettingsWrapper();
        var provider = CreateProvider(asset);

        Assert.Same(asset, asset.SettingsProperty?.Value);
        Assert.Same(asset, GameSettingsProvider.GetSettings<GameSettingsWrapper>());
        // A base class of the asset's type finds it too, not just the exact type.
        Assert.Same(asset, GameSettingsProvider.GetSettings<GameSettingsBase<GameSettingsWrapper>>());
        Assert.Same(asset, provider.GetSettingsExplicit<GameSettingsWrapper>());
    }

    [Fact]
    public void Asking_for_a_type_the_asset_is_not_yields_none()
    {
        var provider = CreateProvider(new GameSettingsWrapper());
        Assert.Null(GameSettingsProvider.GetSettings<OtherSettings>());
        Assert.Null(provider.GetSettingsExplicit<OtherSettings>());
    }

    [Fact]
    public void A_provider_without_an_asset_clears_the_class_wide_settings()
    {
        // This first provider fills the static settings, so the null below must come from the
        // second.
        CreateProvider(new GameSettingsWrapper());
        var empty = CreateProvider(null);
        Assert.Null(GameSettingsProvider.GetSettings<GameSettingsWrapper>());
        Assert.Null(empty.GetSettingsExplicit<GameSettingsWrapper>());
    }

    [Fact]
    public void A_value_converts_to_a_new_property_holding_it()
    {
        SettingsProperty<int> a = 5;
        SettingsProperty<int> b = 5;
        Assert.Equal(5, a.Value);
        // Equal values still give separate property objects.
        Assert.NotSame(a, b);
    }
}
