/*
 * Fills event texts with current values from the saved game and the event manager. ReplaceCodes
 * finds the bracketed codes by regex and asks GetCodeValue for the text of each. Without a save or
 * a manager, numbers become 0 and the other kinds become empty text.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Hearthvale.Events;

/// Replaces the codes of event variables and targets in texts: [i:key], [f:key], [s:key], [t:key].
public static partial class EventTool
{
    /// <summary>
    /// One word character, a colon, then word characters only: [i:my-key] does not match and stays
    /// in the text as written.
    /// </summary>
    [GeneratedRegex(@"\[\w:\w+\]")]
    private static partial Regex CodePattern();

    public static string ReplaceCodes(string? txt)
    {
        if (string.IsNullOrEmpty(txt)) return txt ?? "";
        var matches = CodePattern().Matches(txt);
        if (matches.Count == 0) return txt;
        foreach (Match m in matches)
            txt = txt.Replace(m.Value, GetCodeValue(m.Value), StringComparison.Ordinal);
        return txt;
    }

    public static string GetCodeValue(string? code)
    {
        if (code == null || code.Length < 3 || !code.Contains(':')) return "";
        // For [i:gold] this leaves i:gold, which splits into kind i and key gold.
        var inner = code[1..^1];
        int colon = inner.IndexOf(':');
        var kind = inner[..colon].ToLowerInvariant();
        var key = inner[(colon + 1)..];
        var data = SaveEventData.Get();
        // numbers are written the same on every machine, whatever its language
        return kind switch
        {
            "i" => (data?.GetCustomInt(key) ?? 0).ToString(CultureInfo.InvariantCulture),
            "f" => (data?.GetCustomFloat(key) ?? 0f).ToString(CultureInfo.InvariantCulture),
            "s" => data?.GetCustomString(key) ?? "",
            "t" => EventManager.Get()?.GetTargetTitle(key) ?? "",
            _ => "",
        };
    }
}
