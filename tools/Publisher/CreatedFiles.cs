namespace Publisher;

/// <summary>
/// The files and folders that one run made where there were none, so that an interrupted run can take away what
/// it had begun and leave the output as it found it. Files that were there already are never removed.
/// </summary>
internal sealed class CreatedFiles
{
    private readonly List<string> _files = new();
    private readonly List<string> _folders = new();

    /// <summary>Notes <paramref name="path"/> if it does not exist yet, and makes its folder, noting each folder it makes.</summary>
    public void Add(string path)
    {
        var full = Path.GetFullPath(path);
        var missing = new Stack<string>();
        for (var folder = Path.GetDirectoryName(full); folder is not null && !Directory.Exists(folder); folder = Path.GetDirectoryName(folder))
            missing.Push(folder);
        foreach (var folder in missing)
        {
            Directory.CreateDirectory(folder);
            _folders.Add(folder);
        }
        if (!File.Exists(full))
            _files.Add(full);
    }

    /// <summary>Removes the noted files, then the noted folders that are empty, deepest first.</summary>
    public void Remove()
    {
        foreach (var file in _files)
            File.Delete(file);
        for (var i = _folders.Count - 1; i >= 0; i--)
            if (Directory.Exists(_folders[i]) && !Directory.EnumerateFileSystemEntries(_folders[i]).Any())
                Directory.Delete(_folders[i]);
    }
}
