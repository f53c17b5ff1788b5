/*
 * Tests that AccessorProfile can record which accessors a script run asks for, as lines of text,
 * and build them again from those lines. The first test records around a script and compares the
 * result with lines made by the Line helper, then passes the recording to Prebuild. The second
 * feeds Prebuild malformed or unresolvable lines and checks that they are skipped. Recording is
 * switched on and off through static calls, so the script has to run between StartRecording and
 * StopRecording.
 */
using System.Reflection;
using Engine;
using Script.Binding;

namespace Script.Tests;

/// <summary>A start's accessors written down and built again ahead of a later start.</summary>
public class AccessorProfileTests
{
    /// <summary>
    /// Mirrors the recorded format: kind, metadata token and assembly-qualified owner, parted by
    /// spaces. The type name comes last because it contains spaces itself.
    /// </summary>
    private static string Line(int kind, MemberInfo member, Type owner) => $"{kind} {member.MetadataToken} {owner.AssemblyQualifiedName}";

    [Fact]
    public void A_recording_names_what_the_scripts_asked_for_on_the_recording_thread_and_every_line_builds_again()
    {
        using LuaEnv env = LuaEnvTests.NewEnv();
        AccessorProfile.StartRecording();
        env.DoString("""
            local c = CS.Script.Tests.Counter(3)
            c.Value = c.Value + 1
            c:Add(2)
            return CS.Engine.Vector3(1, 2, 3).x
            """);
        // the same kind of request from another thread (a preparation running ahead) is not the scripts'
        var other = new Thread(() => Accessors.Getter(typeof(Counter).GetProperty(nameof(Counter.Tint))!));
        other.Start();
        // Waits for the thread, so its request surely falls within the recording and its absence
        // below means something.
        other.Join();
        IReadOnlyList<string> lines = AccessorProfile.StopRecording();

        FieldInfo value = typeof(Counter).GetField(nameof(Counter.Value))!;
        Assert.Contains(Line(Accessors.GetterKind, value, typeof(Counter)), lines);
        Assert.Contains(Line(Accessors.SetterKind, value, typeof(Counter)), lines);
        // The script names only Add, so the overloads taking int, double and string are each
        // expected in the recording.
        foreach (MethodInfo add in typeof(Counter).GetMethods().Where(m => m.Name == nameof(Counter.Add)))
            Assert.Contains(Line(Accessors.MethodKind + 2, add, typeof(Counter)), lines);
        Assert.Contains(lines, l => l.EndsWith(" " + typeof(Vector3).AssemblyQualifiedName, StringComparison.Ordinal));
        Assert.DoesNotContain(Line(Accessors.GetterKind, typeof(Counter).GetProperty(nameof(Counter.Tint))!, typeof(Counter)), lines);
        Assert.Equal(lines.Count, lines.Distinct().Count());
        // Prebuild returns how many lines it built; equality means that no recorded line was
        // skipped.
        Assert.Equal(lines.Count, AccessorProfile.Prebuild(lines));
        // Nothing was started since the last stop, so stopping again yields an empty list.
        Assert.Empty(AccessorProfile.StopRecording());
    }

    [Fact]
    public void Lines_that_name_nothing_loaded_or_no_accessor_are_skipped_without_loading_an_assembly()
    {
        FieldInfo value = typeof(Counter).GetField(nameof(Counter.Value))!;
        string counter = typeof(Counter).AssemblyQualifiedName!;
        // Spelled out as text because typeof would load the assembly and defeat the check that
        // Prebuild leaves it unloaded.
        const string unloaded = "System.Net.Mail.MailAddress, System.Net.Mail, Version=10.0.0.0, Culture=neutral, PublicKeyToken=cc7b13ffcd2ddd51";
        // Each entry breaks one thing, such as the field count, the token, the kind, the type, or
        // the match between kind and member; the last two pair a field with a method kind and use
        // token 0.
        string[] lines =
        [
            "",
            "garbage",
            "0 x " + counter,
            "-1 " + value.MetadataToken + " " + counter,
            "0 12345 " + counter,
            "0 " + value.MetadataToken + " No.Such.Type, NoSuchAssembly",
            "0 1 " + unloaded,
            $"{Accessors.MethodKind + 99} {typeof(Counter).GetMethod(nameof(Counter.Combine))!.MetadataToken} {counter}",
            $"{Accessors.MethodKind + 1} {value.MetadataToken} {counter}",
            $"{Accessors.DefaultValueKind} 0 {counter}",
        ];
        Assert.Equal(0, AccessorProfile.Prebuild(lines));
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == "System.Net.Mail");
        // One good line after ten bad ones is still built, so a bad line does not end the run.
        Assert.Equal(1, AccessorProfile.Prebuild([.. lines, Line(Accessors.GetterKind, value, typeof(Counter))]));
    }
}
