/*
 * Starts the desktop program and turns its command line into one run, whose result is the process
 * exit code. Main tries the modes in a fixed order and returns from the first that applies: level
 * map, level formatting, content check, editor, headless run, then the window. The first two come
 * before the content folder is looked up, and the data folder is created only for the last two.
 * The private helpers each carry out one mode or its clean-up.
 */
using Raylib_cs;
using RushLane.Desktop.Hosting;
using RushLane.Desktop.Platform;
using RushLane.Desktop.Rendering;
using RushLane.Engine;
using RushLane.Game.Content;
using RushLane.Game.Editing;

namespace RushLane.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The parser's text is written before its options are tested, so a command line that
        // yields no options still prints its message and ends with the parser's exit code.
        var parsed = HostCommandLine.Parse(args);
        Console.Out.Write(parsed.StandardOutput);
        Console.Error.Write(parsed.StandardError);
        if (parsed.Options is not HostOptions options)
            return parsed.ExitCode;

        if (options.LevelMap is string map)
            return PrintLevelMap(map);
        if (options.FormatLevel is string levelFile)
            return FormatLevel(levelFile);
        var content = ContentLocator.Find();
        if (options.CheckContent)
            return CheckContent(content, options.LevelsDir);
        if (options.Edit != null)
        {
            Raylib.SetTraceLogLevel(options.Log ? TraceLogLevel.Warning : TraceLogLevel.Error);
            return Editor.EditorWindow.Run(options, content);
        }

        var data = DataFolder.ForRun(options.DataDir, options.Headless, out bool scratch);
        try
        {
            Directory.CreateDirectory(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{HostCommandLine.ProgramName}: cannot create the data folder '{data}': {e.Message}");
            return 1;
        }

        // Using declarations are disposed in reverse order, so the signals outlive the host, whose
        // run polls StopRequested.
        using var signals = StopSignals.Register();

        using var host = new HostSession(options, content, data, useAudioDevice: !options.Headless);
        // Installed only once the host exists, because the log is given host.AddError.
        ConsoleLog.Install(Console.Error, ConsoleLog.WantsColour(), host.AddError);
        if (options.Headless)
        {
            try
            {
                return HeadlessRun.Run(host, () => signals.StopRequested);
            }
            finally
            {
                if (scratch)
                    DeleteScratch(data);
            }
        }
        // Tested after the headless branch, so a headless run returns without needing a display.
        if (!WindowHost.DisplayAvailable())
        {
            Console.Error.WriteLine(WindowHost.NoDisplayMessage);
            return 1;
        }
        // Raylib's own chatter stays out of the way; with --log its warnings show too.
        Raylib.SetTraceLogLevel(options.Log ? TraceLogLevel.Warning : TraceLogLevel.Error);
        int code = WindowHost.Run(host, () => signals.StopRequested);
        if (code != 0 || host.EditRequested is not string edit)
            return code;
        // Reached only when the window run ended with 0 and left an edit request. The copied
        // options drop Frames, Seconds and Screenshot but keep the rest; the host is disposed only
        // after the editor returns.
        return Editor.EditorWindow.Run(options with { Edit = edit, Frames = null, Seconds = null, Screenshot = null }, content);
    }

    private static int FormatLevel(string path)
    {
        var (ok, lines) = LevelText.Format(RealFileSystem.Instance, path);
        foreach (var l in lines)
            (ok ? Console.Out : Console.Error).WriteLine(l);
        return ok ? 0 : 1;
    }

    /// <summary>
    /// The map is printed whenever a level was loaded, even beside problems; the exit code follows
    /// r.ok alone.
    /// </summary>
    private static int PrintLevelMap(string path)
    {
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"{HostCommandLine.ProgramName}: --level-map: the file '{path}' does not exist.");
            return 1;
        }
        var r = LevelLoader.Load(path);
        if (r.level != null)
        {
            foreach (var line in LevelMap.Lines(r.file, r.level))
                Console.Out.WriteLine(line);
        }
        foreach (var line in r.problems.Concat(r.warnings))
            Console.Out.WriteLine(line);
        return r.ok ? 0 : 1;
    }

    /// <summary>
    /// Called from a finally block, so an exception escaping here would replace the run's exit
    /// code; the two expected kinds are swallowed.
    /// </summary>
    private static void DeleteScratch(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover in the temporary folder harms nothing.
        }
    }

    /// <summary>
    /// Problems give 1 and warnings alone give 0: no problems and two warnings end with "content ok
    /// with 2 warning(s)" and 0. An exception also gives 1, but goes to standard error.
    /// </summary>
    private static int CheckContent(string content, string? levelsDir)
    {
        List<string> problems, warnings;
        try
        {
            (problems, warnings) = ContentCheck.Check(content, levelsDir);
            if (Directory.Exists(content))
                problems.AddRange(FontCoverage.Check(content));
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"{HostCommandLine.ProgramName}: --check-content: the check itself failed: {e}");
            return 1;
        }
        foreach (var p in problems)
            Console.Out.WriteLine(p);
        // Warnings do not fail the check: such a level still plays.
        foreach (var w in warnings)
            Console.Out.WriteLine(w);
        if (problems.Count > 0)
            return 1;
        string checkedFolder = levelsDir ?? content;
        Console.Out.WriteLine(warnings.Count == 0 ? $"content ok: {checkedFolder}" : $"content ok with {warnings.Count} warning(s): {checkedFolder}");
        return 0;
    }
}
