/*
 * Checks the arguments, has AnnotationWriter build the texts in memory and writes them into the
 * given directory, returning 0 on success, 1 when file access fails and 2 on wrong usage.
 */
using System.Text;

namespace Tools.Annotations;

/// <summary>`shoal-tools annotations --out DIR`: writes the editor annotations for what scripts can reach.</summary>
public static class AnnotationsCommand
{
    public const string Usage = "usage: shoal-tools annotations --out DIR";

    public static int Run(string[] args)
    {
        // Matches exactly two arguments, the literal --out and a non-empty path.
        if (args is not ["--out", { Length: > 0 } dir])
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            string output = Path.GetFullPath(dir);
            Directory.CreateDirectory(output);
            IReadOnlyDictionary<string, string> files = new AnnotationWriter(CLuaBindings.Set).Write();
            // Files of the same name are overwritten and others stay. The encoding argument leaves
            // out the byte order mark.
            foreach ((string name, string text) in files)
                File.WriteAllText(Path.Combine(output, name), text, new UTF8Encoding(false));
            Console.WriteLine($"wrote {files.Count} annotation files into {output}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("annotations failed: " + e.Message);
            return 1;
        }
    }
}
