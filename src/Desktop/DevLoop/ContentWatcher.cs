using System.Collections.Concurrent;

namespace Desktop.DevLoop;

/// <summary>
/// Watches a content source folder and hands out each changed file once it has been quiet for a
/// moment, so an editor's save (often several writes) becomes one change.
/// </summary>
internal sealed class ContentWatcher : IDisposable
{
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(60);

    private readonly FileSystemWatcher _watcher;
    private readonly ConcurrentDictionary<string, DateTime> _changed = new(StringComparer.Ordinal);

    public ContentWatcher(string folder)
    {
        Folder = Path.GetFullPath(folder);
        if (!Directory.Exists(Folder)) throw new DirectoryNotFoundException($"content folder \"{folder}\" does not exist");
        _watcher = new FileSystemWatcher(Folder)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        _watcher.Changed += (_, e) => Touch(e.FullPath);
        _watcher.Created += (_, e) => Touch(e.FullPath);
        _watcher.Renamed += (_, e) => Touch(e.FullPath);
        _watcher.EnableRaisingEvents = true;
    }

    public string Folder { get; }

    private void Touch(string path)
    {
        if (File.Exists(path)) _changed[path] = DateTime.UtcNow;
    }

    /// <summary>Files changed and quiet since, relative to the folder with "/".</summary>
    public List<string> TakeSettled()
    {
        var settled = new List<string>();
        DateTime now = DateTime.UtcNow;
        foreach ((string path, DateTime at) in _changed)
        {
            if (now - at < Quiet || !_changed.TryRemove(new KeyValuePair<string, DateTime>(path, at))) continue;
            settled.Add(Path.GetRelativePath(Folder, path).Replace('\\', '/'));
        }
        settled.Sort(StringComparer.Ordinal);
        return settled;
    }

    public void Dispose() => _watcher.Dispose();
}
