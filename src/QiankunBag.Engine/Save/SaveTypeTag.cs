namespace QiankunBag.Engine;

/// <summary>
/// The short type name written beside each saved value, so a key loaded as another type is caught instead
/// of being read into something it never was. Names leave out namespaces and assembly versions: moving a
/// record to another namespace must not orphan a player's progress.
/// </summary>
internal static class SaveTypeTag
{
    private static readonly Dictionary<Type, string> Keywords = new()
    {
        [typeof(bool)] = "bool",
        [typeof(byte)] = "byte",
        [typeof(sbyte)] = "sbyte",
        [typeof(short)] = "short",
        [typeof(ushort)] = "ushort",
        [typeof(int)] = "int",
        [typeof(uint)] = "uint",
        [typeof(long)] = "long",
        [typeof(ulong)] = "ulong",
        [typeof(float)] = "float",
        [typeof(double)] = "double",
        [typeof(decimal)] = "decimal",
        [typeof(char)] = "char",
        [typeof(string)] = "string",
    };

    public static string Of(Type type)
    {
        // int? and int are one kind of value on disk; a null simply has no number
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null) type = underlying;

        if (Keywords.TryGetValue(type, out var keyword)) return keyword;
        if (type.IsArray) return Of(type.GetElementType()!) + "[]";
        if (type.IsGenericType)
        {
            var name = type.Name;
            var tick = name.IndexOf('`');
            if (tick >= 0) name = name[..tick];
            return name + "<" + string.Join(",", type.GetGenericArguments().Select(Of)) + ">";
        }
        return type.Name;
    }
}
