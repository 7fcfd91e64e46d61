namespace QiankunBag.Engine;

/// <summary>One named file of a <see cref="SaveStore"/>: its keys in memory and what became of them on disk.</summary>
internal sealed class SaveFile(string name, string? path)
{
    public string Name { get; } = name;
    /// <summary>Where it lives on disk, or null for a store in memory.</summary>
    public string? Path { get; } = path;
    public Dictionary<string, SaveEntry> Keys { get; } = new(StringComparer.Ordinal);
    public bool Writable { get; set; } = true;
    public bool ToldNotWritable { get; set; }
    /// <summary>Changes in memory that are not on disk.</summary>
    public bool Pending { get; set; }
    /// <summary>Why they are not.</summary>
    public SaveProblem? Problem { get; set; }
    /// <summary>A copy of the file from before this session's changes lies beside it.</summary>
    public bool CopyKept { get; set; }
    /// <summary>The bytes the file held when it was read, until a copy of them has been kept aside.</summary>
    public byte[]? Original { get; set; }
    /// <summary>The number of the latest bytes handed to the writer.</summary>
    public long Version { get; set; }
}
