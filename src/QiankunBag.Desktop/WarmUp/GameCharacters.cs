using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace QiankunBag.Desktop;

/// <summary>
/// Every character the game can show from its own text: the content files and the string literals of
/// the game's assemblies. Fonts are loaded with all of them at once, so that a new text never makes a
/// size load again; only text from outside (a name, a server's message) can still bring a new one.
/// </summary>
internal static class GameCharacters
{
    public static HashSet<int> Collect(string contentFolder, IEnumerable<System.Reflection.Assembly> assemblies)
    {
        var set = new HashSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        void Add(string s)
        {
            foreach (var r in s.EnumerateRunes())
                if (r.Value >= 32 && !(r.Value is >= 0xD800 and <= 0xDFFF)) set.Add(r.Value);
        }
        if (Directory.Exists(contentFolder))
            foreach (var path in Directory.EnumerateFiles(contentFolder, "*.json", SearchOption.AllDirectories))
                Add(File.ReadAllText(path));
        // compiled ahead of time there are no types to look through nor IL to read: the code's characters
        // were listed beside the program when it was built (ListFile)
        if (JitWarmUp.Enabled) AddCode(assemblies, Add);
        else if (File.Exists(Path.Combine(AppContext.BaseDirectory, ListFile)))
            Add(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, ListFile)));
        return set;
    }

    /// <summary>The characters of the code, listed by the JIT build for the AOT one beside it (<see cref="ListOption"/>).</summary>
    public const string ListFile = "characters.txt";

    /// <summary><c>--list-characters FILE</c>: writes every character the game's code and content can show.</summary>
    public const string ListOption = "--list-characters";

    public static int WriteList(string file, IEnumerable<System.Reflection.Assembly> assemblies)
    {
        var text = new System.Text.StringBuilder();
        foreach (var c in Collect(QiankunBag.Game.ContentFolder.Locate(), assemblies).Order()) text.Append(char.ConvertFromUtf32(c));
        File.WriteAllText(file, text.ToString());
        return 0;
    }

    [System.Diagnostics.CodeAnalysis.RequiresUnreferencedCode("reads the game's types and IL")]
    [System.Diagnostics.CodeAnalysis.RequiresAssemblyFiles("reads the game's IL from its files")]
    private static void AddCode(IEnumerable<System.Reflection.Assembly> assemblies, Action<string> Add)
    {
        foreach (var asm in assemblies)
        {
            // texts in attributes too: the names of realms, statuses and buffs are enum descriptions
            foreach (var type in asm.GetTypes())
                foreach (var member in type.GetMembers(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic
                             | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly))
                    foreach (var a in member.GetCustomAttributesData())
                        foreach (var arg in a.ConstructorArguments)
                            if (arg.Value is string text) Add(text);
            if (string.IsNullOrEmpty(asm.Location) || !File.Exists(asm.Location)) continue;
            using var pe = new PEReader(File.OpenRead(asm.Location));
            if (!pe.HasMetadata) continue;
            var md = pe.GetMetadataReader();
            var h = MetadataTokens.UserStringHandle(1);
            int heap = md.GetHeapSize(HeapIndex.UserString);
            while (!h.IsNil && MetadataTokens.GetHeapOffset(h) < heap)
            {
                Add(md.GetUserString(h));
                h = md.GetNextHandle(h);
            }
        }
    }
}
