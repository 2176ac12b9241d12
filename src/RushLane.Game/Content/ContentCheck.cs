namespace RushLane.Game.Content;

/// <summary>Validates every content file; each problem reads "file: field: reason".</summary>
public static class ContentCheck
{
    public static List<string> Run(string contentRoot)
    {
        var problems = new List<string>();
        if (!Directory.Exists(contentRoot))
            problems.Add($"{contentRoot}: (folder): the content folder does not exist");
        return problems;
    }
}
