/*
 * Turns the results of a playtest into report.json, report.html and the PNG charts that the page
 * shows. Write does it in one pass: it serialises the data, then builds the page while calling a
 * chart method just before adding each image, so the file name in the page has to match the path
 * given to the chart. Skills are told apart by their place in the options' list, which sets both
 * colour and position. FunnelChart sets the autopilot's runs against the players' attempts from
 * Outbox, which works because both use the same buckets.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using ScottPlot;

namespace RushLane.Playtest;

/// <summary>Writes report.json for scripts and report.html with its PNG charts for designers.</summary>
internal static class Report
{
    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    /// <summary>
    /// Shared by the bars and the band in Strip, so a pit has one colour in both.
    /// </summary>
    private static readonly Color Pit = Color.FromHex("#d62728"), Track = Color.FromHex("#ff7f0e"), Timeout = Color.FromHex("#7f7f7f");

    public static void Write(string dir, Options options, List<LevelLayout> layouts, List<LevelSkillSummary> summaries, List<RunResult> runs, OutboxSummary? outbox)
    {
        // The member names here become the JSON keys, as do those of the summary and funnel
        // records, because the serialiser options set no naming policy. Renaming one changes what
        // scripts have to read. Analytics is null when no outbox was given.
        var json = new
        {
            runsPerLevel = options.Runs,
            skills = options.Skills,
            levels = layouts.Select(l => new { file = l.File, name = l.Name, length = l.Length }),
            summaries,
            runs = runs.Select(r => new
            {
                level = r.LevelFile,
                skill = r.Skill,
                run = r.Run,
                seed = r.Seed,
                outcome = r.Outcome,
                distance = Spread.Round(r.Distance),
                seconds = Spread.Round(r.Seconds),
                points = r.Points,
                bossSeconds = Spread.Round(r.BossSeconds),
                multiplier = r.Multiplier,
            }),
            analytics = outbox == null ? null : new { outbox.lines, outbox.malformed, outbox.levels },
        };
        File.WriteAllText(Path.Combine(dir, "report.json"), JsonSerializer.Serialize(json, s_json) + "\n");

        var html = new StringBuilder();
        html.Append("<!doctype html><meta charset=utf-8><title>Playtest report</title>")
            .Append("<style>body{font-family:sans-serif;max-width:1100px;margin:1em auto}img{max-width:100%}table{border-collapse:collapse}td,th{border:1px solid #ccc;padding:2px 6px;text-align:right}</style>")
            .Append(CultureInfo.InvariantCulture, $"<h1>Playtest report</h1><p>{options.Runs} games per level and skill; skills {string.Join(", ", options.Skills.Select(s => s.ToString(Inv)))}.</p>");
        // Without runs the charts and the table are left out, but the list of levels below is
        // still written.
        if (runs.Count > 0)
        {
            Difficulty(Path.Combine(dir, "difficulty.png"), layouts, summaries, options.Skills);
            html.Append("<h2>Difficulty over the catalogue</h2><img src=difficulty.png>");
            html.Append(Table(summaries));
            // A run that timed out has no finish, so it is kept out of the times and points;
            // Aggregation filters its spreads the same way.
            Distribution(Path.Combine(dir, "times.png"), layouts, runs.Where(r => r.Won || r.Lost).ToList(), options.Skills, r => r.Seconds, "Game seconds to the finish (wins and losses)");
            Distribution(Path.Combine(dir, "points.png"), layouts, runs.Where(r => r.Won || r.Lost).ToList(), options.Skills, r => r.Points, "Points at the finish");
            html.Append("<h2>Times and points</h2><img src=times.png><img src=points.png>");
            // GameRunner reports 0 boss seconds when the finish has none, so a positive value
            // marks a fight. Fight lengths include lost runs, while multipliers are taken from
            // wins.
            var bossRuns = runs.Where(r => r.BossSeconds > 0).ToList();
            if (bossRuns.Count > 0)
            {
                Distribution(Path.Combine(dir, "boss-seconds.png"), layouts, bossRuns, options.Skills, r => r.BossSeconds, "Boss fight length (game seconds)");
                Distribution(Path.Combine(dir, "boss-multipliers.png"), layouts, bossRuns.Where(r => r.Won).ToList(), options.Skills, r => r.Multiplier, "Boss fight multiplier won");
                html.Append("<h2>Boss fights</h2><img src=boss-seconds.png><img src=boss-multipliers.png>");
            }
        }
        html.Append("<h2>Levels</h2>");
        if (outbox != null)
            html.Append(CultureInfo.InvariantCulture, $"<p>Players' outboxes: {outbox.lines} lines read, {outbox.malformed} malformed lines skipped.</p>");
        for (int i = 0; i < layouts.Count; i++)
        {
            var l = layouts[i];
            // The level's file name without extension goes into the chart names, which keeps the
            // charts of levels in one folder apart.
            var id = Path.GetFileNameWithoutExtension(l.File);
            // Level names come out of the level files and may hold characters such as < or &, so
            // they are encoded before they go into the page.
            html.Append(CultureInfo.InvariantCulture, $"<h3>{i + 1}. {WebUtility.HtmlEncode(l.Name)} <small>({WebUtility.HtmlEncode(l.File)}, {l.Length.ToString("0.#", Inv)} m)</small></h3>");
            var levelRuns = runs.Where(r => r.LevelFile == l.File).ToList();
            if (levelRuns.Count > 0)
            {
                Strip(Path.Combine(dir, $"losses-{id}.png"), l, levelRuns);
                html.Append(CultureInfo.InvariantCulture, $"<img src=\"losses-{WebUtility.HtmlEncode(id)}.png\">");
            }
            // Players' events carry no file name, so the match is by level name, exact to the
            // letter. Outbox has already removed "(Clone)" from its side. A level nobody played
            // gets no funnel chart.
            var funnel = outbox?.levels.FirstOrDefault(f => f.levelName == l.Name);
            if (funnel != null)
            {
                FunnelChart(Path.Combine(dir, $"funnel-{id}.png"), l, funnel, levelRuns, options.Skills);
                html.Append(CultureInfo.InvariantCulture, $"<img src=\"funnel-{WebUtility.HtmlEncode(id)}.png\"><p>Players: {funnel.starts} starts, {funnel.wins} wins, {funnel.losses} losses, {funnel.leaves} left unfinished.</p>");
            }
        }
        File.WriteAllText(Path.Combine(dir, "report.html"), html.ToString());
    }

    /// <summary>
    /// The timeout column also holds the errors, as they have no column of their own. The medians
    /// come from finished runs and show 0 when there were none.
    /// </summary>
    private static string Table(List<LevelSkillSummary> summaries)
    {
        var t = new StringBuilder("<table><tr><th>level</th><th>skill</th><th>runs</th><th>win rate</th><th>pit</th><th>edge</th><th>timeout</th><th>median s</th><th>median points</th></tr>");
        foreach (var s in summaries)
            t.Append(Inv, $"<tr><td style=text-align:left>{WebUtility.HtmlEncode(s.levelName)}</td><td>{s.skill}</td><td>{s.runs}</td><td>{s.winRate:0.00}</td><td>{s.losses.pit}</td><td>{s.losses.track}</td><td>{s.losses.timeout + s.losses.error}</td><td>{s.seconds.median:0.0}</td><td>{s.points.median:0}</td></tr>");
        return t.Append("</table>").ToString();
    }

    /// <summary>
    /// Spreads the skills evenly over the colour map: of three, the places are 0, 0.5 and 1. A
    /// single skill is plain blue, which also avoids dividing by n - 1 = 0. Passing the same index
    /// and count everywhere keeps a skill's colour the same across charts.
    /// </summary>
    private static Color SkillColor(int i, int n) => n <= 1 ? Colors.Blue : Colormap.Default.GetColor(n == 1 ? 1 : (double)i / (n - 1));

    private static void LevelTicks(Plot plt, List<LevelLayout> layouts)
    {
        // Levels sit at 1, 2, 3 and so on, so what is drawn over these ticks has to add 1 to its
        // zero-based index.
        plt.Axes.Bottom.SetTicks(Enumerable.Range(1, layouts.Count).Select(i => (double)i).ToArray(), layouts.Select(l => l.Name).ToArray());
        plt.Axes.Bottom.TickLabelStyle.Rotation = -30;
        plt.Axes.Bottom.TickLabelStyle.Alignment = Alignment.MiddleRight;
        // Fixed minimum sizes leave room for the slanted level names and keep the plot areas of
        // the charts lined up.
        plt.Axes.Bottom.MinimumSize = 90;
        plt.Axes.Left.MinimumSize = 80;
    }

    private static void Difficulty(string path, List<LevelLayout> layouts, List<LevelSkillSummary> summaries, List<double> skills)
    {
        var plt = new Plot();
        for (int k = 0; k < skills.Count; k++)
        {
            // Comparing doubles exactly works here because the summaries carry the very values
            // from the options, never recalculated.
            var s = summaries.Where(x => x.skill == skills[k]).ToList();
            var line = plt.Add.Scatter(s.Select(x => (double)x.levelIndex + 1).ToArray(), s.Select(x => x.winRate).ToArray());
            line.LegendText = $"skill {skills[k].ToString(Inv)}";
            line.Color = SkillColor(k, skills.Count);
            line.LineWidth = 2;
            line.MarkerSize = 7;
        }
        LevelTicks(plt, layouts);
        // The margin keeps points at a win rate of 0 or 1 clear of the frame.
        plt.Axes.SetLimitsY(-0.05, 1.05);
        plt.Axes.SetLimitsX(0.5, layouts.Count + 0.5);
        plt.YLabel("Win rate");
        plt.Title("Win rate per level");
        plt.ShowLegend(Alignment.LowerLeft);
        plt.SavePng(path, 900, 420);
    }

    /// <summary>Each run as a dot over its level, skills side by side.</summary>
    private static void Distribution(string path, List<LevelLayout> layouts, List<RunResult> runs, List<double> skills, Func<RunResult, double> value, string title)
    {
        var plt = new Plot();
        // Maps a level file to its zero-based place. File names have to be unique, as a repeated
        // key would throw; they are, coming from one folder.
        var index = layouts.Select((l, i) => (l.File, i)).ToDictionary(x => x.File, x => x.i);
        for (int k = 0; k < skills.Count; k++)
        {
            var mine = runs.Where(r => r.Skill == skills[k] && index.ContainsKey(r.LevelFile)).ToList();
            if (mine.Count == 0)
                continue;
            // Shifts each skill sideways so that its dots don't cover the others: three skills sit
            // at -0.3, 0 and 0.3 around the level's tick. That stays under half a step, so dots
            // can't be taken for the next level's. One skill needs its own case, as the divisor
            // would be 0.
            double offset = skills.Count == 1 ? 0 : -0.3 + 0.6 * k / (skills.Count - 1);
            var dots = plt.Add.ScatterPoints(mine.Select(r => index[r.LevelFile] + 1 + offset).ToArray(), mine.Select(value).ToArray());
            dots.LegendText = $"skill {skills[k].ToString(Inv)}";
            dots.Color = SkillColor(k, skills.Count).WithAlpha(0.7);
            dots.MarkerSize = 6;
        }
        LevelTicks(plt, layouts);
        plt.Axes.SetLimitsX(0.5, layouts.Count + 0.5);
        plt.Title(title);
        plt.ShowLegend(Alignment.UpperLeft);
        plt.SavePng(path, 900, 380);
    }

    /// <summary>The level's pieces as a band under a histogram of where runs were lost, by cause.</summary>
    private static void Strip(string path, LevelLayout layout, List<RunResult> runs)
    {
        const double bin = 5;
        // A run may have got further than the layout's length, or the layout may be empty, so the
        // axis reaches at least the furthest run. The 1 covers a call without runs.
        double length = Math.Max(layout.Length, runs.Count == 0 ? 1 : runs.Max(r => r.Distance));
        // The extra bin takes a run that ended exactly at the end: 100 m make 20 bins of 5, and a
        // distance of 100 falls into index 20. Distances below zero are clamped into the first
        // bin.
        int bins = (int)Math.Ceiling(length / bin) + 1;
        var plt = new Plot();
        // Starts at 1, not 0, so that a level without losses still has an axis and a band of some
        // height.
        double top = 1;
        var bars = new List<Bar>();
        foreach (var (cause, color, label) in new[] { ("lose_pit", Pit, "pit"), ("lose_track", Track, "edge"), ("timeout", Timeout, "stuck (no finish)") })
        {
            var counts = new int[bins];
            foreach (var r in runs.Where(r => r.Outcome == cause))
                counts[Math.Clamp((int)(r.Distance / bin), 0, bins - 1)]++;
            if (counts.Sum() == 0)
                continue;
            plt.Legend.ManualItems.Add(new LegendItem { LabelText = label, FillColor = color });
            for (int b = 0; b < bins; b++)
            {
                if (counts[b] == 0)
                    continue;
                // Stacks the causes: the bar starts at the height already drawn at this position.
                // With 2 pit losses and 1 edge loss between 15 and 20 m, the pit bar spans 0 to 2
                // and the edge bar 2 to 3, both centred on 17.5. The exact comparison holds
                // because both positions come from the same expression.
                double under = bars.Where(x => x.Position == b * bin + bin / 2).Sum(x => x.Value - x.ValueBase);
                bars.Add(new Bar { Position = b * bin + bin / 2, ValueBase = under, Value = under + counts[b], FillColor = color, Size = bin * 0.9 });
                top = Math.Max(top, under + counts[b]);
            }
        }
        if (bars.Count > 0)
            plt.Add.Bars(bars);
        // The band under the axis: track pieces grey, pits red, bridged pits light red.
        double bandTop = -top * 0.08, bandBottom = -top * 0.28;
        // Pieces are drawn in metres on the axis of the bars, so losses stand right above the
        // piece where they happened. The band's height follows top and so keeps its share of the
        // picture: for a top of 5 it runs from -1.4 to -0.4.
        foreach (var p in layout.Pieces)
        {
            var r = plt.Add.Rectangle(p.From, p.To, bandBottom, bandTop);
            r.FillColor = p.Gap ? (p.Bridged ? Color.FromHex("#f4a6a6") : Pit) : Color.FromHex("#bbbbbb");
            r.LineColor = Colors.White;
        }
        plt.Legend.ManualItems.Add(new LegendItem { LabelText = "track / pit / bridged pit (band)", FillColor = Color.FromHex("#bbbbbb") });
        plt.ShowLegend(Alignment.UpperLeft);
        // The lower limit lies just under the band, and the quarter above the tallest bar leaves
        // space for the legend.
        plt.Axes.SetLimits(0, length, bandBottom - top * 0.05, top * 1.25);
        // Whole runs only, none under the band.
        int step = Math.Max(1, (int)Math.Ceiling(top / 5));
        // For a top of 12 the step is 3 and the ticks are 0, 3, 6, 9 and 12; for 7 the step is 2
        // and they end at 6. The step is at least 1, so the division is valid and no tick falls on
        // part of a run.
        var ticks = Enumerable.Range(0, (int)top / step + 1).Select(i => (double)(i * step)).ToArray();
        plt.Axes.Left.SetTicks(ticks, ticks.Select(t => t.ToString(Inv)).ToArray());
        plt.XLabel("Metres along the track");
        plt.YLabel("Runs lost");
        // Counts each run that was not won, errors included, although errors have no bar of their
        // own.
        int lost = runs.Count(r => !r.Won);
        plt.Title($"{layout.Name}: {lost} of {runs.Count} runs lost");
        plt.SavePng(path, 900, 300);
    }

    /// <summary>Players' share reaching each progress bucket beside the autopilot's at each skill.</summary>
    private static void FunnelChart(string path, LevelLayout layout, LevelFunnel funnel, List<RunResult> runs, List<double> skills)
    {
        var plt = new Plot();
        int groups = 1 + skills.Count;
        // Each bucket's group is 0.8 wide and shared by the players and the skills. With one skill
        // the width is 0.4: the players' bar is centred 0.2 left of the tick and the skill's 0.2
        // right of it.
        double width = 0.8 / groups;
        var bars = new List<Bar>();
        for (int b = 0; b < Outbox.Buckets.Length; b++)
            bars.Add(new Bar { Position = b - 0.4 + width / 2, Value = funnel.Reached(Outbox.Buckets[b]), FillColor = Colors.Black.WithAlpha(0.75), Size = width * 0.95 });
        plt.Legend.ManualItems.Add(new LegendItem { LabelText = $"players ({funnel.Finishes} attempts)", FillColor = Colors.Black.WithAlpha(0.75) });
        for (int k = 0; k < skills.Count; k++)
        {
            var mine = runs.Where(r => r.Skill == skills[k]).ToList();
            // A skill without runs keeps its slot empty, so the other bars stay where they are,
            // and the division below never meets a zero count.
            if (mine.Count == 0)
                continue;
            var color = SkillColor(k, skills.Count);
            for (int b = 0; b < Outbox.Buckets.Length; b++)
            {
                int bucket = Outbox.Buckets[b];
                // Cumulative like LevelFunnel.Reached: a run counts for its own bucket and those
                // below, so the shares fall from left to right and the first is 1.
                double share = (double)mine.Count(r => BucketOf(r, layout) >= bucket) / mine.Count;
                bars.Add(new Bar { Position = b - 0.4 + width * (k + 1.5), Value = share, FillColor = color, Size = width * 0.95 });
            }
            plt.Legend.ManualItems.Add(new LegendItem { LabelText = $"autopilot, skill {skills[k].ToString(Inv)}", FillColor = color });
        }
        plt.Add.Bars(bars);
        // One label per entry of Outbox.Buckets, in that order. They name the lower end of each
        // range: bucket 25 begins at 10%, hence "past 10%".
        plt.Axes.Bottom.SetTicks([0, 1, 2, 3, 4], ["started", "past 10%", "past 25%", "past 50%", "past 75% / won"]);
        plt.Axes.SetLimits(-0.6, 4.6, 0, 1.4);
        plt.YLabel("Share of attempts");
        plt.Title($"{layout.Name}: how far attempts got");
        plt.ShowLegend(Alignment.UpperRight);
        plt.SavePng(path, 900, 300);
    }

    /// <summary>The autopilot's run in the players' buckets: a win is 100, else distance over the level's length.</summary>
    internal static int BucketOf(RunResult r, LevelLayout layout)
    {
        if (r.Won)
            return 100;
        // 60 m of a 120 m level is 50, which falls into bucket 75. A length of 0 or less counts as
        // no progress, which avoids the division. The limits have to stay equal to those in
        // Outbox.BucketOf, or the two kinds of bars stop being comparable.
        int progress = layout.Length <= 0 ? 0 : (int)(r.Distance * 100 / layout.Length);
        return progress switch { < 10 => 0, < 25 => 25, < 50 => 50, < 75 => 75, _ => 100 };
    }
}
