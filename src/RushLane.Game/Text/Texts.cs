using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace RushLane.Game.Text;

/// <summary>
/// Every text the player sees, looked up by key in the table of the language in use (content/texts/*.json,
/// one flat JSON object of strings per language). "{0}" in a text stands for a number. English is built
/// in from the same file, so the game reads right even without the content folder; a key missing from
/// another language falls back to English. Log lines and analytics never go through here.
/// </summary>
public static class Texts
{
    public const string Folder = "texts";
    public const string English = "en";

    private static readonly Dictionary<string, string> s_english = LoadEnglish();
    private static readonly Dictionary<string, Dictionary<string, string>> s_tables = new(StringComparer.Ordinal) { [English] = s_english };
    private static Dictionary<string, string> s_current = s_english;

    public static string Language { get; private set; } = English;

    /// <summary>Grows by one on every change of language, so cached texts know to refresh.</summary>
    public static int Version { get; private set; }

    public static event Action? Changed;

    public static IReadOnlyCollection<string> Languages => s_tables.Keys;
    public static IReadOnlyCollection<string> Keys => s_english.Keys;

    public static string Get(string key) =>
        s_current.TryGetValue(key, out var t) ? t : s_english.TryGetValue(key, out var e) ? e : key;

    public static string Format(string key, long number) =>
        Get(key).Replace("{0}", number.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>Switches to a loaded language; false (and no change) for one that is not loaded.</summary>
    public static bool Use(string language)
    {
        if (!s_tables.TryGetValue(language, out var table))
            return false;
        if (language == Language)
            return true;
        Language = language;
        s_current = table;
        Version++;
        Changed?.Invoke();
        return true;
    }

    /// <summary>Loads every language of the content folder; problems read "file: key: reason".</summary>
    public static List<string> Load(string contentRoot)
    {
        var problems = new List<string>();
        var folder = Path.Combine(contentRoot, Folder);
        foreach (var (language, table) in Read(folder, problems))
        {
            if (language != English)
                s_tables[language] = table;
        }
        return problems;
    }

    /// <summary>
    /// Reads and checks the tables of a folder: each must be a flat object of strings with exactly English's
    /// keys and the same "{0}" in each text.
    /// </summary>
    public static List<(string language, Dictionary<string, string> table)> Read(string folder, List<string> problems)
    {
        var result = new List<(string, Dictionary<string, string>)>();
        // Without tables the game reads in its built-in English; that is no fault of a content folder.
        if (!Directory.Exists(folder))
            return result;
        foreach (var path in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            var name = $"{Folder}/{Path.GetFileName(path)}";
            if (!TryParse(File.ReadAllBytes(path), out var table, out var reason))
            {
                problems.Add($"{name}: (file): {reason}");
                continue;
            }
            foreach (var key in s_english.Keys)
            {
                if (!table.TryGetValue(key, out var text))
                    problems.Add($"{name}: {key}: missing");
                else if (text.Contains("{0}", StringComparison.Ordinal) != s_english[key].Contains("{0}", StringComparison.Ordinal))
                    problems.Add($"{name}: {key}: must {(s_english[key].Contains("{0}", StringComparison.Ordinal) ? "" : "not ")}hold {{0}} as the English text does");
                else if (text.Length == 0)
                    problems.Add($"{name}: {key}: empty");
            }
            foreach (var key in table.Keys)
            {
                if (!s_english.ContainsKey(key))
                    problems.Add($"{name}: {key}: not a key of the English table");
            }
            result.Add((Path.GetFileNameWithoutExtension(path), table));
        }
        return result;
    }

    private static bool TryParse(byte[] bytes, out Dictionary<string, string> table, out string reason)
    {
        table = new Dictionary<string, string>(StringComparer.Ordinal);
        reason = "";
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                reason = "the top level is not a JSON object";
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    reason = $"the value of \"{p.Name}\" is not a string";
                    return false;
                }
                table[p.Name] = p.Value.GetString()!;
            }
            return true;
        }
        catch (JsonException e)
        {
            reason = "not valid JSON: " + e.Message;
        }
        catch (InvalidOperationException)
        {
            reason = "not valid UTF-8 text";
        }
        return false;
    }

    private static Dictionary<string, string> LoadEnglish()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("RushLane.Game.texts.en.json")
            ?? throw new InvalidOperationException("the English text table is not built into the game");
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        if (!TryParse(ms.ToArray(), out var table, out var reason))
            throw new InvalidOperationException("the built-in English text table is damaged: " + reason);
        return table;
    }

    /// <summary>Tests: back to English only.</summary>
    internal static void Reset()
    {
        s_tables.Clear();
        s_tables[English] = s_english;
        Use(English);
    }
}
