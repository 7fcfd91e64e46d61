using System.Text.Json;

namespace QiankunBag.Game;

/// <summary>Finds the content folder and reads its JSON files with one set of reading rules.</summary>
public static class ContentFolder
{
    /// <summary>Comments and trailing commas are allowed: these files are edited by hand.</summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PropertyNameCaseInsensitive = false,
        IncludeFields = true,
        TypeInfoResolver = ContentJson.Default,
    };

    /// <summary>
    /// The content folder: the given one, else QIANKUN_CONTENT, else the first "content" folder found
    /// walking up from the program's folder (so tests and the desktop program find the repository's).
    /// </summary>
    public static string Locate(string? explicitFolder = null)
    {
        if (!string.IsNullOrEmpty(explicitFolder)) return Path.GetFullPath(explicitFolder);
        var env = Environment.GetEnvironmentVariable("QIANKUN_CONTENT");
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(candidate, "README.md"))) return candidate;
        }
        throw new ContentException("content", "(folder)", "no content folder found beside the program or above it; pass one explicitly");
    }

    /// <summary>Reads and parses one JSON file of the content folder; a malformed file is a ContentException.</summary>
    public static T Read<T>(string folder, string relativePath)
    {
        var path = Path.Combine(folder, relativePath);
        if (!File.Exists(path)) throw new ContentException(relativePath, "(file)", "file is missing");
        try
        {
            // a type ContentJson does not list is a NotSupportedException: a fault of the program, not the file
            return JsonSerializer.Deserialize(File.ReadAllText(path), (System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>)Json.GetTypeInfo(typeof(T)))
                   ?? throw new ContentException(relativePath, "(file)", "file is empty (null)");
        }
        catch (JsonException e)
        {
            throw new ContentException(relativePath, e.Path ?? "(file)", $"malformed JSON at line {(e.LineNumber ?? 0) + 1}: {e.Message}", e);
        }
    }
}
