namespace Skyfling.Platform.Core;

/// <summary>
/// Marks a field of a component (or of an authored data class) as a setting that content files may
/// write and that template copies carry over. The field's initial value is its default.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute
{
    /// <summary>Name in content files; the field's name when null.</summary>
    public string? Name { get; init; }
}

/// <summary>Marks a class or struct whose authored fields are written field by field in content (a table row, a setting group).</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct)]
public sealed class AuthoredDataAttribute : Attribute
{
    /// <summary>
    /// An asset that many objects use and nobody changes while playing (a material, a clip): template
    /// copies keep pointing at the same one instead of getting their own.
    /// </summary>
    public bool Shared { get; init; }
}
