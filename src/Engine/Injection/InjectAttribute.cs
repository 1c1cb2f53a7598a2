namespace Engine.Injection;

/// <summary>Marks an injection method: the container calls it with bound instances for every parameter.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class InjectAttribute : Attribute
{
}
