/*
 * Runs the command line: it renders each catalogue cue to a file, writes the config beside them,
 * then checks the folder, or only checks an existing one. Exit code 0 means success, 1 that the
 * check found problems, and 2 comes from Fail.
 */
using RushLane.SoundGen;

const string Usage = """
    Makes the game's sound groups from code and checks them.

    usage:
      soundgen <folder>           write every sound file and groups.json into <folder>, then check them
      soundgen --check <folder>   check the files in <folder>: durations, levels, loop seams, groups.json
      soundgen --help             show this text
    """;

if (args is ["--help" or "-h"])
{
    Console.WriteLine(Usage);
    return 0;
}
if (args is ["--check", var checkDir])
{
    if (!Directory.Exists(checkDir))
        return Fail($"folder '{checkDir}' does not exist");
    return Check.Run(checkDir, Console.Out) == 0 ? 0 : 1;
}
// A lone --check lands here too, because the pattern above needs a folder after it, and is
// reported as unexpected.
if (args is not [var outDir] || outDir.StartsWith('-'))
    return Fail(args.Length == 0 ? "no output folder given" : $"unexpected arguments: {string.Join(' ', args)}");

if (File.Exists(outDir))
    return Fail($"'{outDir}' is a file, not a folder");
try
{
    Directory.CreateDirectory(outDir);
    // The array fixes the cue order, so a compressed file's serial is its position plus one,
    // whichever thread renders it.
    var cues = Catalogue.Groups.SelectMany(g => g.Cues).ToArray();
    // Each cue owns its noise seed, so rendering them in parallel gives the same bytes every run.
    Parallel.ForEach(cues, cue =>
    {
        var path = Path.Combine(outDir, cue.File);
        if (cue.IsCompressed)
            Compressed.Write(path, cue.Make(), serial: Array.IndexOf(cues, cue) + 1);
        else
            Wav.Write(path, cue.Make());
    });
    File.WriteAllText(Path.Combine(outDir, Catalogue.ConfigFile), Catalogue.ConfigJson());
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    return Fail($"cannot write to '{outDir}': {e.Message}");
}
// The check reads back what was just written, so it must come after the parallel loop and the
// config file.
return Check.Run(outDir, Console.Out) == 0 ? 0 : 1;

static int Fail(string message)
{
    Console.Error.WriteLine($"soundgen: {message}");
    Console.Error.WriteLine("run 'soundgen --help' for usage");
    return 2;
}
