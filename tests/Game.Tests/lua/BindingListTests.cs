/*
 * Checks what Lua scripts can and cannot reach through the global CS table, comparing live lookups
 * with the lists in ExampleGenConfig and the set held by CLuaBindings. The constructor resets that
 * static set, builds a LuaEnv on it and loads three Lua helpers. The tests then call those helpers
 * through Eval, which hands back a string to compare, or run script text directly. Positive tests
 * walk the listed types, their members and the Lua-to-host bridges; negative ones cover hidden
 * members, the binding configuration and unlisted types. The set is shared, so it is reset on both
 * sides of a test.
 */
using Engine;
using Script;
using Script.Binding;

namespace Game.Tests.Lua;

/// <summary>
/// xUnit builds a new instance for each test and each theory row, so a global set in Lua by one row
/// is not seen by the next.
/// </summary>
public sealed class BindingListTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this exists before the Runtime is
    /// built; the tests here write no script to it.
    /// </summary>
    private readonly ScriptFolder _scripts = new();
    private readonly LuaEnv _env;

    // CS lookups by dotted path; a missing part gives nil, as reading a missing member does
    private const string Helpers = """
        function lookup(path)
          local t = CS
          for part in path:gmatch('[^.]+') do
            if t == nil then return nil end
            t = t[part]
          end
          return t
        end
        function missing(subject, names)
          local out = {}
          for _, name in ipairs(names) do
            local ok, v = pcall(function() return subject[name] end)
            if not ok or v == nil then out[#out + 1] = name end
          end
          return table.concat(out, ',')
        end
        function unwritable(subject, names)
          local out = {}
          for _, name in ipairs(names) do
            if not pcall(function() subject[name] = subject[name] end) then out[#out + 1] = name end
          end
          return table.concat(out, ',')
        end
        """;

    /// <summary>
    /// The order matters: the setting and the reset set must be in place before LuaEnv is built on
    /// the set, and the helpers must be loaded before a test calls Eval with them.
    /// </summary>
    public BindingListTests()
    {
        _ = new Runtime(); // the runtime the bindings reach
        AppSettings.Current.Set(GameSettings.UpdateEndpoint.Key, "https://updates.example.com");
        // The set is static, so members hidden by an earlier test would otherwise carry over into
        // this environment.
        CLuaBindings.Reset();
        _env = new LuaEnv(CLuaBindings.Set);
        _env.DoString(Helpers);
    }

    /// <summary>
    /// The environment goes first, while the set it was built on is still as it was; only then is
    /// the set reset for the next test.
    /// </summary>
    public void Dispose()
    {
        _env.Dispose();
        CLuaBindings.Reset();
        _scripts.Dispose();
    }

    /// <summary>
    /// Runs "return " plus the expression and casts its first result. The expression must give a
    /// string: a boolean or number would fail the cast, which is why callers wrap lookups in
    /// tostring and compare with "nil".
    /// </summary>
    private string Eval(string expression) => (string)_env.DoString("return " + expression)[0]!;

    /// <summary>
    /// Turns a, b into {'a','b'}, and no names into {}, over which the helpers loop zero times and
    /// return "". Names are not escaped, so they must hold no quote or backslash.
    /// </summary>
    private static string LuaList(IEnumerable<string> names) => "{" + string.Join(",", names.Select(n => "'" + n + "'")) + "}";

    /// <summary>
    /// Pins the list sizes, so adding or removing an entry means changing these numbers too. Count
    /// includes repeated names. The two-part minimum on black list entries is what lets
    /// No_black_list_member_is_reachable read entry[0] and entry[1] without a range check.
    /// </summary>
    [Fact]
    public void The_lists_have_their_entries_and_every_black_list_entry_names_a_type_and_a_member()
    {
        Assert.Equal(29, ExampleGenConfig.LuaCallHost.Count);
        Assert.Equal(10, ExampleGenConfig.HostCallLua.Count);
        Assert.Equal(20, ExampleGenConfig.BlackList.Count);
        Assert.All(ExampleGenConfig.BlackList, e => Assert.True(e.Count >= 2 && e.All(s => s.Length > 0)));
    }

    /// <summary>
    /// One row per own type the scripts call: how a script gets an instance (null for static classes),
    /// the members read through the class table, those read on the instance (never nil), and those written on it.
    /// </summary>
    public static TheoryData<string, string?, string[], string[], string[]> OwnTypes => new()
    {
        {
            "CAppConst", null,
            ["DEBUG_MODE", "UPDATE_MODE", "ENCODE_LUA", "APP_NAME", "GAME_FRAME", "RES_MUSIC_PREFIX", "RES_SOUND_PREFIX",
             "ENCODE_KEY", "UPDATE_URL", "UPDATE_URL_TEST", "AssetBundleRootPath", "LuaFilePath", "DataFileFolderPath",
             "AppContentPath", "NativeActivity", "HotUrl"],
            [], []
        },
        { "CLuaMgr", "CS.CLuaMgr.Instance", ["Instance"], ["Init", "Dispose"], [] },
        {
            "CEventMgr", "CS.CEventMgr.Instance", ["Instance"],
            ["Init", "RegisterEvent", "RemoveByUniqueId", "RemoveByEventKey", "BroadcastEvent", "Clear"], []
        },
        {
            "CResourceMgr", "CS.CResourceMgr.Instance", ["Instance"],
            ["Init", "UnloadAssetBundle", "LoadResObject", "LoadSprite", "LoadAssetBundle", "LoadSceneObject", "LoadAudio"], []
        },
        {
            "CLoadInfo", "CS.CLoadInfo()", [], [],
            ["assetBundle", "assetBundleName", "resName", "assetBundlePath", "resType", "loadCompleted", "otherInfo"]
        },
        { "EResType", null, ["None", "UI", "Font", "SceneObject", "Atlas", "Texture", "Sprite", "Scene", "__CastFrom"], [], [] },
        {
            "CSceneObjectPoolMgr", "CS.CSceneObjectPoolMgr.Instance", ["Instance"],
            ["OnSingletonInit", "CreateSceneObjectPool", "Allocate", "Recycle", "ClearSceneObjectPool", "CreatePoolRoot", "CheckIsExistPool"], []
        },
        {
            "Framework.AnimationKit.CCombinationAnimation", "CS.Engine.Node('screen'):AddComponent(CS.Framework.AnimationKit.CCombinationAnimation)", [],
            ["SetLuaTable", "ExecuteAnimation"], ["isAuto", "enterConfig", "exitConfig", "m_LuaTable"]
        },
        {
            "CTweenHelper", "CS.CTweenHelper.Instance", ["Instance"],
            ["MoveXYZ", "LocalMove", "LocalMoveLoop", "Move", "MoveLoop", "Rotate", "RotateLoop", "ScaleXYZ", "ScaleXYZLoop", "ScaleXY",
             "DOSizeDelta", "Fade", "FadeLoop", "TweenColor", "TweenColorLoop", "Text", "ChineseText", "Number", "DoValue", "Pause",
             "KillAll", "Kill", "TransDoKill", "Empty"],
            []
        },
        {
            "YuQun", "CS.YuQun.GetInstant()", ["GetInstant"], ["AddFish", "RemoveFish", "GetFriends"],
            ["fishNum", "fishGroupObj", "fishPre", "isGroupMove", "range", "thisTag", "foodTag", "enemyTag", "escapeDis", "escapeWeight",
             "predationDis", "predationWeight", "keepCreaterWeight", "findFriendDis", "toFriendsCenterWeight", "keepFriendDis",
             "keepFriendDisWeight", "keepFriendSpeedWeight", "randWeight", "maxSpeed", "maxTurnSpeed", "maxAcceleration", "minCD", "maxCD"]
        },
        { "Yu", "CS.Engine.Node('fish'):AddComponent(CS.Yu)", [], ["Compute", "SetIsGroupMove"], ["cd", "t", "maxSpeed"] },
        {
            "CMonsterComponent", "CS.Engine.Node('monster'):AddComponent(CS.CMonsterComponent)", [],
            ["Init", "OnDie", "AddFragment", "RemoveFragment", "RandomGetFragment", "UpdateKeys", "GetFragmentCount", "OnClear",
             "GetHuntCount", "GetHuntPoint"],
            ["huntPoint"]
        },
        {
            "CUtility", null,
            ["Md5", "Md5file", "LenOfFile", "DesEncrypt", "DesDecrypt", "String2Bytes", "Bytes2String", "String2Binary",
             "String2Base64", "Base642String", "SaveFile", "ReadFile", "IsTouchOnUI", "GetPlatform", "TransToSprite", "MergeLayer",
             "Raycast", "GetLocalVersion", "GetIPhoneNotchScreenHeight", "CallNativeFunction", "CallNativeFunction2", "GetDownload"],
            [], []
        },
        {
            "CUMengSDK", null,
            ["InitSDK", "CustomEvent", "CustomEventParam", "FinishLevel", "StartLevel", "FailLevel", "Purchase", "PlayerLevelUp",
             "BuyItemEvent", "UseItemEvent", "BonusFromEvent"],
            [], []
        },
        {
            "CAppsFlyerSDK", null,
            ["InitSDK", "CustomEvent", "RegisterComplete", "LoginEvent", "GuideComplete", "AdView", "Upgrade", "Purchase",
             "Retention_24h", "Retention_48h", "GetAppsFlyerId", "RegisterDayWatchVideo", "SecondDayRetention"],
            [], []
        },
        { "CMopubSDK", "CS.Engine.Node('ads'):AddComponent(CS.CMopubSDK)", ["InitSDK", "ShowAd"], ["ListenCallBack"], [] },
        {
            "CSceneObjectPool", "CS.CSceneObjectPoolMgr.Instance:CreateSceneObjectPool(CS.Engine.Node('template'), 'walk', 4, 0)", [],
            ["Allocate", "Recycle", "Clear", "poolName"], ["maxCount"]
        },
    };

    /// <summary>
    /// Checks one row in three passes: members on the class table, members on an instance, then
    /// fields that must accept a write. The helpers return the offending names joined by commas, so
    /// a failure shows exactly which ones are wrong.
    /// </summary>
    [Theory]
    [MemberData(nameof(OwnTypes))]
    public void Each_own_type_of_the_binding_table_and_its_members_are_reached_by_name(
        string type, string? instance, string[] statics, string[] members, string[] writable)
    {
        // If the type is not found, lookup gives nil, indexing it raises inside pcall, and every
        // name is reported. With an empty statics list the answer is "" whatever the type, so such
        // rows rely on the instance expression to reach it.
        Assert.Equal("", Eval($"missing(lookup('{type}'), {LuaList(statics)})"));
        // Rows without an instance also have empty member and writable lists, so nothing is
        // skipped here.
        if (instance is null) return;
        // Held in a Lua global so the expression runs once and both checks below look at the same
        // object.
        _env.DoString($"subject = {instance}");
        Assert.Equal("", Eval($"missing(subject, {LuaList(members)})"));
        // Each field is assigned its own current value, so the write is tested without changing
        // the object. A field that reads as nil can still pass here, whereas missing would report
        // it, which is why such fields belong in the writable list.
        Assert.Equal("", Eval($"unwritable(subject, {LuaList(writable)})"));
    }

    /// <summary>
    /// Conversion works from a number, by calling the type or __CastFrom, and from a member name: 3
    /// must equal SceneObject and 6 Sprite. The comparison happens in Lua and gives a boolean, so
    /// DoString is used instead of Eval, whose cast expects a string.
    /// </summary>
    [Theory]
    [InlineData("CS.EResType(3) == CS.EResType.SceneObject")]
    [InlineData("CS.EResType.__CastFrom(6) == CS.EResType.Sprite")]
    [InlineData("CS.EResType.__CastFrom('Atlas') == CS.EResType.Atlas")]
    public void Enumerations_convert_from_numbers(string lua) => Assert.Equal(true, _env.DoString("return " + lua)[0]);

    /// <summary>
    /// Splits the listed names by whether ResolveType finds a type. Unresolved names must read as
    /// nil in Lua and match the expected list; resolved ones must be registered and, unless
    /// generic, have a class table that prints as "CS." plus the name.
    /// </summary>
    [Fact]
    public void Host_types_the_scripts_call_are_reached_and_roles_the_engine_lacks_are_not()
    {
        var absent = new List<string>();
        // Without Distinct, a repeated unresolved name would land in absent twice and break the
        // comparison below.
        foreach (string name in ExampleGenConfig.LuaCallHost.Distinct())
        {
            Type? t = CLuaBindings.ResolveType(name);
            if (t is null)
            {
                absent.Add(name);
                Assert.Equal("nil", Eval($"tostring(lookup('{name}'))"));
                continue;
            }
            Assert.True(CLuaBindings.Set.IsRegistered(t), name);
            if (!t.IsGenericType) Assert.Equal("CS." + name, Eval($"tostring(lookup('{name}'))"));
        }
        // Lists are compared in order, so the expected names must stand in the order in which
        // LuaCallHost gives them.
        Assert.Equal(ExpectedAbsentHostTypes, absent);

        // generic entries have no class table; their objects still bring their members
        _env.SetGlobal("ints", new List<int> { 4, 5 });
        // The delegate writes a global back into the same environment while the script that called
        // it is still running.
        _env.SetGlobal("say", (Action<string>)(s => _env.SetGlobal("said", s)));
        // After Add the list is 4, 5, 6, so Count and # both give 3. ints[2] gives 6, which shows
        // that the index is the host's zero-based one and not Lua's one-based one.
        _env.DoString("ints:Add(6); say:Invoke('n=' .. ints.Count .. ',' .. #ints .. ',' .. ints[2])");
        Assert.Equal("n=3,3,6", _env.GetGlobal<string>("said"));
    }

    // roles the engine does not fill: the scene node is its own transform, Component carries enabling,
    // and there is no common base object
    private static readonly List<string> ExpectedAbsentHostTypes = ["Engine.Object", "Engine.Behaviour", "Engine.Transform"];

    /// <summary>
    /// Covers the opposite direction, host code calling into Lua. It first checks that the bridged
    /// types match the lists, then uses Lua functions as delegates and a Lua table as an
    /// enumerator.
    /// </summary>
    [Fact]
    public void What_Lua_implements_is_bridged_and_works_from_tables_and_functions()
    {
        IReadOnlyList<Type> bridged = CLuaBindings.Set.Bridged;
        foreach (string name in ExampleGenConfig.HostCallLua.Concat(CLuaBindings.LuaTableInterfaces))
        {
            // Names that do not resolve are passed over here; the assertion after the loop fails
            // on them.
            if (CLuaBindings.ResolveType(name) is { } t) Assert.Contains(t, bridged);
        }
        // every interface a native component maps a table to, and every entry Lua implements, is this system's
        Assert.All(ExampleGenConfig.HostCallLua.Concat(CLuaBindings.LuaTableInterfaces), n => Assert.NotNull(CLuaBindings.ResolveType(n)));
        // Stricter than the loop above: no extra bridged type, no duplicate, and the same order as
        // the two lists joined.
        Assert.Equal(ExampleGenConfig.HostCallLua.Concat(CLuaBindings.LuaTableInterfaces).Select(CLuaBindings.ResolveType).Distinct(), bridged);

        // counter plays an enumerator: MoveNext sets Current to 10, 20, then 30, but returns true
        // only while n is at most 2.
        _env.DoString("""
            log = {}
            function add(a, b) return a + b end
            function note(v) log[#log + 1] = tostring(v) end
            function tick() log[#log + 1] = 'tick' end
            counter = { n = 0, Current = 0 }
            function counter:MoveNext() self.n = self.n + 1; self.Current = self.n * 10; return self.n <= 2 end
            """);
        Assert.Equal(5.5, _env.GetGlobal<LuaFunction>("add")!.Cast<Func<double, double, double>>()(2, 3.5));
        // One Lua function is cast to two delegate types, so a string and a number both pass
        // through note, which logs them as "s" and "1.5".
        _env.GetGlobal<LuaFunction>("note")!.Cast<Action<string>>()("s");
        _env.GetGlobal<LuaFunction>("note")!.Cast<Action<double>>()(1.5);
        _env.GetGlobal<LuaFunction>("tick")!.Cast<Action>()();
        // The table is fetched as the interface, so MoveNext and Current below are answered by the
        // Lua table.
        System.Collections.IEnumerator e = _env.GetGlobal<System.Collections.IEnumerator>("counter")!;
        var seen = new List<object?>();
        while (e.MoveNext()) seen.Add(e.Current);
        // The third MoveNext returns false, so 30 is never read. Lua integers arrive as long,
        // hence the L suffixes.
        Assert.Equal([10L, 20L], seen);
        LuaTable log = _env.GetGlobal<LuaTable>("log")!;
        // Lua arrays start at 1, so the range runs from 1 to Length.
        Assert.Equal(["s", "1.5", "tick"], Enumerable.Range(1, log.Length).Select(i => log.Get<string>(i)));
    }

    /// <summary>
    /// Checks each entry twice, by a lookup from Lua and in the set's own description. Parts after
    /// the first two are ignored, so an entry that has more must still hide the whole member name.
    /// </summary>
    [Fact]
    public void No_black_list_member_is_reachable()
    {
        foreach (List<string> entry in ExampleGenConfig.BlackList)
        {
            string type = entry[0], member = entry[1];
            Type? t = CLuaBindings.ResolveType(type);
            if (t is null || !CLuaBindings.Set.IsRegistered(t))
            {
                // neither the type nor anything of it reaches the scripts
                Assert.Equal("nil", Eval($"tostring(lookup('{type}'))"));
                continue;
            }
            Assert.Equal("nil", Eval($"tostring(lookup('{type}.{member}'))"));
            // Single also fails if a registered type is described twice or not at all.
            BoundType bound = CLuaBindings.Set.Describe().Single(b => b.Type == t);
            Assert.DoesNotContain(bound.Members, m => m.Name == member);
        }
    }

    /// <summary>
    /// The first two lookups show the names read as nil. The third tries the real call, which must
    /// raise an error naming the missing type; the name may be in either message, so both are
    /// searched.
    /// </summary>
    [Fact]
    public void Scripts_cannot_reach_the_binding_configuration_to_empty_the_black_list()
    {
        Assert.Equal("nil", Eval("tostring(lookup('CLuaBindings'))"));
        Assert.Equal("nil", Eval("tostring(lookup('ExampleGenConfig'))"));
        var e = Assert.Throws<LuaException>(() => _env.DoString("CS.ExampleGenConfig.BlackList:Clear()"));
        Assert.Contains("ExampleGenConfig", e.Message + e.LuaMessage);
    }

    [Fact]
    public void Black_list_entries_hide_a_member_or_one_overload_from_scripts()
    {
        // the lists are compiled into the game; an entry is what the generated code applies to the set
        CLuaBindings.Reset();
        // With a name alone the whole member is hidden; with parameter types only the matching
        // overload is. The hides come before the new LuaEnv is built on the set.
        CLuaBindings.Set.Hide("Engine.Node", "SetActive").Hide("Engine.Node", "AddComponent", "System.Type");
        try
        {
            using var env = new LuaEnv(CLuaBindings.Set);
            env.SetGlobal("node", new Node("n"));
            Assert.Equal("nil", env.DoString("return tostring(node.SetActive)")[0]);
            // Passing a class table asks for the overload that takes a System.Type, the one hidden
            // above, so the call must fail by name.
            var e = Assert.Throws<LuaException>(() => env.DoString("node:AddComponent(CS.Engine.Light)"));
            Assert.Contains("AddComponent", e.Message);
            // A member with no entry still reads normally, so hiding is limited to what was named.
            Assert.Equal("n", env.DoString("return node.Name")[0]);
        }
        finally
        {
            // Runs even when an assertion fails; env was declared inside the try block, so it is
            // already disposed by then.
            CLuaBindings.Reset();
        }
    }

    /// <summary>
    /// Walks the exported types of the two assemblies that hold Node and CLuaMgr and compares what
    /// Lua reaches with what is listed, in both directions: a listed type that is unreachable
    /// fails, and so does a reachable one that is not listed.
    /// </summary>
    [Fact]
    public void Scripts_reach_the_types_of_the_lists_and_no_other_type_of_the_system()
    {
        // Names that resolve to no type are dropped by OfType, so they do not count as expected.
        var listed = ExampleGenConfig.LuaCallHost.Concat(ScriptSurface.Types.Select(e => e.TypeName))
            .Select(CLuaBindings.ResolveType).OfType<Type>().ToHashSet();
        var wrong = new List<string>();
        foreach (Type t in typeof(Node).Assembly.GetExportedTypes().Concat(typeof(CLuaMgr).Assembly.GetExportedTypes()))
        {
            if (t.IsGenericTypeDefinition || t.IsByRefLike) continue;
            // Enums are expected to be reachable even when no list names them.
            bool expected = listed.Contains(t) || t.IsEnum;
            // Reflection writes a nested type as Outer+Inner, while lookup splits its path on
            // dots, so the plus must become a dot.
            string name = t.FullName!.Replace('+', '.');
            bool reached = Eval($"tostring(lookup('{name}'))") == "CS." + name;
            if (reached != expected) wrong.Add((expected ? "unreached: " : "reached: ") + name);
        }
        // Mismatches are collected first so that one run reports them together, each marked as
        // unreached or reached.
        Assert.Empty(wrong);
    }
}
