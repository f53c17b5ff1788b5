/*
 * Creates a starter scene in a content source from the command line. `Run` checks the arguments,
 * hands the work to `Write` and turns the outcome into an exit code: 0 when made, 1 when refused
 * or failed on disk, 2 for wrong usage. `Write` first refuses names and folders it cannot use,
 * then builds the edited configMgr.lua text in memory and has Lua compile it, and only then
 * writes, keeping a stack of undo steps. The numeric keys it picks link the sceneInfo entry to the
 * language table and give the templates their status text.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Script;
using Tools.Annotations;

namespace Tools.NewScene;

/// <summary>
/// `shoal-tools new-scene NAME`: a scene that packs and plays at once. It writes the four things a
/// scene needs: its source (scenes/NAME.scene.json), its script (lua/NAMEScene.lua, with start,
/// onUpdate and stop), its line in scenes.txt, and its texts and menu entry in configMgr.lua.
/// Everything is checked before anything is written: a bad or taken name changes nothing.
/// </summary>
public static partial class NewSceneCommand
{
    public const string Usage = "usage: shoal-tools new-scene NAME [--source CONTENT (default content)]";
    private const string ConfigModule = "configMgr.lua";

    public static int Run(string[] args)
    {
        // The name has to come first: an option in its place means it was left out, and `--source`
        // would otherwise be taken for the name.
        if (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("new-scene: name the scene\n" + Usage);
            return 2;
        }
        CommandOptions options;
        try
        {
            options = CommandOptions.Parse(args[1..], Usage, "source");
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"{e.Message}\n{e.Usage}");
            return 2;
        }
        try
        {
            IReadOnlyList<string> written = Write(args[0], options.Get("source") ?? "content");
            Console.WriteLine($"new scene \"{args[0]}\":");
            foreach (string line in written) Console.WriteLine("  " + line);
            Console.WriteLine($"play it: ./run.sh --scene {args[0]}   (and ./run.sh --watch content --scene {args[0]} reloads what you save)");
            return 0;
        }
        catch (NewSceneException e)
        {
            Console.Error.WriteLine("new-scene: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("new-scene failed: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// The allowed characters hold no quote and no regex sign, which lets `Write` put the name
    /// unescaped into the sceneInfo pattern and the Lua strings.
    /// </summary>
    [GeneratedRegex(@"^[a-z][A-Za-z0-9_]*$")]
    private static partial Regex NamePattern();

    /// <summary>
    /// Captures the number of an entry such as `[2001] = 'Reef'`. It matches plain text, so an
    /// entry that is commented out still keeps its number taken.
    /// </summary>
    [GeneratedRegex(@"\[(\d+)\]\s*=")]
    private static partial Regex LanguageKey();

    /// <summary>Writes the scene into the content source; what it wrote, a line each. Throws <see cref="NewSceneException"/> when it cannot.</summary>
    public static IReadOnlyList<string> Write(string name, string content)
    {
        // the name is a Lua identifier too: configMgr.sceneInfo.NAME, and the module NAMEScene
        if (!NamePattern().IsMatch(name) || !LuaTypeNames.IsIdentifier(name) || name.Length > 40)
            throw new NewSceneException($"\"{name}\" is not a scene name: a lower-case letter, then letters, digits or _ (40 at most), not a Lua keyword");
        if (name == SceneFiles.Startup) throw new NewSceneException($"\"{name}\" is the start-up screen's name");
        string module = name + "Scene";
        string scene = SceneFiles.PathIn(content, name);
        string script = Path.Combine(content, "lua", module + ".lua");
        string list = Path.Combine(content, SceneFiles.ListFile);
        string config = Path.Combine(content, "lua", ConfigModule);
        if (!Directory.Exists(Path.Combine(content, "lua"))) throw new NewSceneException($"\"{Path.GetFullPath(content)}\" is not a content source (it has no lua/ folder)");
        if (File.Exists(scene)) throw new NewSceneException($"scene \"{name}\" exists already ({Shown(content, scene)})");
        if (File.Exists(script)) throw new NewSceneException($"module \"{module}\" exists already ({Shown(content, script)})");
        if (SceneFiles.List(content).Contains(name)) throw new NewSceneException($"\"{name}\" is listed in {SceneFiles.ListFile} already");
        if (!File.Exists(config)) throw new NewSceneException($"{Shown(content, config)} is missing: the scene's texts and menu entry go there");

        string configText = File.ReadAllText(config);
        string info = LuaTableSource.Body(configText, "sceneInfo")
            ?? throw new NewSceneException($"{Shown(content, config)} has no `sceneInfo = {{ ... }}` table to list the scene in");
        // The `=` must follow the name at the start of a line, so `reef2 = {` does not count as an
        // entry for `reef`.
        if (Regex.IsMatch(info, @"(?m)^\s*" + name + @"\s*=")) throw new NewSceneException($"configMgr.sceneInfo has an entry \"{name}\" already");
        string language = LuaTableSource.Body(configText, "language")
            ?? throw new NewSceneException($"{Shown(content, config)} has no `language = {{ ... }}` table for the scene's texts");
        // Three of the keys share one offset, which must be free in all three blocks: with 2001
        // and 2102 taken, offsets 1 and 2 are out and the scene gets 2003, 2103 and 2203.
        var taken = LanguageKey().Matches(language).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToHashSet();
        // the game's blocks of keys: scene names 20xx, details 21xx, key help 22xx, status lines 30xx
        int slot = Enumerable.Range(1, 99).FirstOrDefault(k => !taken.Contains(2000 + k) && !taken.Contains(2100 + k) && !taken.Contains(2200 + k));
        // Looks through 3001 to 3999. `FirstOrDefault` gives 0 when nothing is free, and as 0 lies
        // outside both searched ranges it can only mean that.
        int status = Enumerable.Range(3001, 999).FirstOrDefault(k => !taken.Contains(k));
        if (slot == 0 || status == 0) throw new NewSceneException("configMgr.language has no free keys left for a scene's texts");
        string title = char.ToUpperInvariant(name[0]) + name[1..];

        string? edited = LuaTableSource.Append(configText, "language",
        [
            $"-- the {name} scene (shoal-tools new-scene)",
            $"[{2000 + slot}] = '{title}',",
            $"[{2100 + slot}] = 'A fish swims round; the arrow keys move it. Make it yours: scenes/{name}.scene.json, lua/{module}.lua',",
            $"[{2200 + slot}] = 'arrows: move the fish',",
            $"[{status}] = 'time %.1f s',",
        ]);
        // Works on the result of the first append, so one text carries both changes; a null from
        // either append ends in the refusal below.
        edited = edited is null ? null : LuaTableSource.Append(edited, "sceneInfo",
            [$"{name} = {{ name = {2000 + slot}, detail = {2100 + slot}, help = {2200 + slot} }},"]);
        if (edited is null || !Parses(edited))
            throw new NewSceneException($"{Shown(content, config)} could not be extended (its tables do not read as expected): add the texts and sceneInfo.{name} by hand");

        var values = new Dictionary<string, string>
        {
            ["$name"] = name, ["$Title"] = title + "Scene", ["$module"] = module,
            ["$statusKey"] = status.ToString(CultureInfo.InvariantCulture),
        };
        // Null records that the list did not exist, which the undo step needs to tell deleting the
        // file from restoring an empty one.
        string? listed = File.Exists(list) ? File.ReadAllText(list) : null;
        // A last line without a newline gets one first; otherwise `reef` after `cave` would become
        // the single name `cavereef`.
        string listText = (listed ?? "") + (listed is { Length: > 0 } && !listed.EndsWith('\n') ? "\n" : "") + name + "\n";
        // a write that fails (a full disk) takes back the ones before it: no half-made scene blocks the name
        var undo = new Stack<Action>();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(scene)!);
            // Each undo step is pushed before its write, so a file left half written is taken back
            // too; deleting a file that was never created does nothing.
            undo.Push(() => File.Delete(scene));
            File.WriteAllText(scene, Fill("scene.json.txt", values));
            undo.Push(() => File.Delete(script));
            File.WriteAllText(script, Fill("scene.lua.txt", values));
            undo.Push(() => { if (listed is null) File.Delete(list); else File.WriteAllText(list, listed); });
            File.WriteAllText(list, listText);
            undo.Push(() => File.WriteAllText(config, configText));
            File.WriteAllText(config, edited);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Undoes the newest write first. A step that fails on disk is passed over so the
            // remaining ones still run, and the rethrow reports the write that failed, not the
            // undo.
            while (undo.TryPop(out Action? step))
            {
                try { step(); } catch (Exception u) when (u is IOException or UnauthorizedAccessException) { }
            }
            throw;
        }
        return
        [
            $"{Shown(content, scene)}   the scene: a light, a camera, the seabed and a fish",
            $"{Shown(content, script)}   its script: start(root), onUpdate(dt), stop()",
            $"{Shown(content, list)}   lists it, so pack ships it",
            $"{Shown(content, config)}   its texts ({2000 + slot}, {2100 + slot}, {2200 + slot}, {status}) and its menu entry sceneInfo.{name}",
        ];
    }

    /// <summary>
    /// Keeps the content folder as the user typed it and uses forward slashes: `content` with its
    /// script gives `content/lua/reefScene.lua`.
    /// </summary>
    private static string Shown(string content, string path) => Path.Combine(content, Path.GetRelativePath(content, path)).Replace('\\', '/');

    // the edited module must still be Lua: it is loaded, not run
    private static bool Parses(string source)
    {
        // The text goes in as a global, so its quotes and line breaks need no escaping inside the
        // chunk.
        using var env = new LuaEnv();
        env.SetGlobal("source", source);
        // `load` only compiles and returns nil on a syntax error, so the comparison yields false
        // for a broken edit without running the module.
        return env.DoString("return load(source, 'configMgr') ~= nil")[0] is true;
    }

    /// <summary>
    /// Reads a template embedded in the assembly and swaps its placeholders for the values; a
    /// placeholder with no value stays in the text as it is.
    /// </summary>
    private static string Fill(string resource, Dictionary<string, string> values)
    {
        using Stream s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Tools.NewScene." + resource)
            ?? throw new InvalidOperationException($"the tools lack their {resource}");
        using var reader = new StreamReader(s, Encoding.UTF8);
        string text = reader.ReadToEnd();
        // longest first: $module is not read as $mod...
        foreach ((string key, string value) in values.OrderByDescending(kv => kv.Key.Length)) text = text.Replace(key, value, StringComparison.Ordinal);
        return text;
    }
}

/// <summary>A scene that cannot be made as asked; the message says why, and nothing was written.</summary>
public sealed class NewSceneException(string message) : Exception(message);
