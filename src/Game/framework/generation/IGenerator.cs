namespace Zestra.Core;

/// <summary>Something that produces one thing on request.</summary>
public interface IGenerator
{
    void Generate();
}
