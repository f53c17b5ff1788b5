namespace Script.Binding;

/// <summary>A class table under CS that is made on first use: a registered type's, or a generic family's when Binding is null.</summary>
internal readonly record struct PendingClass(TypeBinding? Binding, int Family);
