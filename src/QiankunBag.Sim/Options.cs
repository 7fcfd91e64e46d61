/*
 * Splits the arguments once, in the constructor, into positionals and a map from option name to
 * value. Flag, Get and Int look names up there and note each in _used, so CheckAllUsed has to come
 * after every lookup a command makes: a name not yet asked for counts as unknown.
 */
namespace QiankunBag.Sim;

/// <summary>The command line after the command: positional arguments, --name value pairs and --flags.</summary>
internal sealed class Options
{
    private readonly Dictionary<string, string?> _named = new(StringComparer.Ordinal);
    private readonly HashSet<string> _used = new(StringComparer.Ordinal);
    public List<string> Positional { get; } = new();

    public Options(IEnumerable<string> args, params string[] flags)
    {
        var list = args.ToList();
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (!a.StartsWith("--", StringComparison.Ordinal))
            {
                Positional.Add(a);
                continue;
            }
            var name = a[2..];
            // A flag takes no value and is stored as null. Any other option consumes the next
            // argument through ++i, so its value never lands in Positional; a repeated option
            // keeps the last value.
            if (flags.Contains(name)) _named[name] = null;
            else if (i + 1 < list.Count) _named[name] = list[++i];
            else throw new UsageException($"--{name} needs a value");
        }
    }

    public bool Flag(string name) => _used.Add(name) && _named.ContainsKey(name) || _named.ContainsKey(name);

    public string? Get(string name)
    {
        _used.Add(name);
        return _named.GetValueOrDefault(name);
    }

    public int Int(string name, int fallback)
    {
        var v = Get(name);
        if (v == null) return fallback;
        return int.TryParse(v, out var n) ? n : throw new UsageException($"--{name} wants a whole number, not '{v}'");
    }

    /// <summary>Refuses options nobody asked for, so a typo is not silently ignored.</summary>
    public void CheckAllUsed()
    {
        var unknown = _named.Keys.Where(k => !_used.Contains(k)).ToList();
        if (unknown.Count > 0) throw new UsageException("unknown option " + string.Join(", ", unknown.Select(k => "--" + k)));
    }
}
