using RushLane.Engine;

namespace RushLane.Game.Content;

/// <summary>The game's data read from the content folder: the level catalogue, in play order.</summary>
public sealed class GameContent
{
    public readonly List<ObjectTemplate> levels = new();
    /// <summary>The file each level was read from ("03-lane-change.json"), parallel to <see cref="levels"/>.</summary>
    public readonly List<string> levelFiles = new();
    /// <summary>A hash of each level as parsed (layout and comments aside), in catalogue order.</summary>
    public readonly List<string> levelHashes = new();
    /// <summary>Every problem found, as "file: field: reason"; a refused file is left out of the catalogue.</summary>
    public readonly List<string> problems = new();
    /// <summary>Playability warnings of the files that load ("warning: file: field: reason"); those levels still play.</summary>
    public readonly List<string> warnings = new();

    public static GameContent Load(string contentRoot, string? levelsDir = null)
    {
        var content = new GameContent();
        var folder = levelsDir ?? Path.Combine(contentRoot, LevelLoader.LevelsFolder);
        var files = LevelLoader.LevelFilesIn(folder);
        if (files.Length == 0)
            content.problems.Add($"{folder}: (folder): holds no level file (*.json); the game needs at least one level");
        foreach (var path in files)
        {
            var result = LevelLoader.Load(path);
            content.warnings.AddRange(result.warnings);
            if (!result.ok)
            {
                content.problems.AddRange(result.problems);
                continue;
            }
            content.Add(result.level!, Path.GetFileNameWithoutExtension(path), Path.GetFileName(path));
        }
        return content;
    }

    public void Add(LevelFile file, string fallbackName, string? fileName = null)
    {
        levels.Add(LevelBuilder.Template(file, file.name ?? fallbackName));
        levelFiles.Add(fileName ?? fallbackName);
        levelHashes.Add(Hash(System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(file, LevelJsonContext.Default.LevelFile)));
    }

    /// <summary>One hash over the catalogue: a recording is played back only on the content it was made with.</summary>
    public string Hash() => Hash(System.Text.Encoding.UTF8.GetBytes(string.Join("\n", levelFiles.Zip(levelHashes, (f, h) => f + " " + h))));

    private static string Hash(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes))[..16];
}
