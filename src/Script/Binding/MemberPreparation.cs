using System.Text;

namespace Script.Binding;

/// <summary>
/// Makes ready, as a module loads, the host members its source names (each name after a '.' or ':'
/// that a bound type has a member of): looked up on the binding, their accessors built and compiled,
/// while the module starts. A script's first use of such a member in a frame of play
/// (a hunt's first bite) then finds it made, and the state only adds it to its own tables, which
/// costs the .NET heap nothing. A name no member has, or one a script never reaches at run time,
/// costs only the preparation's time; a member that cannot be exposed is left for the script's own
/// first use to report. The work runs on a thread of its own below normal priority, one module after
/// another, and waits while a start records its accessor profile (until its first frame): the start
/// keeps its cores and its locks, and the profile holds what the start itself asked for.
/// </summary>
internal static class MemberPreparation
{
    private static readonly MemberKind[] Kinds = Enum.GetValues<MemberKind>();
    private static readonly Lock Gate = new();
    private static readonly Queue<(BindingSet Set, HashSet<string> Names)> Pending = new();
    private static readonly AutoResetEvent Ready = new(false);
    private static readonly ManualResetEventSlim Idle = new(true);
    private static Thread? s_thread;

    /// <summary>On the state's thread, with the module's source: hands its names to the preparation's thread.</summary>
    public static void Named(BindingSet set, ReadOnlySpan<byte> source)
    {
        HashSet<string>? names = null;
        for (int i = 0; i + 1 < source.Length; i++)
        {
            byte c = source[i];
            if (c != '.' && c != ':') continue;
            int start = i + 1, end = start;
            if (!IsNameStart(source[start])) continue;
            while (end < source.Length && IsNamePart(source[end])) end++;
            (names ??= new HashSet<string>(StringComparer.Ordinal)).Add(Encoding.ASCII.GetString(source[start..end]));
            i = end - 1;
        }
        if (names is null) return;
        lock (Gate)
        {
            Pending.Enqueue((set, names));
            Idle.Reset();
            s_thread ??= StartThread();
        }
        Ready.Set();
    }

    private static Thread StartThread()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "Lua member preparation", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return thread;
    }

    /// <summary>Waits until the modules loaded so far are prepared; false if the time ran out first.</summary>
    public static bool WaitIdle(TimeSpan timeout) => Idle.Wait(timeout);

    private static void Run()
    {
        while (true)
        {
            (BindingSet Set, HashSet<string> Names) next;
            bool any;
            lock (Gate)
            {
                any = Pending.TryDequeue(out next);
                if (!any) Idle.Set();
            }
            if (!any)
            {
                Ready.WaitOne();
                continue;
            }
            AccessorProfile.WaitUntilNotRecording();
            PrepareAll(next.Set, next.Names);
        }
    }

    private static void PrepareAll(BindingSet set, HashSet<string> names)
    {
        foreach (string name in names)
        {
            foreach (TypeBinding b in set.TypesNaming(name))
            {
                try
                {
                    // every kind a lookup of the name may ask for (a property's name is tried as a method first)
                    foreach (MemberKind kind in Kinds)
                    {
                        if (b.Find(kind, name) is HostFunction f) f.CompileAhead();
                    }
                }
                catch (Exception)
                {
                    // left for the script's first use, which reports it
                }
            }
        }
    }

    private static bool IsNameStart(byte c) => c is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or (byte)'_';

    private static bool IsNamePart(byte c) => IsNameStart(c) || c is >= (byte)'0' and <= (byte)'9';
}
