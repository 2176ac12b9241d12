/*
 * Exercises OptionsFile against a real temporary folder: defaults, saving and loading back, the
 * check of each value, and what becomes of a damaged file. Most tests go through Load, which
 * writes a given text as the options file and returns the options with the warnings logged
 * meanwhile. Whole option sets are compared through Serialised, so an option that is not under
 * test cannot change unnoticed.
 */
using Raylib_cs;
using RushLane.Desktop.Options;
using RushLane.Engine;

namespace RushLane.Desktop.Tests;

public class OptionsFileTests
{
    /// <summary>Loads <paramref name="json"/> as options.json; returns the options and the warnings logged.</summary>
    private static (DesktopOptions options, List<string> warnings) Load(TempFolder dir, string? json)
    {
        // A null text writes nothing, so the load sees whatever the test left in the folder: no
        // file at all, or one saved earlier.
        if (json != null)
            File.WriteAllText(dir.File(OptionsFile.FileName), json);
        var warnings = new List<string>();
        // Log.Sink is shared by the whole process, so the previous one is put back in the finally
        // block even if the load throws.
        var previous = Log.Sink;
        Log.Sink = (level, line) =>
        {
            if (level == LogLevel.Warning)
                warnings.Add(line);
        };
        try
        {
            return (OptionsFile.Load(dir.Path), warnings);
        }
        finally
        {
            Log.Sink = previous;
        }
    }

    private static string Serialised(DesktopOptions o) => System.Text.Encoding.UTF8.GetString(OptionsFile.Serialize(o));

    [Fact]
    public void WithoutAFileEveryOptionHasItsDefault()
    {
        using var dir = new TempFolder();
        var (o, warnings) = Load(dir, null);
        Assert.Empty(warnings);
        Assert.Equal((100, 100, 100), (o.masterVolume, o.musicVolume, o.effectsVolume));
        Assert.Equal((DisplayMode.Windowed, true, 100, 100), (o.display, o.vsync, o.renderScale, o.steeringSensitivity));
        Assert.Equal((false, false, false, true, false), (o.reducedMotion, o.colourBlind, o.largeText, o.ghost, o.bloom));
        Assert.Equal("en", o.language);
        Assert.Equal([KeyboardKey.A, KeyboardKey.D, KeyboardKey.Space, KeyboardKey.P], KeyBindings.Actions.Select(a => o.keys[a]));
    }

    [Fact]
    public void SavedOptionsComeBackAndThePreferencesKeepTheirOwnKeys()
    {
        using var dir = new TempFolder();
        // Each value set here differs from its default, so one that is lost in saving or loading
        // cannot pass by accident. The Left key is moved off its default below for the same
        // reason.
        var o = new DesktopOptions
        {
            masterVolume = 70,
            musicVolume = 0,
            effectsVolume = 35,
            display = DisplayMode.Borderless,
            vsync = false,
            renderScale = 50,
            steeringSensitivity = 150,
            reducedMotion = true,
            colourBlind = true,
            largeText = true,
            ghost = false,
            bloom = true,
            language = "de",
        };
        Assert.Equal(BindResult.Bound, o.keys.TryBind(KeyAction.Left, KeyboardKey.J));
        Assert.True(OptionsFile.Save(dir.Path, o));
        // A second save keeps the first as the backup, as the preferences do.
        Assert.True(OptionsFile.Save(dir.Path, o));

        var (back, warnings) = Load(dir, null);
        Assert.Empty(warnings);
        Assert.Equal(Serialised(o), Serialised(back));
        Assert.True(File.Exists(dir.File(OptionsFile.FileName + ".bak")));
        // Saving the options must not create the preferences file, although both can live in one
        // folder.
        Assert.False(File.Exists(dir.File(Preferences.FileName)));
        Assert.Contains("\"musicVolume\": 0", File.ReadAllText(dir.File(OptionsFile.FileName)));
    }

