using System.Globalization;
using System.Reflection;

namespace Script.Binding;

/// <summary>
/// The accessors the scripts asked for while an environment started, as lines a later start builds
/// ahead on another core. An accessor belongs to its member, not to an environment, so one built early
/// is the one the scripts are given; making ~100 of them was a tenth of the host's start. A line that
/// names nothing loaded (the program or the content changed) is skipped.
/// </summary>
public static class AccessorProfile
{
    /// <summary>More than a start ever asks for; a longer file is not a profile.</summary>
    public const int MaxLines = 4096;

    private const BindingFlags AllMembers = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    private static readonly Lock Gate = new();
    private static List<(MemberInfo Member, int Kind)>? s_recorded;
    private static Thread? s_recordingThread;
    private static readonly ManualResetEventSlim NotRecording = new(true);

    /// <summary>Waits while a start records (the member preparation holds back, so the profile is the start's own and the start has its cores).</summary>
    internal static void WaitUntilNotRecording() => NotRecording.Wait();

    /// <summary>Notes from now on every accessor the calling thread asks for (the environment's thread).</summary>
    public static void StartRecording()
    {
        lock (Gate)
        {
            s_recorded = [];
            s_recordingThread = Thread.CurrentThread;
            NotRecording.Reset();
        }
    }

    /// <summary>Ends the recording; the accessors asked for, one line each, in the order first asked.</summary>
    public static IReadOnlyList<string> StopRecording()
    {
        List<(MemberInfo Member, int Kind)> recorded;
        lock (Gate)
        {
            recorded = s_recorded ?? [];
            s_recorded = null;
            s_recordingThread = null;
            NotRecording.Set();
        }
        var lines = new List<string>();
        foreach ((MemberInfo member, int kind) in recorded.Distinct())
        {
            Type? owner = member as Type ?? member.ReflectedType;
            if (owner?.AssemblyQualifiedName is not { } typeName) continue;
            int token = member is Type ? 0 : member.MetadataToken;
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{kind} {token} {typeName}"));
        }
        return lines;
    }

    internal static void Note(MemberInfo member, int kind)
    {
        if (s_recordingThread != Thread.CurrentThread) return;
        // a start that never reaches its first frame keeps recording: it stops growing at a profile's size
        lock (Gate)
        {
            if (s_recorded is { Count: < MaxLines }) s_recorded.Add((member, kind));
        }
    }

    /// <summary>Builds the accessors the lines name, from assemblies already loaded only; returns how many were built.</summary>
    public static int Prebuild(IEnumerable<string> lines)
    {
        int built = 0;
        foreach (string line in lines.Take(MaxLines))
        {
            try
            {
                if (Build(line)) built++;
            }
            catch (Exception)
            {
                // only ahead of time: a member the accessors refuse is refused again when a script asks for it
            }
        }
        return built;
    }

    private static bool Build(string line)
    {
        string[] parts = line.Split(' ', 3);
        if (parts.Length != 3
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int kind)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int token))
            return false;
        Type? type = Type.GetType(parts[2], LoadedAssembly, null, throwOnError: false);
        if (type is null) return false;
        if (kind == Accessors.DefaultValueKind)
        {
            if (!type.IsValueType || token != 0) return false;
            Accessors.DefaultValue(type);
            return true;
        }
        MemberInfo? member = Array.Find(type.GetMembers(AllMembers), m => m.MetadataToken == token);
        switch (member)
        {
            case PropertyInfo or FieldInfo when kind == Accessors.GetterKind:
                Accessors.Getter(member);
                return true;
            case PropertyInfo or FieldInfo when kind == Accessors.SetterKind:
                Accessors.Setter(member);
                return true;
            case MethodBase method when kind > Accessors.MethodKind && kind <= Accessors.MethodKind + Accessors.MaxFirstArg:
                Accessors.Method(method, kind - Accessors.MethodKind);
                return true;
            default:
                return false;
        }
    }

    // a profile never makes the program load an assembly
    private static Assembly? LoadedAssembly(AssemblyName name) =>
        Array.Find(AppDomain.CurrentDomain.GetAssemblies(), a => AssemblyName.ReferenceMatchesDefinition(name, a.GetName()));
}
