using RushLane.Engine;

// Saves the preferences store over and over (every key holding the same counter), or checks a store
// left by a killed run: it must load, hold one counter in every key, and leave no orphan files.
if (args.Length != 2 || args[0] is not ("--save" or "--save-behind" or "--check" or "--save-once"))
{
    Console.Error.WriteLine("usage: PrefsStress --save|--save-behind|--save-once|--check <data folder>");
    return 2;
}
var dir = args[1];
string[] keys = ["Level", "Points", "LevelCount", "soundEnabled", "vibroEnabled"];
var warnings = new List<string>();
Log.Sink = (level, line) =>
{
    if (level != LogLevel.Info)
        warnings.Add(line);
};
Preferences.Open(dir);
if (args[0] == "--save-once")
{
    Preferences.SetInt("Level", Preferences.GetInt("Level") + 1);
    Preferences.Save();
    Console.WriteLine(warnings.Count == 0 ? "saved" : "warned: " + string.Join(" | ", warnings));
    return warnings.Count == 0 ? 0 : 3;
}
if (args[0] is "--save" or "--save-behind")
{
    // Behind: as the game writes, on the writer thread, a newer save replacing one not yet started.
    Preferences.WriteBehind = args[0] == "--save-behind";
    int n = Preferences.GetInt("Level");
    Console.WriteLine("saving");
    while (true)
    {
        n++;
        foreach (var k in keys)
            Preferences.SetInt(k, n);
        Preferences.Save();
    }
}
var values = keys.Select(k => Preferences.HasKey(k) ? Preferences.GetInt(k) : (int?)null).Distinct().ToList();
var orphans = Directory.GetFiles(dir, "*.tmp");
var corrupt = Directory.GetFiles(dir, "*.corrupt*");
string verdict = corrupt.Length > 0 || warnings.Count > 0 ? "unreadable" : values.Count != 1 ? "mixed" : orphans.Length > 0 ? "orphans" : "ok";
Console.WriteLine($"{verdict} {values[0]}");
return verdict == "ok" ? 0 : 1;
