using Hearthvale.Engine;

namespace Hearthvale;

/// The content check with the game's set-up: each scene opens in its own world over a fresh record that
/// is never written, so checking reads and changes no save of the player's and no other world's record.
public static class GameContentCheck
{
    public const string RecordName = "content-check";

    public static ContentCheck Create(ContentDatabase content) => new(content)
    {
        PrepareWorld = _ => SaveData.NewGame(RecordName),
    };

    /// The check-content command: every problem as file:line: field: message, then 1; or a summary and 0.
    /// A folder that does not exist is 2.
    public static int Run(string? folder, TextWriter output, TextWriter error)
    {
        var root = string.IsNullOrWhiteSpace(folder) ? ContentDatabase.FindContentRoot() : folder;
        if (!Directory.Exists(root))
        {
            error.WriteLine("check-content: no folder " + root);
            return 2;
        }
        var check = Create(new ContentDatabase(root));
        var problems = check.Run();
        foreach (var p in problems) output.WriteLine(Located(p, root));
        if (problems.Count > 0)
        {
            error.WriteLine($"check-content: {problems.Count} problem{(problems.Count == 1 ? "" : "s")} in {root}");
            return 1;
        }
        output.WriteLine(check.Summary());
        return 0;
    }

    /// The problem with its file as a path from the working folder, so editors and terminals can open it.
    public static string Located(ContentError problem, string root)
    {
        var full = Path.Combine(root, problem.File);
        if (problem.File.Length == 0 || !File.Exists(full)) return problem.ToString();
        return (problem with { File = Path.GetRelativePath(Directory.GetCurrentDirectory(), full).Replace('\\', '/') }).ToString();
    }
}
