/*
 * Parses the command line, saves the texts from AnnotationWriter into the output folder, then
 * writes the luacheck configuration built by LuacheckConfig from the same binding set. The exit
 * code is 0 on success, 1 when a file or folder cannot be used and 2 for a wrong command line.
 */
using System.Text;

namespace Tools.Annotations;

/// <summary>
/// `shoal-tools annotations --out DIR`: writes the editor annotations for what scripts can reach, and
/// the luacheck configuration for the modules of the content source (.luacheckrc in the working
/// folder, where `luacheck content/lua` finds it).
/// </summary>
public static class AnnotationsCommand
{
    public const string Usage = "usage: shoal-tools annotations --out DIR [--source CONTENT (default content)] [--luacheckrc FILE (default .luacheckrc)]";

    public static int Run(string[] args)
    {
        CommandOptions options;
        try
        {
            options = CommandOptions.Parse(args, Usage, "out", "source", "luacheckrc");
            // Asked for here, inside the usage handler, so that a missing --out is reported before
            // any folder or file is made.
            options.Require("out");
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"{e.Message}\n{e.Usage}");
            return 2;
        }
        try
        {
            string output = Path.GetFullPath(options.Require("out"));
            Directory.CreateDirectory(output);
            IReadOnlyDictionary<string, string> files = new AnnotationWriter(CLuaBindings.Set).Write();
            // Existing files of the same names are overwritten and others in the folder stay.
            // UTF8Encoding(false) leaves out the byte order mark.
            foreach ((string name, string text) in files)
                File.WriteAllText(Path.Combine(output, name), text, new UTF8Encoding(false));
            Console.WriteLine($"wrote {files.Count} annotation files into {output}");
            // A folder that does not exist is no error: the configuration then lists no module
            // globals.
            string lua = Path.Combine(options.Get("source") ?? "content", "lua");
            string config = Path.GetFullPath(options.Get("luacheckrc") ?? LuacheckConfig.FileName);
            File.WriteAllText(config, new LuacheckConfig(CLuaBindings.Set).Write(lua), new UTF8Encoding(false));
            Console.WriteLine($"wrote the luacheck configuration {config} (the modules' globals from {Path.GetFullPath(lua)})");
            // Reached only after both outputs are written; a failure in the second leaves the
            // annotation files in place.
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("annotations failed: " + e.Message);
            return 1;
        }
    }
}
