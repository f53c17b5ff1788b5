using System.Text.RegularExpressions;
using Engine;
using Tools.Generate;

namespace Tools.Bundles;

/// <summary>
/// Builds one bundle file per folder of bundle sources and the manifest bundle
/// "StreamingAssets" that lists their dependencies. A folder's name is its bundle's name; its
/// file "dependencies.txt" names the bundles it needs, one a line. Every other file becomes a
/// resource named after the file, its kind told by the extension (see <see cref="BundleSource"/>);
/// .synth files are sounds the named generator makes.
/// </summary>
public static partial class BundlePacker
{
    public const string DependencyFile = BundleSource.DependencyFile;
    public const string ManifestBundle = "StreamingAssets";

    [GeneratedRegex("^[a-z0-9_]+$")]
    private static partial Regex BundleNamePattern();

    /// <summary>Packs every bundle under the source folder into the output folder; gives the files written, relative to it.</summary>
    public static IReadOnlyList<string> Pack(string sourceDir, string outputDir, Action<string>? report = null)
    {
        var folders = Directory.Exists(sourceDir)
            ? Directory.GetDirectories(sourceDir).Order(StringComparer.Ordinal).ToArray()
            : [];
        var dependencies = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (string folder in folders)
        {
            string name = Path.GetFileName(folder);
            if (!BundleNamePattern().IsMatch(name) || name == ManifestBundle.ToLowerInvariant())
                throw new InvalidOperationException($"bundle folder \"{folder}\": a bundle name is lower-case letters, digits and \"_\" (and not \"{ManifestBundle}\")");
            dependencies[name] = ReadDependencies(Path.Combine(folder, DependencyFile));
        }

        AssetBundleManifest manifest = Manifest(dependencies);
        var written = new List<string>();
        Directory.CreateDirectory(outputDir);
        foreach (string folder in folders)
        {
            string name = Path.GetFileName(folder);
            AssetBundleWriter writer = BuildBundle(name, folder);
            writer.Save(Path.Combine(outputDir, name));
            written.Add(name);
            report?.Invoke($"bundle {name}: {writer.Count} resources");
        }
        var manifestWriter = new AssetBundleWriter(ManifestBundle);
        manifestWriter.AddManifest(manifest);
        manifestWriter.Save(Path.Combine(outputDir, ManifestBundle));
        written.Add(ManifestBundle);
        report?.Invoke($"manifest: {dependencies.Count} bundles");
        return written;
    }

    private static IReadOnlyList<string> ReadDependencies(string file)
    {
        if (!File.Exists(file)) return [];
        return File.ReadAllLines(file)
            .Select(l => l.Trim())
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .ToArray();
    }

    private static AssetBundleManifest Manifest(Dictionary<string, IReadOnlyList<string>> dependencies)
    {
        foreach ((string bundle, IReadOnlyList<string> deps) in dependencies)
        {
            foreach (string d in deps)
            {
                if (!dependencies.ContainsKey(d)) throw new InvalidOperationException($"bundle \"{bundle}\" ({DependencyFile}) needs \"{d}\", which is no bundle folder");
                if (d == bundle) throw new InvalidOperationException($"bundle \"{bundle}\" ({DependencyFile}) names itself");
            }
        }
        var manifest = new AssetBundleManifest(dependencies);
        foreach (string bundle in manifest.GetAllAssetBundles())
        {
            if (manifest.GetDependencyCycle(bundle) is string cycle)
                throw new InvalidOperationException($"bundle dependencies form a cycle: {cycle}");
        }
        return manifest;
    }

    private static AssetBundleWriter BuildBundle(string name, string folder) =>
        BundleSource.Build(name, folder, new Dictionary<string, Func<string, byte[]>> { [".synth"] = file => SoundSynth.Wav(Generator(file)) });

    /// <summary>A .synth file names its generator on its first line that is not blank or a "#" comment.</summary>
    private static string Generator(string file) =>
        File.ReadAllLines(file).Select(l => l.Trim()).FirstOrDefault(l => l.Length > 0 && !l.StartsWith('#'))
        ?? throw new FormatException("names no sound generator");
}
