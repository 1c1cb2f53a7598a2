namespace Engine.Injection;

/// <summary>An injection that cannot be satisfied, naming the consumer and the missing type.</summary>
public sealed class InjectionException : Exception
{
    public InjectionException(string message) : base(message) { }

    public InjectionException(string message, Exception inner) : base(message, inner) { }
}
