namespace RushLane.Game.Content;

/// <summary>Validates every content file; each problem reads "file: field: reason".</summary>
public static class ContentCheck
{
    /// <param name="levelsDir">The folder that would be played instead of the content folder's levels/, if any.</param>
    public static List<string> Run(string contentRoot, string? levelsDir = null) => Check(contentRoot, levelsDir).problems;

    /// <summary>The refusals and the playability warnings of the level files that would be played.</summary>
    public static (List<string> problems, List<string> warnings) Check(string contentRoot, string? levelsDir = null)
    {
        if (levelsDir == null && !Directory.Exists(contentRoot))
            return ([$"{contentRoot}: (folder): the content folder does not exist"], []);
        if (levelsDir != null && !Directory.Exists(levelsDir))
            return ([$"{levelsDir}: (folder): the levels folder does not exist"], []);
        var content = GameContent.Load(contentRoot, levelsDir);
        if (Directory.Exists(contentRoot))
            content.problems.AddRange(Text.Texts.Load(contentRoot));
        return (content.problems, content.warnings);
    }
}
