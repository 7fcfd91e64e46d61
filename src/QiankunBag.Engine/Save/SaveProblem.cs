namespace QiankunBag.Engine;

/// <summary>
/// Why changes are not on disk (<see cref="SaveStore.WriteProblem"/>). The store only names the reason; the
/// game says it to the player in its own words.
/// </summary>
public enum SaveProblem
{
    /// <summary>The write failed for a reason the store cannot tell.</summary>
    CannotWrite,
    /// <summary>The data folder is read-only or not the player's to write.</summary>
    FolderNotWritable,
    /// <summary>The disk is full.</summary>
    DiskFull,
    /// <summary>The file could not be read, so it is not written over.</summary>
    CannotRead,
    /// <summary>The file would grow past <see cref="SaveStore.MaxFileBytes"/>, or was found bigger.</summary>
    TooLarge,
    /// <summary>The save is a device, a pipe or a folder rather than a file.</summary>
    NotAFile,
    /// <summary>The file is damaged and could not be moved aside.</summary>
    DamagedNotMovable,
}
