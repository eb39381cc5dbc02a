namespace Core.Patterns.Injection;

/// <summary>Marks a field to be filled by <see cref="IInjectable.InjectDependencies"/>.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class InjectAttribute : Attribute { }
