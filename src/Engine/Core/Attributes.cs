namespace RailStrike.Engine;

/// <summary>Marks a non-public field as authored data: bound from scene and template files and copied by Instantiate.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute { }

/// <summary>Only one component of this type may sit on a scene object.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class DisallowMultipleAttribute : Attribute { }

/// <summary>Adding this component also adds the named component types when missing.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class RequireComponentAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}

/// <summary>Base of field attributes that only change how editing tools show a field; nothing reads them at run time.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public abstract class PropertyAttribute : Attribute { }
