/*
 * Finds level files and turns one into either a LevelFile or a list of problems worded for the
 * designer. Load refuses links that lead out of the folder, reads the bytes under a size limit and
 * hands them to Parse. Parse scans the JSON for the places of its fields, deserializes it, runs
 * Checker and, when no problem was found, lets Playability add warnings. Faults in reading or in
 * the JSON end the run at once, while Checker collects as many as it can. TrackLayout sets the
 * pieces end to end along z and answers where the track is for both sets of checks.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using RushLane.Engine;

namespace RushLane.Game.Content;

/// <summary>A level file read and checked: either a level or the list of what is wrong with it.</summary>
public sealed record LevelLoadResult(string file, LevelFile? level, IReadOnlyList<string> problems, IReadOnlyList<string>? playabilityWarnings = null)
{
    /// <summary>Layouts that load but will not play as meant: "warning: file: field: reason". The level still plays.</summary>
    public IReadOnlyList<string> warnings => playabilityWarnings ?? [];

    /// <summary>
    /// Warnings do not count against a level; a single problem does.
    /// </summary>
    public bool ok => level != null && problems.Count == 0;
}

/// <summary>Reads and checks level files. Every problem reads "file: field: reason".</summary>
public static partial class LevelLoader
{
    public const string LevelsFolder = "levels";

    /// <summary>
    /// The generated metadata carries the options of LevelJsonContext, among them the refusal of
    /// unknown fields, whose error message Reason takes apart.
    /// </summary>
    private static readonly JsonTypeInfo<LevelFile> s_json = LevelJsonContext.Default.LevelFile;

    /// <summary>The level files of a content folder, in play order (file name order).</summary>
    public static string[] CatalogueFiles(string contentRoot) => LevelFilesIn(Path.Combine(contentRoot, LevelsFolder));

    /// <summary>The *.json files of a folder in name order.</summary>
    public static string[] LevelFilesIn(string dir)
    {
        // A missing folder counts as one without levels; Directory.GetFiles would throw.
        if (!Directory.Exists(dir))
            return [];
        var files = Directory.GetFiles(dir, "*.json");
        // GetFiles promises no order, and play order depends on it. Ordinal order is the same on
        // every machine but compares character by character: level10.json comes before
        // level2.json, so numbers in names need leading zeros.
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>A link that leads out of its folder, nowhere or round in a loop: such a file is refused, not followed.</summary>
    public static bool LeadsOutside(string folder, string file)
    {
        var info = new FileInfo(file);
        // An ordinary file has no link target, and neither has a path where nothing exists; both
        // give false.
        if (info.LinkTarget == null)
            return false;
        try
        {
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            // Follows a chain of links to its last target, so a link to a link inside the folder
            // cannot hide an end outside it.
            return target == null || !target.Exists || !IsInside(folder, target.FullName);
        }
        catch (IOException)
        {
            // ResolveLinkTarget throws this for links that form a loop or a chain that is too
            // long.
            return true;
        }
    }

    /// <summary>Whether <paramref name="path"/> lies inside <paramref name="folder"/> once both are resolved.</summary>
    public static bool IsInside(string folder, string path)
    {
        // The separator at the end stops a sibling with the same beginning from matching:
        // /game/levels2/a.json begins with /game/levels but not with /game/levels/. The folder
        // itself does not count as inside.
        var f = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        // GetFullPath removes .. steps but does not follow links, so a caller must resolve a link
        // before asking. Capitals count in the comparison.
        return Path.GetFullPath(path).StartsWith(f, StringComparison.Ordinal);
    }

    /// <summary>Far above any level a designer writes (the largest shipped one is under 40 KB), far below what hurts to read.</summary>
    public const int MaxFileBytes = 1 << 20;

    // Limits on what a level may hold: many times the shipped levels (19 pieces, 300 m, 15 pads, 62 coins,
    // 303 decorations), yet a level at every limit is placed within a frame or two.
    public const int MaxPieces = 200;
    /// <summary>
    /// Needed beside the limits on count and length: 200 pieces of 500 m would pass both and make
    /// 100,000 m.
    /// </summary>
    public const float MaxTrackLength = 2000f;
    /// <summary>
    /// Counted for each gap, not for the whole track.
    /// </summary>
    public const int MaxBridges = 8;
    public const int MaxDecoration = 1000;
    /// <summary>
    /// Covers the level's own pads; those on slow lines are counted apart under MaxCarried, which
    /// can add 20 * 5 = 100.
    /// </summary>
    public const int MaxPads = 200;
    public const int MaxPickups = 500;
    public const int MaxSlowLines = 20;
    /// <summary>Pads and coins a slow line carries, each.</summary>
    public const int MaxCarried = 5;
    public const int MaxCurveKeys = 20;
    public const int MaxBosses = 8;
    /// <summary>How far from the centre line a piece, bridge, border or runner may stand.</summary>
    public const float MaxSideways = 50f;
    /// <summary>How high above the track's top a runner starts or a pad or coin floats.</summary>
    public const float MaxStandingHeight = 3f;
    /// <summary>How far from the track decoration may stand, sideways, behind the start and past the end.</summary>
    public const float MaxDecorationReach = 300f;

    /// <summary>
    /// File errors come back as a problem in the result, not as an exception, so one bad file need
    /// not stop a caller that loads several.
    /// </summary>
    public static LevelLoadResult Load(string path)
    {
        string file = Path.GetFileName(path);
        byte[] bytes;
        try
        {
            // Must come before the read, because opening the path would follow the link.
            if (Unreadable(path) is string why)
                return new(file, null, [$"{file}: (file): {why}"]);
            bytes = RealFileSystem.Instance.ReadFile(path, MaxFileBytes);
        }
        catch (InvalidDataException e)
        {
            // A pipe or a device (asked before opening, so nothing waits), or more than the limit.
            return new(file, null, [$"{file}: (file): is {e.Message}; only ordinary files of at most {MaxFileBytes / (1 << 20)} MB are read"]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Covers a file that is missing, locked by another program or closed to this user.
            return new(file, null, [$"{file}: (file): cannot be read: {e.Message}"]);
        }
        // Caught here because the JSON reader's own message for no input would puzzle a designer.
        if (bytes.Length == 0)
            return new(file, null, [$"{file}: (file): is empty"]);
        return Parse(file, bytes);
    }

    /// <summary>Why a link must not be followed, or null.</summary>
    private static string? Unreadable(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget == null)
            return null;
        FileSystemInfo? target;
        try
        {
            target = info.ResolveLinkTarget(returnFinalTarget: true);
        }
        catch (IOException)
        {
            return "is a link that leads round in a loop (or through too many links); copy the level into the folder instead";
        }
        // The path is made full first: a bare file name has no directory part to compare with.
        if (target == null || !IsInside(Path.GetDirectoryName(Path.GetFullPath(path))!, target.FullName))
            return "is a link that leads outside its folder; copy the level into the folder instead";
        // The target is a FileInfo, whose Exists is false for a directory. The second test keeps a
        // link to a directory from being described as leading nowhere; it goes on to the read
        // instead.
        return target.Exists || Directory.Exists(target.FullName) ? null : "is a link that leads nowhere";
    }

    /// <summary>
    /// Must allow the same comments and trailing commas as LevelJsonContext. Otherwise the scan
    /// would refuse a file that the deserializer accepts, or the other way round.
    /// </summary>
    private static readonly JsonReaderOptions s_reader = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static LevelLoadResult Parse(string file, string json) => Parse(file, Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Each stage relies on the one before: the scan supplies places for later messages, and the
    /// checks need an object to look at. The file name is used in messages and nothing is read from
    /// disk here.
    /// </summary>
    public static LevelLoadResult Parse(string file, byte[] utf8)
    {
        // Some editors start a file with a byte-order mark.
        if (utf8.AsSpan().StartsWith(Encoding.UTF8.Preamble))
            utf8 = utf8[3..];
        LevelJson places;
        try
        {
            places = LevelJson.Scan(utf8, s_reader);
        }
        catch (JsonException e)
        {
            return new(file, null, [$"{file}: (root): not valid JSON: {SyntaxReason(e)}"]);
        }
        // The deserializer would take a null in an optional field for one that was left out.
        // Refusing them here lets the checks read a null as a field that is absent. All of them
        // are listed, and an empty path stands for the whole file.
        if (places.nulls.Count > 0)
        {
            return new(file, null, places.nulls.Select(f => f.Length == 0
                ? $"{file}: (root): the file holds null, not a level object"
                : $"{file}: {f}: null is not a value here; leave the field out for its default ({places.PlaceOf(f)})").ToList());
        }
        LevelFile? level;
        try
        {
            level = JsonSerializer.Deserialize<LevelFile>(utf8, s_json);
        }
        catch (JsonException e)
        {
            // The deserializer stops at its first fault, so this branch reports a single problem.
            string field = FieldOf(e.Path);
            string at = places.PlaceOf(field) is { } p ? $" ({p})" : "";
            return new(file, null, [$"{file}: {field}: {Reason(e, field, places)}{at}"]);
        }
        if (level == null)
            return new(file, null, [$"{file}: (root): the file holds null, not a level object"]);
        var problems = new List<string>();
        var warnings = new List<string>();
        var checker = new Checker(file, problems, places);
        checker.Check(level);
        // Playability reads fields such as the start without null tests, so it must not run on a
        // level with a problem.
        if (problems.Count == 0)
            new Playability(file, warnings, places).Check(level);
        // The level is withheld as soon as there is one problem, so a caller cannot play a
        // half-valid one by mistake.
        return new(file, problems.Count == 0 ? level : null, problems, warnings);
    }

    /// <summary>
    /// Turns the serializer's path into the form the checks use: $.track.pieces[3].gap becomes
    /// track.pieces[3].gap. An empty path or a bare $ becomes (root).
    /// </summary>
    private static string FieldOf(string? jsonPath)
    {
        if (string.IsNullOrEmpty(jsonPath) || jsonPath == "$")
            return "(root)";
        return jsonPath.StartsWith("$.", StringComparison.Ordinal) ? jsonPath[2..] : jsonPath.TrimStart('$');
    }

    private static string SyntaxReason(JsonException e)
    {
        var m = e.Message;
        // The reader appends its own zero-based position to the message. That tail is cut off and
        // given again below in the form editors show.
        int cut = m.IndexOf(" LineNumber:", StringComparison.Ordinal);
        m = (cut > 0 ? m[..cut] : m).TrimEnd(' ', '|', '.');
        return e.LineNumber is long line ? $"{m} (line {line + 1}, column {e.BytePositionInLine + 1 ?? 1})" : m;
    }

    /// <summary>
    /// JsonException has no code for the kind of fault, so the kind is read from the wording of its
    /// message. A message with other wording falls through to the last lines and is passed on
    /// nearly as it is.
    /// </summary>
    private static string Reason(JsonException e, string field, LevelJson places)
    {
        var m = e.Message;
        if (m.Contains("could not be mapped", StringComparison.Ordinal))
        {
            // Splitting at the quotes leaves the quoted parts at odd positions: the unknown field
            // at 1 and the type that lacks it at 3. The length tests cover a message with fewer
            // quotes.
            var quoted = m.Split('\'');
            string name = quoted.Length > 1 ? quoted[1] : "";
            string type = quoted.Length > 3 ? quoted[3] : "";
            var known = LevelFieldNames.Of(type);
            if (LevelJson.Closest(name, known) is string guess)
                return $"unknown field: did you mean `{guess}`?";
            return known.Length > 0 ? $"unknown field (check its spelling; the fields here are {string.Join(", ", known)})" : "unknown field (check its spelling)";
        }
        if (m.Contains("could not be converted", StringComparison.Ordinal))
        {
            const string to = "could not be converted to ";
            int from = m.IndexOf(to, StringComparison.Ordinal) + to.Length;
            // Searches for the whole mark and not the first dot, because type names hold dots
            // themselves: System.Single must come out in one piece.
            int stop = m.IndexOf(". Path:", from, StringComparison.Ordinal);
            string expected = LevelJson.Expected(stop > from ? m[from..stop] : m[from..]);
            return places.WrittenAs(field) is string got ? $"got {got}, {expected} expected" : $"wrong type of value, {expected} expected";
        }
        int cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        return "not valid JSON: " + (cut > 0 ? m[..cut] : m);
    }

    /// <summary>The checks of the designer's numbers; each adds a problem and goes on, so one run lists them all.</summary>
    private sealed partial class Checker(string file, List<string> problems, LevelJson places)
    {
        /// <summary>
        /// The place is added when the scan knows the field. A field that is missing from the file
        /// may have none, and then the message goes without.
        /// </summary>
        internal void Problem(string field, string reason) =>
            problems.Add(places.PlaceOf(field) is { } p ? $"{file}: {field}: {reason} ({p})" : $"{file}: {field}: {reason}");

        /// <summary>
        /// Ask this before a test such as v &lt; 2f || v &gt; 40f: both halves are false for NaN,
        /// so the range test alone would let it through.
        /// </summary>
        internal bool Finite(string field, float v)
        {
            if (float.IsFinite(v))
                return true;
            Problem(field, "not a finite number");
            return false;
        }

        /// <summary>A number within [min, max]; false when it is not (the problem is then listed).</summary>
        internal bool Within(string field, float v, float min, float max, string unit = " m", string? what = null)
        {
            if (!Finite(field, v))
                return false;
            if (v >= min && v <= max)
                return true;
            Problem(field, $"{LevelJson.Number(v)} is outside {LevelJson.Number(min)} to {LevelJson.Number(max)}{unit}{(what != null ? $" ({what})" : "")}");
            return false;
        }

        internal bool Count<T>(string field, List<T>? list, int max, string what)
        {
            // An absent list is within its limit, so true does not mean that there is a list;
            // callers test for null themselves.
            if (list == null || list.Count <= max)
                return true;
            Problem(field, $"{list.Count} {what}, at most {max}");
            return false;
        }

        /// <summary>Height above the track's top of something that stands on it (feet, a pad, a coin).</summary>
        internal void Height(string field, float[]? v, float min = 0f, float max = MaxStandingHeight)
        {
            // Says nothing about a vector that is missing or malformed; that is Vector's part, so
            // the two are called together.
            if (v is { Length: 3 } && float.IsFinite(v[1]))
                Within(field + "[1]", v[1], min, max, " m", "y is the height above the track's top");
        }

        internal void Vector(string field, float[]? v, int n, bool required)
        {
            if (v == null)
            {
                if (required)
                    Problem(field, $"missing (a list of {n} numbers)");
                return;
            }
            // A wrong length does not end the check, so the numbers that are there are still
            // tested. Nothing is returned, so callers must match the length again before they
            // index.
            if (v.Length != n)
                Problem(field, $"has {v.Length} numbers, needs {n}");
            for (int i = 0; i < v.Length; i++)
                Finite($"{field}[{i}]", v[i]);
        }

        /// <summary>
        /// The track comes first because start, race, arena, finish and decoration are judged
        /// against its layout. Without usable pieces the method returns early, since the rest would
        /// give nothing but follow-on problems.
        /// </summary>
        public void Check(LevelFile l)
        {
            // A name may be left out but not left blank.
            if (l.name != null && string.IsNullOrWhiteSpace(l.name))
                Problem("name", "is empty");
            if (l.track == null)
            {
                Problem("track", "missing");
                return;
            }
            var t = l.track;
            if (Finite("track.width", t.width) && (t.width < 2f || t.width > 40f))
                Problem("track.width", $"{t.width} is outside 2 to 40 m");
            if (t.pieces == null || t.pieces.Count == 0)
            {
                Problem("track.pieces", "missing or empty (a level needs at least one piece of track)");
                return;
            }
            if (!Count("track.pieces", t.pieces, MaxPieces, "pieces and gaps"))
                return;
            for (int i = 0; i < t.pieces.Count; i++)
            {
                var p = t.pieces[i];
                string f = $"track.pieces[{i}]";
                // The two sides are equal when both fields are missing or both are written. A
                // piece with length 10 and gap 2 is refused as well, since it cannot be both.
                if ((p.length == null) == (p.gap == null))
                {
                    Problem(f, "needs exactly one of \"length\" (a piece of track) and \"gap\" (a pit)");
                    continue;
                }
                if (p.length is float len && Finite(f + ".length", len) && (len < 1f || len > 500f))
                    Problem(f + ".length", $"{len} is outside 1 to 500 m");
                if (p.gap is float gap && Finite(f + ".gap", gap) && (gap < 0.5f || gap > 20f))
                    Problem(f + ".gap", $"{gap} is outside 0.5 to 20 m");
                Within(f + ".x", p.x, -MaxSideways, MaxSideways);
                if (p.width is float w && Finite(f + ".width", w) && (w < 1f || w > 40f))
                    Problem(f + ".width", $"{w} is outside 1 to 40 m");
                if (p.bridges != null && p.gap == null)
                    Problem(f + ".bridges", "only a gap can have bridges");
                Count(f + ".bridges", p.bridges, MaxBridges, "bridges");
                for (int b = 0; p.bridges != null && b < p.bridges.Count; b++)
                {
                    var br = p.bridges[b];
                    if (Within($"{f}.bridges[{b}].x", br.x, -MaxSideways, MaxSideways) && Finite($"{f}.bridges[{b}].width", br.width) && (br.width < 0.8f || br.width > 40f))
                        Problem($"{f}.bridges[{b}].width", $"{br.width} is outside 0.8 to 40 m");
                }
            }
            if (t.pieces[0].gap != null)
                Problem("track.pieces[0]", "the track must begin with a piece, not a gap");
            // Built even when single pieces have faults, so that the later checks can run. Those
            // with an unusable length are left out of it and the pieces after them move up, which
            // can cause follow-on problems further along the track.
            var layout = TrackLayout.Of(l);
            if (layout.Length > MaxTrackLength)
                Problem("track.pieces", $"the track is {LevelJson.Number(layout.Length)} m long, at most {LevelJson.Number(MaxTrackLength)} m");
            if (l.borders != null)
            {
                Within("borders.left", l.borders.left, -MaxSideways, MaxSideways);
                Within("borders.right", l.borders.right, -MaxSideways, MaxSideways);
                if (l.borders.left >= l.borders.right)
                    Problem("borders", $"left ({l.borders.left}) must be less than right ({l.borders.right})");
            }
            Vector("start", l.start, 3, required: true);
            Height("start", l.start);
            // The look-up needs three finite numbers; Vector has reported anything else.
            if (l.start is { Length: 3 } s && MathUtil.IsFinite(new Vec3(s[0], s[1], s[2])) && !layout.IsOnTrack(s[0], s[2]))
                Problem("start", $"({s[0]}, {s[2]}) is not on a piece of track");
            CheckRace(l, layout);
            CheckArena(l, layout);
            if (l.finish == null && !HasArena(l))
            {
                Problem("finish", "missing: a level ends at a finish line or in a boss arena");
            }
            else if (l.finish != null && Finite("finish.z", l.finish.z))
            {
                float startZ = l.start is { Length: 3 } st ? st[2] : 0f;
                if (l.finish.z <= startZ)
                    Problem("finish.z", $"{LevelJson.Number(l.finish.z)} must lie ahead of the start (z {LevelJson.Number(startZ)})");
                // CenterXAt gives the middle of the piece or gap at that z. Within a gap the
                // finish therefore passes if a bridge covers that middle. Past the end of the
                // track IsOnTrack is false, so that is reported here too.
                if (!layout.IsOnTrack(layout.CenterXAt(l.finish.z), l.finish.z))
                    Problem("finish.z", $"{l.finish.z} is not over a piece of track");
            }
            if (Count("decoration", l.decoration, MaxDecoration, "decorations") && l.decoration != null)
            {
                for (int i = 0; i < l.decoration.Count; i++)
                {
                    var d = l.decoration[i];
                    string f = $"decoration[{i}]";
                    // Capitals must match the names of PrimitiveShape.
                    if (!Enum.TryParse<PrimitiveShape>(d.shape, ignoreCase: false, out _))
                        Problem(f + ".shape", NotOneOf(d.shape, Enum.GetNames<PrimitiveShape>()));
                    Vector(f + ".position", d.position, 3, required: true);
                    if (d.position is { Length: 3 } dp)
                    {
                        Within(f + ".position[0]", dp[0], -MaxDecorationReach, MaxDecorationReach);
                        Within(f + ".position[1]", dp[1], -50f, 100f);
                        // The far limit moves with the track: on one of 300 m decoration may stand
                        // up to z 600.
                        Within(f + ".position[2]", dp[2], -MaxDecorationReach, layout.Length + MaxDecorationReach);
                    }
                    Vector(f + ".size", d.size, 3, required: false);
                    for (int k = 0; d.size is { Length: 3 } && k < 3; k++)
                    {
                        // Skips sizes that are not finite, which Vector has reported; Within would
                        // list them again.
                        if (float.IsFinite(d.size[k]))
                            Within($"{f}.size[{k}]", d.size[k], 0.01f, 200f);
                    }
                    ColorField(f + ".color", d.color);
                }
            }
        }

        /// <summary>"#RRGGBB", as the docs give it.</summary>
        internal void ColorField(string field, string value)
        {
            // The length test comes first, so an empty text never reaches value[0]. A short form
            // such as #FFF has four characters and is refused, and AllowHexSpecifier lets no sign
            // or blank pass as a digit.
            if (value.Length != 7 || value[0] != '#' || !uint.TryParse(value.AsSpan(1), System.Globalization.NumberStyles.AllowHexSpecifier, null, out _))
                Problem(field, $"'{value}' is not a colour: write it as # and six hex digits, #RRGGBB (like #3B82F6)");
        }

        internal static string NotOneOf(string? written, IReadOnlyCollection<string> known)
        {
            string list = string.Join(", ", known);
            if (written == null)
                return $"missing: one of {list}";
            return LevelJson.Closest(written, known) is string guess
                ? $"\"{written}\" is not one of {list}: did you mean `{guess}`?"
                : $"\"{written}\" is not one of {list}";
        }
    }
}

/// <summary>Where the pieces and gaps of a track lie along z.</summary>
public sealed class TrackLayout
{
    /// <summary>
    /// The stretch z0 to z1, with x as its middle. In a gap, a bridge's own x is added to the gap's
    /// x, so moving the gap moves its bridges too.
    /// </summary>
    public readonly record struct Span(float z0, float z1, float x, float width, bool gap, IReadOnlyList<BridgeSpec>? bridges);

    /// <summary>
    /// In track order and without holes: each span begins where the one before it ends.
    /// </summary>
    public readonly List<Span> spans = new();
    public float width;
    public float Length => spans.Count == 0 ? 0 : spans[^1].z1;

    /// <summary>
    /// Needs a track with a list of pieces; Check makes sure of both before it calls.
    /// </summary>
    public static TrackLayout Of(LevelFile l)
    {
        var layout = new TrackLayout { width = l.track!.width };
        float z = 0;
        foreach (var p in l.track.pieces!)
        {
            float len = p.length ?? p.gap ?? 0f;
            // Leaves out a piece that has no usable length. Span numbers then no longer match
            // piece numbers; Playability names pieces by span number, which holds because it sees
            // levels without such faults.
            if (!float.IsFinite(len) || len <= 0)
                continue;
            layout.spans.Add(new Span(z, z + len, p.x, p.width ?? l.track.width, p.gap != null, p.bridges));
            // A piece of 30 m, a gap of 4 m and a piece of 20 m give the spans 0 to 30, 30 to 34
            // and 34 to 54, and Length is 54.
            z += len;
        }
        return layout;
    }

    /// <summary>
    /// Both ends of a span belong to it, so at a seam two spans are asked and one of them is
    /// enough. That is why a miss goes on to the next span. Before the start and past the end the
    /// answer is false.
    /// </summary>
    public bool IsOnTrack(float x, float z)
    {
        foreach (var s in spans)
        {
            if (z < s.z0 || z > s.z1)
                continue;
            if (!s.gap && Math.Abs(x - s.x) <= s.width / 2f)
                return true;
            if (s.gap && s.bridges != null)
            {
                foreach (var b in s.bridges)
                {
                    if (Math.Abs(x - (s.x + b.x)) <= b.width / 2f)
                        return true;
                }
            }
        }
        return false;
    }

    /// <summary>Distance from x to the nearest edge of the walkable surface at z; negative off the track.</summary>
    public float Margin(float x, float z)
    {
        // The floor of the result: over an open gap, or far to the side, the margin is -10 and not
        // an ever larger negative number. On a piece 8 m wide centred on 0, x 3 gives 4 - 3 = 1
        // and x 5 gives -1.
        float best = -10f;
        // Tells a z beyond both ends of the track, which returns 10, from one over a gap, which
        // returns the floor value.
        bool any = false;
        foreach (var s in spans)
        {
            if (z < s.z0 || z > s.z1)
                continue;
            any = true;
            // The largest margin wins, so at a seam, or where bridges lie side by side, the widest
            // footing counts.
            if (!s.gap)
                best = Math.Max(best, s.width / 2f - Math.Abs(x - s.x));
            foreach (var b in s.bridges ?? [])
            {
                if (s.gap)
                    best = Math.Max(best, b.width / 2f - Math.Abs(x - (s.x + b.x)));
            }
        }
        // Past the end of the track the line does not matter any more.
        return any ? best : 10f;
    }

    public float CenterXAt(float z)
    {
        // The first match wins, so at a seam the earlier span gives the middle. Off the track the
        // answer is 0, which callers cannot tell from a centred piece.
        foreach (var s in spans)
        {
            if (z >= s.z0 && z <= s.z1)
                return s.x;
        }
        return 0f;
    }

    /// <summary>Half the width of the widest piece plus its shift: how far the track reaches sideways.</summary>
    public float MaxReach()
    {
        // Starts from the track's default width, so a layout without spans still has a reach. A
        // piece at x 5 that is 8 m wide raises it to 5 + 4 = 9.
        float r = width / 2f;
        foreach (var s in spans)
            r = Math.Max(r, Math.Abs(s.x) + s.width / 2f);
        return r;
    }
}
