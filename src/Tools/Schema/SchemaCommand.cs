/*
 * Collects the component types once and writes both schemas from that same list, so the two files
 * agree on the components. The exit code is 0 when both are written, 1 for a file failure and 2
 * for wrong arguments.
 */
using Engine;

namespace Tools.Schema;

/// <summary>`shoal-tools schema --out DIR`: the JSON Schemas of scene and template files, from the component types the game has.</summary>
public static class SchemaCommand
{
    public const string Usage = "shoal-tools schema --out DIR";

    public static int Run(string[] args)
    {
        if (args.Length != 2 || args[0] != "--out")
        {
            Console.Error.WriteLine("usage: " + Usage);
            return 2;
        }
        try
        {
            Directory.CreateDirectory(args[1]);
            IReadOnlyList<Type> components = SceneSchema.ComponentTypes();
            // The two files are written one after the other: if the second write fails, the new
            // scene schema stays and the result is 1.
            AtomicFile.WriteAllText(Path.Combine(args[1], SceneSchema.SceneFile), JsonText.Write(SceneSchema.Scene(components)) + "\n");
            AtomicFile.WriteAllText(Path.Combine(args[1], SceneSchema.TemplateFile), JsonText.Write(SceneSchema.Template(components)) + "\n");
            Console.WriteLine($"schemas of {components.Count} component types written to {args[1]}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("schema failed: " + e.Message);
            return 1;
        }
    }
}
