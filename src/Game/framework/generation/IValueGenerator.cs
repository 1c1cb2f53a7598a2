namespace Zestra.Core;

/// <summary>A generator that turns what it is given into what it produces.</summary>
public interface IValueGenerator<TOutValue, TInValue>
{
    TOutValue Generate(TInValue inValue);
}
