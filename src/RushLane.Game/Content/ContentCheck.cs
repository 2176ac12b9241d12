namespace RushLane.Game.Content;

/// <summary>Validates every content file; each problem reads "file: field: reason".</summary>
public static class ContentCheck
{
    public static List<string> Run(string contentRoot)
    {
        if (!Directory.Exists(contentRoot))
            return [$"{contentRoot}: (folder): the content folder does not exist"];
        var problems = GameContent.Load(contentRoot).problems;
        problems.AddRange(Text.Texts.Load(contentRoot));
        return problems;
    }
}
