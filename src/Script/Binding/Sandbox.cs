using System.Reflection;

namespace Script.Binding;

/// <summary>The rules that keep .NET's reflection out of reach whatever a game registers.</summary>
internal static class Sandbox
{
    /// <summary>Types whose values would let a script reach arbitrary code: reflection, assemblies, type handles.</summary>
    public static bool IsForbiddenType(Type t)
    {
        while (t.HasElementType) t = t.GetElementType()!;
        if (typeof(MemberInfo).IsAssignableFrom(t) || typeof(Assembly).IsAssignableFrom(t) || typeof(Module).IsAssignableFrom(t)) return true;
        if (t == typeof(AppDomain) || t == typeof(Activator) || t == typeof(Delegate) || t == typeof(MulticastDelegate)) return true;
        if (t == typeof(RuntimeTypeHandle) || t == typeof(RuntimeMethodHandle) || t == typeof(RuntimeFieldHandle)) return true;
        string ns = t.Namespace ?? "";
        return ns.StartsWith("System.Reflection", StringComparison.Ordinal)
            || ns.StartsWith("System.Runtime.InteropServices", StringComparison.Ordinal)
            || ns.StartsWith("System.Runtime.Loader", StringComparison.Ordinal)
            || ns.StartsWith("System.Diagnostics", StringComparison.Ordinal)
            || ns == "System.IO" || ns.StartsWith("System.IO.", StringComparison.Ordinal)
            || ns.StartsWith("KeraLua", StringComparison.Ordinal);
    }

    /// <summary>Members never shown: those that hand out a forbidden value or take one (a Type argument is allowed: scripts pass class tables).</summary>
    public static bool IsDenied(MemberInfo m)
    {
        if (m.Name is "GetType" or "MemberwiseClone" or "Finalize" && m.DeclaringType == typeof(object)) return true;
        switch (m)
        {
            case FieldInfo f: return IsForbiddenType(f.FieldType);
            case PropertyInfo p: return IsForbiddenType(p.PropertyType);
            case MethodBase b:
                if (b is MethodInfo mi && IsForbiddenType(mi.ReturnType)) return true;
                foreach (ParameterInfo p in b.GetParameters())
                {
                    Type pt = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
                    if (pt != typeof(Type) && IsForbiddenType(pt)) return true;
                }
                return false;
            default: return true;
        }
    }
}
