namespace Hearthvale;

/// Class names of the save file. Maps use the standard library's serializable dictionary form; core types are
/// named against the classic core library name so that every reader of the format finds them. Our own classes are
/// named by their layouts (SaveLayout), from the types themselves.
internal static class SaveFormatNames
{
    public const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    public static readonly string GameLibrary = typeof(SaveData).Assembly.FullName!;

    public static readonly string SaveDataClass = typeof(SaveData).FullName!;
    public static readonly string Vector3DataClass = typeof(Vector3Data).FullName!;
    public const string EnumValueMember = "value__";

    public const string DictionaryName = "System.Collections.Generic.Dictionary`2";
    public const string KeyValuePairName = "System.Collections.Generic.KeyValuePair`2";
    public const string VersionMember = "Version";
    public const string ComparerMember = "Comparer";
    public const string HashSizeMember = "HashSize";
    public const string PairsMember = "KeyValuePairs";
    public const string KeyMember = "key";
    public const string ValueMember = "value";

    public static string Core(string type) => "[" + type + ", " + CoreLibrary + "]";
    public static string Game(string type) => "[" + type + ", " + GameLibrary + "]";

    public static readonly string StringArg = Core("System.String");
    public static readonly string Int32Arg = Core("System.Int32");
    public static readonly string SingleArg = Core("System.Single");

    public static readonly string StringComparer =
        "System.Collections.Generic.GenericEqualityComparer`1[" + StringArg + "]";

    public static string EnumComparerOf(string enumArg) => "System.Collections.Generic.EnumEqualityComparer`1[" + enumArg + "]";

    public static NrbfClassLayout Vector3Layout => SaveLayout.Of<Vector3Data>().Metadata;

    /// A class name with the assemblies of its type arguments left out, so that a file from another build of the
    /// game (or from the old formatter) names the same map the same way.
    public static string WithoutAssemblies(string name)
    {
        int open = name.IndexOf('[');
        if (open < 0) return name;
        var sb = new System.Text.StringBuilder(name.Length);
        int depth = 0;
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (c == '[') depth++;
            else if (c == ']') depth--;
            else if (c == ',' && depth >= 2)
            {
                // Skip ", Assembly, Version=..." up to the bracket that closes this argument.
                int level = 0;
                for (; i + 1 < name.Length; i++)
                {
                    char n = name[i + 1];
                    if (n == '[') level++;
                    else if (n == ']') { if (level == 0) break; level--; }
                }
                continue;
            }
            sb.Append(c);
        }
        return sb.ToString();
    }
}
