namespace PackageBuilder;

/// <summary>
/// A working copy of a folder, made beside it, that takes the folder's place in one move when committed. Until
/// then the folder stays as it was; a copy that is not committed is deleted.
/// </summary>
internal sealed class StagedFolder : IDisposable
{
    private readonly string _target;
    private bool _committed;

    public StagedFolder(string target)
    {
        _target = Path.GetFullPath(target).TrimEnd(Path.DirectorySeparatorChar);
        if (File.Exists(_target))
            throw new IOException($"{_target} is a file, not a folder.");
        var parent = Path.GetDirectoryName(_target) ?? throw new IOException($"{_target} has no parent folder to build it in.");
        Directory.CreateDirectory(parent);
        // Beside the folder, so the move is a rename on the same file system.
        Folder = Path.Combine(parent, $".{Path.GetFileName(_target)}.building-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Folder);
        try
        {
            Folders.CopyTree(_target, Folder);
        }
        catch
        {
            Directory.Delete(Folder, recursive: true);
            throw;
        }
    }

    public string Folder { get; }

    public void Commit()
    {
        if (!Directory.Exists(_target))
        {
            Directory.Move(Folder, _target);
            _committed = true;
            return;
        }
        var previous = Path.Combine(Path.GetDirectoryName(_target)!, $".{Path.GetFileName(_target)}.previous-{Guid.NewGuid():N}");
        Directory.Move(_target, previous);
        try
        {
            Directory.Move(Folder, _target);
        }
        catch
        {
            Directory.Move(previous, _target);
            throw;
        }
        _committed = true;
        Directory.Delete(previous, recursive: true);
    }

    public void Dispose()
    {
        if (!_committed && Directory.Exists(Folder))
            Directory.Delete(Folder, recursive: true);
    }
}