    /// <summary>
    /// Numbers are tried at the edge of their range and one step beyond, such as 100 and 101.
    /// 2147483648 is one more than an int holds and must give a warning, not an exception. Types
    /// and spelling are strict: "50" in quotes, 1 for true and "Fullscreen" are refused. The keys
    /// are judged together, so D and A may change places, which two TryBind calls in a row would
    /// refuse, while Q for two actions is turned down.
    /// </summary>
    [Theory]
    [InlineData("masterVolume", "0", true)]
    [InlineData("masterVolume", "100", true)]
    [InlineData("masterVolume", "-1", false)]
    [InlineData("musicVolume", "101", false)]
    [InlineData("effectsVolume", "50.5", false)]
    [InlineData("effectsVolume", "\"50\"", false)]
    [InlineData("musicVolume", "2147483648", false)]
    [InlineData("renderScale", "50", true)]
    [InlineData("renderScale", "49", false)]
    [InlineData("steeringSensitivity", "200", true)]
    [InlineData("steeringSensitivity", "201", false)]
    [InlineData("vsync", "1", false)]
    [InlineData("ghost", "false", true)]
    [InlineData("ghost", "0", false)]
    [InlineData("bloom", "true", true)]
    [InlineData("bloom", "\"on\"", false)]
    [InlineData("display", "\"fullscreen\"", true)]
    [InlineData("display", "\"Fullscreen\"", false)]
    [InlineData("language", "\"fr\"", true)]
    [InlineData("language", "\"it\"", false)]
    [InlineData("language", "null", false)]
    [InlineData("keys", "{ \"left\": \"Escape\" }", false)]
    [InlineData("keys", "{ \"left\": \"Q\", \"tap\": \"Q\" }", false)]
    [InlineData("keys", "{ \"left\": \"D\", \"right\": \"A\" }", true)]
    [InlineData("keys", "{ \"jump\": \"J\" }", false)]
    [InlineData("keys", "{ \"left\": \"NotAKey\" }", false)]
    [InlineData("keys", "[]", false)]
    [InlineData("fov", "90", false)]
    public void EachValueIsCheckedOnItsOwn(string key, string value, bool accepted)
    {
        using var dir = new TempFolder();
        // A good value beside the one under test must survive either way.
        var (o, warnings) = Load(dir, $$"""{ "largeText": true, "{{key}}": {{value}} }""");
        var defaults = new DesktopOptions { largeText = true };
        if (accepted)
        {
            Assert.Empty(warnings);
            Assert.True(o.largeText);
            // The bindings are read back as keys, as one of the cases above swaps them; other
            // accepted values must appear in the saved text just as they were written.
            if (key == "keys")
                Assert.Equal((KeyboardKey.D, KeyboardKey.A), (o.keys[KeyAction.Left], o.keys[KeyAction.Right]));
            else
                Assert.Contains($"\"{key}\": {value}", Serialised(o));
        }
        else
        {
            var warning = Assert.Single(warnings);
            // The closing quote is left out on purpose of the match, so a longer name that begins
            // with the key passes as well.
            Assert.Contains($"\"{key}", warning);
            Assert.EndsWith("; that option uses its default.", warning);
            // Only the refused option falls back: largeText keeps the true from the file.
            Assert.Equal(Serialised(defaults), Serialised(o));
        }
        // A value that was refused leaves the player's file as it is.
        Assert.True(File.Exists(dir.File(OptionsFile.FileName)));
    }

    [Fact]
    public void TwoRefusedValuesAreNamedInOneWarning()
    {
        using var dir = new TempFolder();
        var (_, warnings) = Load(dir, """{ "vsync": 1, "fov": 90 }""");
        var warning = Assert.Single(warnings);
        Assert.Contains("\"vsync\" is 1", warning);
        // With two refusals the ending changes to the plural, and both names stand in the one
        // warning.
        Assert.EndsWith("\"fov\" is not an option; those options use their defaults.", warning);
    }

    [Theory]
    [InlineData("{ \"masterVolume\": 50")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    [InlineData("\u0000\u0000")]
    public void ADamagedFileIsSetAsideAndTheBackupOrTheDefaultsUsed(string content)
    {
        using var dir = new TempFolder();
        // No backup exists yet, so this first load has only the defaults to fall back on. The
        // damaged file is moved to the .corrupt name, not deleted.
        var (_, none) = Load(dir, content);
        var warning = Assert.Single(none);
        Assert.Contains("damaged", warning);
        Assert.True(File.Exists(dir.File(OptionsFile.FileName + ".corrupt")));
        Assert.False(File.Exists(dir.File(OptionsFile.FileName)));

        // The second save turns the file with 20 into the backup. Load then overwrites the file
        // with 30 by the damaged text, so 20 can come from nowhere but the backup; the defaults
        // would give 100.
        OptionsFile.Save(dir.Path, new DesktopOptions { masterVolume = 20 });
        OptionsFile.Save(dir.Path, new DesktopOptions { masterVolume = 30 });
        var (restored, warnings) = Load(dir, content);
        Assert.Single(warnings);
        Assert.Equal(20, restored.masterVolume);
    }

    [Fact]
    public void AFolderThatIsNotWrittenThisRunKeepsItsDamagedFile()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(OptionsFile.FileName), "{ broken");
        var warnings = new List<string>();
        var previous = Log.Sink;
        // This sink takes lines of each level, so Single below also rules out any other message.
        Log.Sink = (level, line) => warnings.Add(line);
        try
        {
            // With readOnly the damaged file is neither moved nor rewritten, and the options still
            // come back with their defaults.
            var o = OptionsFile.Load(dir.Path, readOnly: true);
            Assert.Equal(100, o.masterVolume);
        }
        finally
        {
            Log.Sink = previous;
        }
        Assert.Contains("stays as it is", Assert.Single(warnings));
        Assert.Equal("{ broken", File.ReadAllText(dir.File(OptionsFile.FileName)));
        Assert.False(File.Exists(dir.File(OptionsFile.FileName + ".corrupt")));
    }
}
