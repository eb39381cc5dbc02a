namespace Core.Patterns.Singletons;

/// <summary>The singleton's object is detached from its parent and survives scene changes.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class PersistantAttribute : Attribute { }
