namespace Zestra.Core;

/// <summary>A slider the level progress panel can write its 0..1 progress to.</summary>
public interface IProgressSlider
{
    float Fill { get; set; }
}
