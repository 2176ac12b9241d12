using Raylib_cs;
using RushLane.Desktop.Hosting;
using RushLane.Desktop.Platform;
using RushLane.Engine;
using RushLane.Game.Content;
using RushLane.Game.Editing;

namespace RushLane.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = HostCommandLine.Parse(args);
        Console.Out.Write(parsed.StandardOutput);
        Console.Error.Write(parsed.StandardError);
        if (parsed.Options is not HostOptions options)
            return parsed.ExitCode;

        if (options.FormatLevel is string levelFile)
            return FormatLevel(levelFile);
        var content = ContentLocator.Find();
        if (options.CheckContent)
            return CheckContent(content);
        if (options.Edit != null)
        {
            Raylib.SetTraceLogLevel(options.Log ? TraceLogLevel.Warning : TraceLogLevel.Error);
            return Editor.EditorWindow.Run(options, content);
        }

        var data = DataFolder.Resolve(options.DataDir);
        try
        {
            Directory.CreateDirectory(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{HostCommandLine.ProgramName}: cannot create the data folder '{data}': {e.Message}");
            return 1;
        }

        using var signals = StopSignals.Register();

        using var host = new HostSession(options, content, data, useAudioDevice: !options.Headless);
        ConsoleLog.Install(Console.Error, ConsoleLog.WantsColour(), host.AddError);
        if (options.Headless)
            return HeadlessRun.Run(host, () => signals.StopRequested);
        if (!WindowHost.DisplayAvailable())
        {
            Console.Error.WriteLine(WindowHost.NoDisplayMessage);
            return 1;
        }
        // Raylib's own chatter stays out of the way; with --log its warnings show too.
        Raylib.SetTraceLogLevel(options.Log ? TraceLogLevel.Warning : TraceLogLevel.Error);
        return WindowHost.Run(host, () => signals.StopRequested);
    }

    private static int FormatLevel(string path)
    {
        var (ok, lines) = LevelText.Format(RealFileSystem.Instance, path);
        foreach (var l in lines)
            (ok ? Console.Out : Console.Error).WriteLine(l);
        return ok ? 0 : 1;
    }

    private static int CheckContent(string content)
    {
        List<string> problems;
        try
        {
            problems = ContentCheck.Run(content);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"{HostCommandLine.ProgramName}: --check-content: the check itself failed: {e}");
            return 1;
        }
        foreach (var p in problems)
            Console.Out.WriteLine(p);
        if (problems.Count > 0)
            return 1;
        Console.Out.WriteLine($"content ok: {content}");
        return 0;
    }
}
