namespace Zestra.Core;

/// <summary>The default positioner chosen as a settings asset.</summary>
public class DefaultPositionerAdapter : PositionerAdapter<DefaultGenerator.DefaultPositioner, DefaultGenerator.DefaultPositioner.Data, DefaultGenerator>
{
    public override void Initialize(DefaultGenerator generator)
    {
        Positioner = new DefaultGenerator.DefaultPositioner();
        base.Initialize(generator);
    }
}
