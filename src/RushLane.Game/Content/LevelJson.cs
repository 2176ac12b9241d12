using System.Globalization;
using System.Text;
using System.Text.Json;

namespace RushLane.Game.Content;

/// <summary>
/// A level file's JSON tokens, before the values are read into the level types: every null (which the level types
/// cannot hold), and, when a message needs them, where each field stands (line and column) and what each value was
/// written as. The places are gathered only then: a good file pays for one plain pass over its tokens.
/// </summary>
internal sealed class LevelJson
{
    public readonly record struct Place(int line, int column)
    {
        public override string ToString() => $"line {line}, column {column}";
    }

    private readonly Dictionary<string, Place> _places = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _written = new(StringComparer.Ordinal);
    private readonly List<int> _lineStarts = [0];
    private readonly List<string> _nulls = new();
    private readonly byte[] _utf8;
    private readonly JsonReaderOptions _options;
    private bool _hasNull;
    private bool _mapped;

    private LevelJson(byte[] utf8, JsonReaderOptions options)
    {
        _utf8 = utf8;
        _options = options;
    }

    /// <summary>Fields whose value is null, in file order.</summary>
    public IReadOnlyList<string> nulls
    {
        get
        {
            if (_hasNull)
                Map();
            return _nulls;
        }
    }

    private sealed class Frame(string path, bool array)
    {
        public readonly string path = path;
        public readonly bool array = array;
        public int index;
        public string? property;
        public Place propertyPlace;
    }

    /// <summary>Scans the file; a syntax error is thrown as a <see cref="JsonException"/> with its line and column.</summary>
    public static LevelJson Scan(byte[] utf8, JsonReaderOptions options)
    {
        var json = new LevelJson(utf8, options);
        var reader = new Utf8JsonReader(utf8, options);
        while (reader.Read())
            json._hasNull |= reader.TokenType == JsonTokenType.Null;
        return json;
    }

    private void Map()
    {
        if (_mapped)
            return;
        _mapped = true;
        for (int i = 0; i < _utf8.Length; i++)
        {
            if (_utf8[i] == (byte)'\n')
                _lineStarts.Add(i + 1);
        }
        var json = this;
        var reader = new Utf8JsonReader(_utf8, _options);
        var stack = new List<Frame>();
        while (reader.Read())
        {
            var at = json.PlaceAt((int)reader.TokenStartIndex);
            if (reader.TokenType == JsonTokenType.PropertyName)
            {
                var top = stack[^1];
                top.property = reader.GetString();
                top.propertyPlace = at;
                continue;
            }
            if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray)
            {
                stack.RemoveAt(stack.Count - 1);
                if (stack.Count > 0 && stack[^1].array)
                    stack[^1].index++;
                continue;
            }
            string path = ValuePath(stack);
            // A member is placed at its name, where the designer looks for it; a list item at its value.
            json._places.TryAdd(path, stack.Count > 0 && !stack[^1].array ? stack[^1].propertyPlace : at);
            json._written[path] = Written(ref reader);
            if (reader.TokenType == JsonTokenType.Null)
                json._nulls.Add(path);
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
            {
                stack.Add(new Frame(path, reader.TokenType == JsonTokenType.StartArray));
                continue;
            }
            if (stack.Count > 0 && stack[^1].array)
                stack[^1].index++;
        }
    }

    private static string ValuePath(List<Frame> stack)
    {
        if (stack.Count == 0)
            return "";
        var top = stack[^1];
        if (top.array)
            return $"{top.path}[{top.index}]";
        return top.path.Length == 0 ? top.property ?? "" : $"{top.path}.{top.property}";
    }

    private static string Written(ref Utf8JsonReader r) => r.TokenType switch
    {
        JsonTokenType.String => $"text \"{Shorten(r.GetString() ?? "")}\"",
        JsonTokenType.Number => "the number " + Encoding.UTF8.GetString(r.ValueSpan),
        JsonTokenType.True => "true",
        JsonTokenType.False => "false",
        JsonTokenType.Null => "null",
        JsonTokenType.StartArray => "a list",
        _ => "an object",
    };

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    private Place PlaceAt(int offset)
    {
        int line = _lineStarts.BinarySearch(offset);
        if (line < 0)
            line = ~line - 1;
        int start = _lineStarts[line];
        return new Place(line + 1, Encoding.UTF8.GetCharCount(_utf8, start, offset - start) + 1);
    }

    /// <summary>Where a field stands; a field that is not in the file is placed at the nearest object holding it.</summary>
    public Place? PlaceOf(string field)
    {
        Map();
        for (string f = field; f.Length > 0; f = Parent(f))
        {
            if (_places.TryGetValue(f, out var p))
                return p;
        }
        return null;
    }

    public string? WrittenAs(string field)
    {
        Map();
        return _written.GetValueOrDefault(field);
    }

    private static string Parent(string field)
    {
        int cut = Math.Max(field.LastIndexOf('.'), field.LastIndexOf('['));
        return cut <= 0 ? "" : field[..cut];
    }

    /// <summary>The name among <paramref name="known"/> a slip of the keyboard most likely meant, if any is close.</summary>
    public static string? Closest(string written, IEnumerable<string> known)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var k in known)
        {
            if (string.Equals(written, k, StringComparison.Ordinal))
                return null;
            // A slip of case alone is the closest of all.
            int d = string.Equals(written, k, StringComparison.OrdinalIgnoreCase) ? 0 : Distance(written.ToLowerInvariant(), k.ToLowerInvariant()) + 1;
            if (d < bestDistance)
            {
                best = k;
                bestDistance = d;
            }
        }
        // Within a third of the word: "lenght" → "length", "colour" → "color", not "x" → "y".
        return best != null && bestDistance - 1 <= Math.Max(1, written.Length / 3) ? best : null;
    }

    private static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++)
            row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

    /// <summary>What a level type expects, as the designer reads it.</summary>
    public static string Expected(string dotNetType) => dotNetType switch
    {
        _ when dotNetType.StartsWith("System.Collections.Generic.List", StringComparison.Ordinal) => "a list",
        _ when dotNetType.Contains("System.Single[]", StringComparison.Ordinal) => "a list of numbers",
        _ when dotNetType.Contains("System.Single", StringComparison.Ordinal) => "a number",
        _ when dotNetType.Contains("System.Int32", StringComparison.Ordinal) => "a whole number",
        _ when dotNetType.Contains("System.String", StringComparison.Ordinal) => "text in quotes",
        _ => "an object { … }",
    };

    public static string Number(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>The field names of each level type, for "did you mean" on a misspelt field; read from the generated JSON code.</summary>
internal static class LevelFieldNames
{
    private static readonly Dictionary<string, string[]> s_byType = new Type[]
    {
        typeof(LevelFile), typeof(TrackSpec), typeof(PieceSpec), typeof(BridgeSpec), typeof(BordersSpec), typeof(FinishSpec),
        typeof(DecorationSpec), typeof(RivalSpec), typeof(PadSpec), typeof(CurveKeySpec), typeof(PickupSpec), typeof(SlowLineSpec),
        typeof(ArenaSpec), typeof(BossSpec),
    }.ToDictionary(t => t.FullName!, t => LevelJsonContext.Default.GetTypeInfo(t)?.Properties.Select(p => p.Name).ToArray() ?? [], StringComparer.Ordinal);

    public static string[] Of(string typeFullName) => s_byType.GetValueOrDefault(typeFullName) ?? [];
}
