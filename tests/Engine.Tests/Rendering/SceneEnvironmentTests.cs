/*
 * Checks how SceneEnvironment components write fog and ambient light into the render settings of
 * their world. Several can exist at once, but just one is current, and turning it off hands the
 * settings back to the earlier one. Each test builds its own world, so no settings carry over.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class SceneEnvironmentTests
{
    [Fact]
    public void TheLatestActiveEnvironmentWinsAndTheEarlierReturnsWhenItGoes()
    {
        var world = new World();
        var main = world.CreateObject("main").AddComponent<SceneEnvironment>();
        main.Fog = false;
        main.AmbientColor = new Color(0.1f, 0.2f, 0.3f);

        var levelObject = world.CreateObject("level");
        var level = levelObject.AddComponent<SceneEnvironment>();
        level.FogStart = 10f;
        level.FogEnd = 40f;
        // The level never set Fog, so this relies on fog being on by default and replacing the off
        // state that main had written.
        Assert.True(world.Render.FogEnabled);
        Assert.Equal(40f, world.Render.FogEnd);

        levelObject.SetActive(false);
        Assert.False(world.Render.FogEnabled);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), world.Render.AmbientColor);
        Assert.True(main.IsCurrent);

        // A change to an environment that is not shown must not leak into the settings.
        level.Fog = true;
        Assert.False(world.Render.FogEnabled);
    }

    [Fact]
    public void AFogEndBeforeItsStartIsKeptJustBehindIt()
    {
        var world = new World();
        var env = world.CreateObject("env").AddComponent<SceneEnvironment>();
        env.FogStart = 50f;
        env.FogEnd = 20f;
        // Only the order is required: with a start of 50, the end of 20 must be raised above 50.
        Assert.True(world.Render.FogEnd > world.Render.FogStart);
    }
}
