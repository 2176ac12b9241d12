/*
 * Runs Preferences and DataFolderLock against a real temporary folder, to pin down what ends up on
 * disk and what the player is warned of. Most tests place files by hand, call Preferences.Open,
 * and then compare the values read, the files left beside the main one (.bak, .tmp, .corrupt) and
 * the warnings gathered from the log. Preferences and Log are static, so each test starts by
 * opening its own folder and Dispose lets go of it before deleting it. The cases cover damaged,
 * unreadable, oversized and odd files, names taken by folders, the folder lock, and the exact
 * bytes of a save.
 */
using RushLane.Engine;

namespace RushLane.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the fresh GUID gives each case a folder of
    /// its own and no files carry over.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rushlane-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _warnings = new();

    public PreferencesTests()
    {
        Directory.CreateDirectory(_dir);
        // Lines of other levels are dropped, so a test may demand an empty list or exactly one
        // entry without being upset by plain information.
        Log.Sink = (level, line) =>
        {
            if (level == LogLevel.Warning)
                _warnings.Add(line);
        };
    }

    public void Dispose()
    {
        Log.Sink = null;
        // Preferences must leave the folder before it is deleted, or the static state would still
        // point at it when the next test starts.
        Preferences.Open(null);
        Directory.Delete(_dir, recursive: true);
    }

    private string PrefsPath => Path.Combine(_dir, Preferences.FileName);

    [Fact]
    public void ValuesSurviveARestartAndTheOldFileBecomesTheBackup()
    {
        Preferences.Open(_dir);
        Preferences.SetInt("Level", 3);
        Preferences.Save();
        Preferences.SetInt("Level", 4);
        Preferences.SetInt("Points", -7);
        Preferences.Save();
        // Opening again forces the values to come from the file instead of memory. The second save
        // wrote 4, so the backup has to hold the 3 of the save before it.
        Preferences.Open(_dir);
        Assert.Equal(4, Preferences.GetInt("Level"));
        Assert.Equal(-7, Preferences.GetInt("Points"));
        Assert.Equal(0, Preferences.GetInt("Missing"));
        Assert.True(File.Exists(PrefsPath + ".bak"));
        Assert.Contains("\"Level\": 3", File.ReadAllText(PrefsPath + ".bak"));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void ChangesOfAFrameAreWrittenAtItsEnd()
    {
        Preferences.Open(_dir);
        using var scene = new Scene();
        // The component changes a value but does not call Save. The file is absent before the
        // frame and present after it, so the write must come from the frame itself.
        scene.CreateObject("writer").AddComponent(new Lambda(() => Preferences.SetInt("Sound", 1)));
        Assert.False(File.Exists(PrefsPath));
        scene.Frame(1f / 60f);
        Assert.Contains("\"Sound\": 1", File.ReadAllText(PrefsPath));
    }

    /// <summary>
    /// The value is 2 where the backup is used and 0, the default for a missing key, where there is
    /// none. The two long numbers lie one past either end of int: 2147483648 is int.MaxValue + 1
    /// and -2147483649 is int.MinValue - 1, so they must count as damage and not wrap round.
    /// </summary>
    public static TheoryData<string, bool, int> DamagedCases => new()
    {
        // content, a good backup exists, value read after recovery
        { "{\"Level\": 5", true, 2 },
        { "not json at all", false, 0 },
        { "{\"Level\": \"five\"}", true, 2 },
        { "{\"Level\": 1.5}", false, 0 },
        { "[1, 2]", false, 0 },
        { "", true, 2 },
        { "\0\0\0\0\0\0", false, 0 },
        { "{\"Level\": 2147483648}", true, 2 },
        { "{\"Level\": -2147483649}", false, 0 },
        { "{\"Level\": 5, \"Level\"", true, 2 },
        { "{\"Level\": {\"deep\": 1}}", false, 0 },
    };

    [Fact]
    public void EveryTruncationAndBitFlipOfAGoodFileLoadsItOrTheBackup()
    {
        // These are 35 bytes, which give 35 truncations (lengths 0 to 34) and 35 * 8 = 280
        // single-bit flips, 315 variants in all. The backup holds different numbers, so the values
        // read show which file they came from.
        var good = "{\n  \"Level\": 12,\n  \"Points\": 3400\n}"u8.ToArray();
        var backup = "{\"Level\": 11, \"Points\": 3000}";
        var variants = new List<byte[]>();
        for (int cut = 0; cut < good.Length; cut++)
            variants.Add(good[..cut]);
        for (int i = 0; i < good.Length; i++)
        {
            for (int bit = 0; bit < 8; bit++)
            {
                var flipped = (byte[])good.Clone();
                // Flipping bit 1 of the digit '1' (0x31) gives '3' (0x33), for example, which
                // turns Level 12 into 32 and is still valid JSON.
                flipped[i] ^= (byte)(1 << bit);
                variants.Add(flipped);
            }
        }
        foreach (var bytes in variants)
        {
            // The folder is emptied for each variant, because a .corrupt file left by the one
            // before would be taken as this one's verdict.
            foreach (var f in Directory.GetFiles(_dir))
                File.Delete(f);
            File.WriteAllText(PrefsPath + ".bak", backup);
            File.WriteAllBytes(PrefsPath, bytes);
            _warnings.Clear();
            Preferences.Open(_dir);
            var state = (Preferences.GetInt("Level"), Preferences.GetInt("Points"));
            // A flip inside a digit can leave valid JSON with another number: it is read as written.
            bool readAsWritten = !File.Exists(PrefsPath + ".corrupt");
            // The .corrupt file tells the two outcomes apart. Without it the main file was
            // accepted and there must be no warning; with it the values must be the backup's (11,
            // 3000) and there must be exactly one warning.
            Assert.True(readAsWritten || state == (11, 3000), $"{System.Text.Encoding.UTF8.GetString(bytes)} -> {state}");
            Assert.Equal(readAsWritten ? 0 : 1, _warnings.Count);
        }
    }

    [Fact]
    public void OnlyOneHolderOfTheDataFolderLock()
    {
        // The inner block ends by disposing the first lock, so the last acquire also proves that
        // disposal gives the folder free again.
        using (var first = DataFolderLock.TryAcquire(_dir))
        {
            Assert.NotNull(first);
            Assert.Null(DataFolderLock.Acquire(_dir, out var access, out _));
            Assert.Equal(DataFolderAccess.HeldElsewhere, access);
        }
        using var again = DataFolderLock.TryAcquire(_dir);
        Assert.NotNull(again);
    }

    public static TheoryData<string, string> LockNameTakenCases => new()
    {
        // what stands under the lock's name, what the detail calls it
        { "folder", "a folder" },
        { "fifo", "a named pipe" },
        { "/dev/null", "a character device" },
    };

    [Theory]
    [MemberData(nameof(LockNameTakenCases))]
    public void ALockNameTakenByAnythingButAFileIsToldApartFromAnotherGame(string what, string called)
    {
        // Each row puts something other than a plain file under the lock's name. The result must
        // be Unusable and not HeldElsewhere, since no other game holds the folder. On Windows the
        // pipe and device rows return early without checking anything.
        var path = Path.Combine(_dir, DataFolderLock.FileName);
        if (what == "folder")
            Directory.CreateDirectory(path);
        else if (OperatingSystem.IsWindows())
            return;
        else if (what == "fifo")
            System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit();
        else
            File.CreateSymbolicLink(path, what);
        Assert.Null(DataFolderLock.Acquire(_dir, out var access, out var detail));
        Assert.Equal(DataFolderAccess.Unusable, access);
        Assert.Contains(called, detail);
    }

    [Fact]
    public void ADeletedDataFolderIsClaimedAgainWhenASaveMakesItAgain()
    {
        using var held = DataFolderLock.TryAcquire(_dir)!;
        Preferences.Open(_dir);
        // Hands the lock's Keep to Preferences, so that a save can confirm the folder is still
        // held by this game. The steps below depend on it: without the claim, nothing would take
        // the lock again in a folder that a save has just recreated.
        Preferences.FolderClaim = held.Keep;
        Preferences.SetInt("Level", 1);
        Preferences.Save();

        // Touching the lock's file does not make it another game's.
        File.SetLastWriteTimeUtc(Path.Combine(_dir, DataFolderLock.FileName), DateTime.UtcNow.AddHours(-1));
        // This save has to pass without a warning even though the lock file's time was moved back
        // an hour.
        Preferences.SetInt("Level", 5);
        Preferences.Save();
        Assert.Empty(_warnings);

        Directory.Delete(_dir, recursive: true);
        Preferences.SetInt("Level", 2);
        Preferences.Save();
        Assert.Contains("\"Level\": 2", File.ReadAllText(PrefsPath));
        // The folder is claimed again: a second game on it is turned away.
        Assert.Null(DataFolderLock.Acquire(_dir, out var access, out _));
        Assert.Equal(DataFolderAccess.HeldElsewhere, access);

        // Deleted again, and this time another game takes the folder before the next save.
        Directory.Delete(_dir, recursive: true);
        using (var other = DataFolderLock.TryAcquire(_dir))
        {
            Assert.NotNull(other);
            // The folder exists again but its lock belongs to the other holder. The save must
            // therefore write nothing, warn once and leave a reason in NotSavingReason.
            Preferences.SetInt("Level", 3);
            Preferences.Save();
            Assert.Contains("another RushLane", Assert.Single(_warnings));
            Assert.False(File.Exists(PrefsPath));
            Assert.NotNull(Preferences.NotSavingReason);
        }
    }

    [Fact]
    public void AHugeFileIsRefusedWithoutReadingIt()
    {
        // Setting the length makes a file one byte over the limit without having to write its
        // content.
        using (var fs = File.Create(PrefsPath))
            fs.SetLength(Preferences.MaxFileBytes + 1);
        Preferences.Open(_dir);
        Assert.Contains("larger than", Assert.Single(_warnings));
        Assert.False(Preferences.HasKey("Level"));
    }

    [Fact]
    public void AByteOrderMarkBeforeTheJsonIsAccepted()
    {
        // Written as raw bytes so that the UTF-8 mark EF BB BF stands exactly before the brace. It
        // must be skipped and not treated as damage.
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, .. "{\"Level\": 9}"u8]);
        Preferences.Open(_dir);
        Assert.Equal(9, Preferences.GetInt("Level"));
        Assert.Empty(_warnings);
    }

    /// <summary>
    /// Each of these would trap a plain read: opening a pipe waits for a writer, the two devices
    /// supply bytes without end, and the links point at each other and reach no file.
    /// </summary>
    public static TheoryData<string, string> OddFileCases => new()
    {
        // what stands under the file's name, what the warning calls it
        { "fifo", "a named pipe" },
        { "/dev/zero", "a character device" },
        { "/dev/urandom", "a character device" },
        { "loop", "leads round in a loop" },
    };

    [Theory]
    [MemberData(nameof(OddFileCases))]
    public async Task APipeOrADeviceUnderTheFileNameIsRefusedAtOnce(string what, string called)
    {
        if (OperatingSystem.IsWindows())
            return;
        File.WriteAllText(PrefsPath + ".bak", "{\"Level\": 2}");
        if (what == "fifo")
        {
            System.Diagnostics.Process.Start("mkfifo", PrefsPath)!.WaitForExit();
        }
        else if (what == "loop")
        {
            File.CreateSymbolicLink(PrefsPath, PrefsPath + ".other");
            File.CreateSymbolicLink(PrefsPath + ".other", PrefsPath);
        }
        else
        {
            File.CreateSymbolicLink(PrefsPath, what);
        }

        // Opened on another task because a wrong read could block for good. WhenAny hands back
        // whichever task finished first, so the test fails after 10 seconds instead of hanging.
        var open = Task.Run(() => Preferences.Open(_dir));
        bool ended = await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(10))) == open;
        if (!ended && what == "fifo")
        {
            // Let the blocked reader go before failing, or the test run would hang with it.
            using (var writer = new FileStream(PrefsPath, FileMode.Open, FileAccess.Write))
                writer.WriteByte((byte)'{');
            Assert.Fail("opening the preferences waited on the named pipe");
        }
        Assert.True(ended, "opening the preferences did not end");
        // The task has already ended here; awaiting it brings out any exception that Open threw.
        await open;

        // The value 2 comes from the backup, as with a damaged file.
        Assert.Equal(2, Preferences.GetInt("Level"));
        Assert.Contains(called, Assert.Single(_warnings));
        // Moved aside as a name (the link itself, not the device), and the next save writes a plain file.
        Assert.True(File.Exists(PrefsPath + ".corrupt"));
        Preferences.Save();
        Assert.Contains("\"Level\": 2", File.ReadAllText(PrefsPath));
    }

    /// <summary>The real disk, except that reading the main file fails as the test says.</summary>
    private sealed class ReadFailingDisk(string failing, Exception fault) : IFileSystem
    {
        private readonly RealFileSystem _real = RealFileSystem.Instance;

        public bool FileExists(string path) => _real.FileExists(path);
        public bool DirectoryExists(string path) => _real.DirectoryExists(path);
        /// <summary>
        /// Just the one path fails, and the backup stays readable. The test can therefore tell a
        /// refusal to use the backup from an inability to read it.
        /// </summary>
        public byte[] ReadFile(string path, long maxBytes) => path == failing ? throw fault : _real.ReadFile(path, maxBytes);
        public void CreateDirectory(string path) => _real.CreateDirectory(path);
        public void WriteDurably(string path, ReadOnlySpan<byte> bytes) => _real.WriteDurably(path, bytes);
        public void Rename(string source, string destination) => _real.Rename(source, destination);
        public void Delete(string path) => _real.Delete(path);
    }

    public static TheoryData<string> ReadFaults => new() { "permission", "io" };

    /// <summary>
    /// A read error says nothing about the content, so the file must not be handled as damaged.
    /// Both stored files have to keep their bytes, and saving stays off for the session.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReadFaults))]
    public void AFileThatCannotBeReadIsNeitherMovedNorSavedOver(string fault)
    {
        const string stored = "{\"Level\": 41}";
        File.WriteAllText(PrefsPath, stored);
        File.WriteAllText(PrefsPath + ".bak", "{\"Level\": 40}");
        Exception e = fault == "permission" ? new UnauthorizedAccessException("Permission denied") : new IOException("Input/output error");
        Preferences.FileSystem = new ReadFailingDisk(PrefsPath, e);
        try
        {
            Preferences.Open(_dir);
            // 0 and not 40: the readable backup is deliberately not used here, since newer values
            // may still be sitting in the main file.
            Assert.Equal(0, Preferences.GetInt("Level"));
            var warning = Assert.Single(_warnings);
            Assert.Contains("cannot be read", warning);
            Assert.Contains(e.Message, warning);
            Assert.DoesNotContain("damaged", warning);
            Assert.NotNull(Preferences.NotSavingReason);

            // Tries both ways to write, an explicit save and a flush of pending changes. The
            // checks after the block show that neither touched the disk nor added a second
            // warning.
            Preferences.SetInt("Level", 1);
            Preferences.Save();
            Preferences.FlushIfDirty();
        }
        finally
        {
            // Put back here because this class's Dispose does not reset the file system, and the
            // failing disk would otherwise reach later tests.
            Preferences.FileSystem = RealFileSystem.Instance;
        }
        Assert.Equal(stored, File.ReadAllText(PrefsPath));
        Assert.Equal("{\"Level\": 40}", File.ReadAllText(PrefsPath + ".bak"));
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt*"));
        Assert.Single(_warnings);
    }

    [Fact]
    public void ABackupNameTakenByAFolderDoesNotStopSaves()
    {
        File.WriteAllText(PrefsPath, "{\"Level\": 1}");
        Directory.CreateDirectory(PrefsPath + ".bak");
        Preferences.Open(_dir);
        // Three saves, at levels 2, 3 and 4, must each reach the disk and clear the dirty flag,
        // while the warning about the backup comes once and not per save.
        for (int level = 2; level <= 4; level++)
        {
            Preferences.SetInt("Level", level);
            Preferences.Save();
            Assert.False(Preferences.IsDirty);
        }
        Assert.Contains("\"Level\": 4", File.ReadAllText(PrefsPath));
        Assert.Contains("saving without it", Assert.Single(_warnings));
        Assert.True(Directory.Exists(PrefsPath + ".bak"));
        Assert.False(File.Exists(PrefsPath + ".bak.tmp"));
    }

    [Fact]
    public void OrphansOfACutOffSaveAreRemovedAtStart()
    {
        File.WriteAllText(PrefsPath, "{\"Level\": 1}");
        // Both leftovers hold cut-off JSON. Loading must take the value 1 from the main file,
        // remove the two temporaries and stay silent, because a cut-off save is no damage.
        File.WriteAllText(PrefsPath + ".tmp", "{\"Level\": 2");
        File.WriteAllText(PrefsPath + ".bak.tmp", "{");
        Preferences.Open(_dir);
        Assert.Equal(1, Preferences.GetInt("Level"));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.False(File.Exists(PrefsPath + ".bak.tmp"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void AFolderWhereTheFileShouldBeKeepsTheValuesAndWarnsOnce()
    {
        Preferences.Open(_dir);
        // Made after Open, so the obstacle is met by the save and not by the load.
        Directory.CreateDirectory(PrefsPath);
        Preferences.SetInt("Level", 3);
        Preferences.Save();
        Preferences.SetInt("Level", 4);
        Preferences.Save();
        Assert.Single(_warnings);
        // Both saves failed, yet there is one warning and the change stays pending. Once the
        // folder is gone, a save without a new SetInt must still write the latest value, 4.
        Assert.True(Preferences.IsDirty);
        Directory.Delete(PrefsPath);
        Preferences.Save();
        Assert.Contains("\"Level\": 4", File.ReadAllText(PrefsPath));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    [Theory]
    [MemberData(nameof(DamagedCases))]
    public void DamagedFileIsMovedAsideAndTheBackupUsed(string content, bool withBackup, int expected)
    {
        // The backup's 2 differs from the 5 in several damaged files, so a value wrongly taken
        // from the damaged file would show.
        if (withBackup)
            File.WriteAllText(PrefsPath + ".bak", "{\"Level\": 2}");
        File.WriteAllText(PrefsPath, content);
        Preferences.Open(_dir);
        Assert.Equal(expected, Preferences.GetInt("Level"));
        // The damaged bytes must be kept exactly as they were, so that a player's data can still
        // be looked at by hand.
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".corrupt"));
        var warning = Assert.Single(_warnings);
        Assert.Contains(".corrupt", warning);
        // A second damaged file does not overwrite the first one set aside.
        File.WriteAllText(PrefsPath, "{broken");
        Preferences.Open(_dir);
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".corrupt"));
        // The second damaged file gets a name of its own, which still matches the pattern, so two
        // files are found.
        Assert.Equal(2, Directory.GetFiles(_dir, "*.corrupt*").Length);
    }

    // The bytes existing saves were written with: a save must load in an older build and the other way round.
    public static TheoryData<string[], int[], string> FileFormatCases => new()
    {
        { [], [], "{}" },
        {
            ["Level", "Points", "LevelCount", "Sound"], [3, -7, int.MaxValue, int.MinValue],
            """
            {
              "Level": 3,
              "LevelCount": 2147483647,
              "Points": -7,
              "Sound": -2147483648
            }
            """
        },
        {
            ["b", "B", "a\"q", "\u00e9t\u00e9", "<tag>&", "tab\there", "\U0001F600"], [1, 0, 2, 3, 4, 5, 6],
            """
            {
              "\u003Ctag\u003E\u0026": 4,
              "B": 0,
              "a\u0022q": 2,
              "b": 1,
              "tab\there": 5,
              "\u00E9t\u00E9": 3,
              "\uD83D\uDE00": 6
            }
            """
        },
    };

    /// <summary>
    /// Keys must come out in ordinal order of their unescaped text, whatever order they were set
    /// in: '&lt;' (0x3C) before 'B' (0x42), 'a' (0x61) and 'b' (0x62). An empty store must still be
    /// written, as "{}".
    /// </summary>
    [Theory]
    [MemberData(nameof(FileFormatCases))]
    public void SavedBytesKeepTheirFormat(string[] keys, int[] values, string expected)
    {
        // Both ways of writing must give the same bytes. The second round opens the file of the
        // first, which is why DeleteAll comes before the keys are set.
        foreach (bool behind in new[] { false, true })
        {
            Preferences.Open(_dir);
            Preferences.DeleteAll();
            for (int i = 0; i < keys.Length; i++)
                Preferences.SetInt(keys[i], values[i]);
            Preferences.WriteBehind = behind;
            Preferences.Save();
            // Without this wait the write-behind round could read the file before the writer has
            // finished it.
            Preferences.WaitForWrites();
            Preferences.WriteBehind = false;
            // The line breaks in a save are the platform's own, so the expected text is converted
            // before comparing.
            Assert.Equal(System.Text.Encoding.UTF8.GetBytes(expected.Replace("\n", Environment.NewLine)), File.ReadAllBytes(PrefsPath));
        }
    }
}
