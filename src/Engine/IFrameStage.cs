namespace Engine;

/// <summary>A system that runs at a fixed place in every frame (see <see cref="World.Step"/>).</summary>
public interface IFrameStage
{
    void Run(World world);
}
