using System.Reflection;
using Engine;

namespace Tools.Pack;

/// <summary>
/// scenes/NAME.scene.json: the scenes named by the source's scenes.txt, checked and copied as
/// they are. Every component type and field must exist, every value fit its field, every node
/// reference resolve in its tree and every asset reference in the bundles just packed; all faults
/// are reported together, each with file, line, node and field. The start-up scene is always
/// shipped: the source's own, or the default update screen when it has none.
/// </summary>
public sealed class SceneStep : IPackStep
{
    private const string DefaultStartupResource = "Tools.Pack.startup.scene.json";

    public string Name => "scenes";

    public void Run(PackContext context)
    {
        IReadOnlyList<string> listed = SceneFiles.List(context.Options.Source);
        var names = listed.Append(SceneFiles.Startup).Distinct(StringComparer.Ordinal).ToList();
        Directory.CreateDirectory(context.StagingPath(SceneFiles.Folder));
        var faults = new List<string>();
        using var bundles = new StagedBundles(context.Staging);
        foreach (string name in names)
        {
            if (!SceneFiles.IsPlainName(name))
            {
                faults.Add($"{SceneFiles.ListFile}: \"{name}\" is not a plain scene name");
                continue;
            }
            string source = SceneFiles.PathIn(context.Options.Source, name);
            string text;
            if (File.Exists(source)) text = File.ReadAllText(source);
            else if (name == SceneFiles.Startup) (text, source) = (DefaultStartup(), "default start-up scene");
            else
            {
                faults.Add($"{SceneFiles.ListFile}: scene \"{name}\" has no source {SceneFiles.RelativePath(name)}");
                continue;
            }
            try
            {
                faults.AddRange(SceneData.Parse(text, PackContext.Shown(source)).Check(bundles));
            }
            catch (FormatException e)
            {
                faults.Add(e.Message);
                continue;
            }
            File.WriteAllText(context.StagingPath(SceneFiles.RelativePath(name)), text);
            context.Report($"scene {SceneFiles.RelativePath(name)}{(File.Exists(SceneFiles.PathIn(context.Options.Source, name)) ? "" : " (default)")}");
        }
        string folder = Path.Combine(context.Options.Source, SceneFiles.Folder);
        if (Directory.Exists(folder))
        {
            foreach (string file in Directory.GetFiles(folder, "*" + SceneFiles.Extension).Order(StringComparer.Ordinal))
            {
                string name = SceneFiles.NameOf(file);
                if (!names.Contains(name)) context.Report($"scene {SceneFiles.RelativePath(name)} is not in {SceneFiles.ListFile}: not shipped");
            }
        }
        if (faults.Count > 0) throw new InvalidOperationException("the scenes do not check:\n" + string.Join("\n", faults));
        File.WriteAllLines(context.StagingPath(SceneFiles.ListFile), names);
    }

    public static string DefaultStartup()
    {
        using Stream s = Assembly.GetExecutingAssembly().GetManifestResourceStream(DefaultStartupResource)
            ?? throw new InvalidOperationException("the default start-up scene is missing from the tools");
        using var reader = new StreamReader(s);
        return reader.ReadToEnd();
    }
}
