namespace Engine;

/// <summary>Stores and clones a non-public component field as if it were public, under its own name or the one given.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
    /// <summary>The field's name in stored files (a property in front of the field keeps the name it had as a field); null: the field's own.</summary>
    public string? Name { get; init; }
}
