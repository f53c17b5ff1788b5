/*
 * Encrypts the source's Lua modules one by one with the pack's key and writes the cipher text into
 * the staging folder under the same file names. A source without a lua folder is reported and does
 * not stop the pack.
 */
namespace Tools.Pack;

/// <summary>Every Lua module of source/lua/ encrypted, as the Lua host reads it, into lua/ (file name = module name + ".lua").</summary>
public sealed class ScriptStep : IPackStep
{
    public string Name => "scripts";

    public void Run(PackContext context)
    {
        string from = context.SourcePath("lua");
        if (!Directory.Exists(from))
        {
            context.Report("scripts: no lua/ folder in the source");
            return;
        }
        // The listing below reads only the top level, so a module in a subfolder would be left out
        // without notice; one subfolder therefore stops the pack.
        string nested = Directory.GetDirectories(from).FirstOrDefault() ?? "";
        if (nested.Length > 0)
            throw new InvalidDataException($"\"{nested}\": modules live directly in lua/ (a module a.b is the file lua/a.b.lua)");
        string to = context.StagingPath("lua");
        Directory.CreateDirectory(to);
        int count = 0;
        foreach (string file in Directory.GetFiles(from, "*.lua").Order(StringComparer.Ordinal))
        {
            string cipher = CUtility.DesEncrypt(File.ReadAllBytes(file), context.Options.Key);
            File.WriteAllText(Path.Combine(to, Path.GetFileName(file)), cipher);
            count++;
        }
        context.Report($"scripts: {count} modules encrypted");
    }
}
