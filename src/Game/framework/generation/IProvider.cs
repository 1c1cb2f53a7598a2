namespace Zestra.Core;

/// <summary>Decides what is produced next.</summary>
public interface IProvider<TData>
{
    TData Provide();

    void ResetState();
}
