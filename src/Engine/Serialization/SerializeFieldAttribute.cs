namespace Engine;

/// <summary>Stores and clones a non-public component field as if it were public.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }
