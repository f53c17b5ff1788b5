using System.Buffers;
using System.Text;
using Script.Native;

namespace Script.Binding;

/// <summary>Writes a script's text into a host member as characters, the target and the text; the span lives for the call only.</summary>
public delegate void CharactersSetter<in T>(T target, ReadOnlySpan<char> text);

/// <summary>
/// The setter of a member registered to take a script's text as characters
/// (<see cref="BindingSet.SetsCharacters"/>): a Lua string is decoded straight from Lua's bytes into
/// a buffer on the stack and handed over, so a text a script sets anew every frame makes no .NET
/// string. Anything but a string (a number, nil, a wrong type) takes the member's ordinary setter,
/// with its conversions and errors.
/// </summary>
internal static unsafe class CharacterSetter
{
    // longer texts are decoded into a pooled buffer
    private const int StackChars = 512;

    // a text this long counts against the scripts' host memory like the string it would have been
    private const int ChargedChars = 4096;

    public static Func<LuaEnv, IntPtr, int> Of<T>(CharactersSetter<T> set, Func<LuaEnv, IntPtr, int> ordinary) where T : class => (env, L) =>
    {
        if (LuaApi.lua_type(L, 2) != LuaApi.TString) return ordinary(env, L);
        var target = (T)LuaMarshal.CheckSelf(env, L, typeof(T));
        nuint length;
        byte* p = LuaApi.lua_tolstring(L, 2, &length);
        var utf8 = new ReadOnlySpan<byte>(p, checked((int)length));
        // UTF-8 never decodes to more characters than it has bytes (an invalid byte becomes one U+FFFD)
        char[]? rented = utf8.Length > StackChars ? ArrayPool<char>.Shared.Rent(utf8.Length) : null;
        try
        {
            Span<char> chars = rented ?? stackalloc char[StackChars];
            chars = chars[..Encoding.UTF8.GetChars(utf8, chars)];
            if (chars.Length >= ChargedChars) env.ChargeHandedIn(24 + 2L * chars.Length);
            set(target, chars);
        }
        finally
        {
            if (rented is not null) ArrayPool<char>.Shared.Return(rented);
        }
        return 0;
    };
}
