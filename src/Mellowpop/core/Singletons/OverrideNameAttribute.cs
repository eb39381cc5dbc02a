namespace Core.Patterns.Singletons;

/// <summary>The singleton's object is renamed "[" + full type name + "]".</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class OverrideNameAttribute : Attribute { }
