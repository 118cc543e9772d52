namespace Engine;

/// <summary>Lets scene and template files set a non-public field; public fields are settable without it.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class ConfiguredAttribute : Attribute
{
}
