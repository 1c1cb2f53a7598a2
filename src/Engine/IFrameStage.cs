namespace Engine;

/// <summary>A system that runs at one <see cref="FramePlace"/> in every frame (see <see cref="World.AddStage"/>).</summary>
public interface IFrameStage
{
    void Run(World world);
}
