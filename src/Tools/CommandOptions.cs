namespace Tools;

/// <summary>"--name value" options of one command; anything else is a usage error naming the command.</summary>
public sealed class CommandOptions
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly string _usage;

    private CommandOptions(string usage) => _usage = usage;

    /// <summary>Reads the options; throws <see cref="UsageException"/> for an unknown, repeated or valueless option.</summary>
    public static CommandOptions Parse(IReadOnlyList<string> args, string usage, params string[] known)
    {
        var options = new CommandOptions(usage);
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (!name.StartsWith("--", StringComparison.Ordinal) || Array.IndexOf(known, name[2..]) < 0)
                throw new UsageException($"unknown option \"{name}\"", usage);
            if (i + 1 >= args.Count) throw new UsageException($"option \"{name}\" needs a value", usage);
            if (!options._values.TryAdd(name[2..], args[++i])) throw new UsageException($"option \"{name}\" given twice", usage);
        }
        return options;
    }

    public string? Get(string name) => _values.TryGetValue(name, out string? v) ? v : null;

    public string Require(string name) =>
        Get(name) ?? throw new UsageException($"option \"--{name}\" is required", _usage);
}

/// <summary>A command line that cannot be carried out; the message and the usage go to standard error.</summary>
public sealed class UsageException(string message, string usage) : Exception(message)
{
    public string Usage { get; } = usage;
}
