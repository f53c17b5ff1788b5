/*
 * Runs the command named by the first argument and hands it the arguments that follow, so each
 * command parses its own options. The returned int becomes the process exit code: 0 for success or
 * help, 2 for a usage error, 1 when packing fails. Packing is driven from here, while the other
 * commands return their own code from Run.
 */
using Engine;
using Tools.Pack;
using Tools.Serve;
using Tools.Site;

namespace Tools;

public static class Program
{
    /// <summary>
    /// Each command's usage line loses its "usage: " prefix and gains an indent, so "usage:
    /// shoal-tools keygen --out DIR" is listed as "  shoal-tools keygen --out DIR". A new command
    /// needs an entry here as well as a case in Main.
    /// </summary>
    private static readonly string Usage = "usage: shoal-tools <command> [options]\n" + string.Join("\n",
        new[] { PackOptions.Usage, Tools.Schema.SchemaCommand.Usage, SiteBuilder.Usage, KeyGenCommand.Usage, StaticSiteHost.Usage, Tools.Annotations.AnnotationsCommand.Usage, Tools.NewScene.NewSceneCommand.Usage, "shoal-tools --help" }
            .Select(u => "  " + u.Replace("usage: ", "", StringComparison.Ordinal)));

    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        switch (args[0])
        {
            case "--help" or "-h" or "help":
                Console.WriteLine(Usage);
                return 0;
            case "pack": return Pack(args[1..]);
            case "site": return SiteBuilder.Run(args[1..]);
            case "keygen": return KeyGenCommand.Run(args[1..]);
            case "serve": return StaticSiteHost.Run(args[1..]);
            case "schema": return Tools.Schema.SchemaCommand.Run(args[1..]);
            case "annotations": return Tools.Annotations.AnnotationsCommand.Run(args[1..]);
            case "new-scene": return Tools.NewScene.NewSceneCommand.Run(args[1..]);
            default:
                Console.Error.WriteLine($"unknown command \"{args[0]}\"\n{Usage}");
                return 2;
        }
    }

    private static int Pack(string[] args)
    {
        PackOptions options;
        try
        {
            // SettingsKey goes in as a callback, so Parse decides whether and with which settings
            // file it is called. An ArgumentException thrown inside it is also reported as a usage
            // error.
            options = PackOptions.Parse(args, SettingsKey);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"{e.Message}\n{PackOptions.Usage}");
            return 2;
        }
        try
        {
            PackPipeline.Default().Run(options);
            Console.WriteLine($"packed {options.Source} into {options.Out} (version {options.Version})");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.Security.Cryptography.CryptographicException)
        {
            // Exceptions outside the four filtered types are not caught here and end the process
            // with a stack trace.
            Console.Error.WriteLine("pack failed: " + e.Message);
            return 1;
        }
    }

    private static string? SettingsKey(string? settingsFile) =>
        AppSettings.Load(settingsFile).Get(GameSettings.EncodeKey.Key);
}
