/*
 * Exercises the preference store against real files in a temporary folder: what it writes and
 * reads back, what it refuses or sets aside, and where its default path lies. xUnit builds a new
 * instance of the class per test case, so the constructor gives a test its own folder, log and
 * recording sink, and Dispose removes the folder. Most state checks save through one store and
 * then open a second on the same path, because that one has to take its values from the disk. The
 * sink collects what the stores log, so a test can ask for silence or for an exact number of
 * warnings.
 */
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Month, day, hour, minute and second all differ, so a stamp with two of them swapped would
    /// not match.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2025, 3, 4, 5, 6, 7, TimeSpan.Zero);
    /// <summary>
    /// Now as year, month, day, hour, minute and second run together, which the tests expect after
    /// ".corrupt-" in a set-aside name. Change the two together.
    /// </summary>
    private const string Stamp = "20250304050607";

    private readonly string _folder;
    private readonly string _path;
    private readonly Log _log = new();
    private readonly RecordingLogSink _sink = new();

    public PreferenceStoreTests()
    {
        // The Guid keeps runs that share the temp folder apart.
        _folder = Path.Combine(Path.GetTempPath(), "prefs-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        // The name is formed but no file is made, so a store opened straight away starts without
        // one.
        _path = Path.Combine(_folder, PreferenceStore.FileName);
        _log.AddSink(_sink);
    }

    /// <summary>
    /// A recursive delete removes links themselves and does not follow them, which matters because
    /// one case links to the whole temp folder.
    /// </summary>
    public void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Without an argument the store sits on _path. The stores made here share _log, so a warning
    /// from a reopened store counts in the same sink as one from the first.
    /// </summary>
    private PreferenceStore Open(string? path = null) => new(path ?? _path, _log, new FixedClock(Now));

    [Fact]
    public void ValuesOfEveryKindSurviveANewStoreOnTheSameFile()
    {
        // JSON numbers have no form for NaN or the infinities, so these values test that the store
        // has its own way to write them.
        float[] floats = [0.1f, -0f, float.MaxValue, float.Epsilon, -123.456f, float.NaN, float.PositiveInfinity, float.NegativeInfinity];
        // Covers the empty string, characters JSON must escape, text outside ASCII up to a
        // surrogate pair, and a value that is itself JSON and must come back as plain text.
        string[] strings = ["", "plain", "quote \" back\\slash", "line\nbreak\ttab", "\u00E9\u65E5\U0001F3AE", "{\"skin\":[1,2]}"];

        var store = Open();
        store.SetInt("Level", 3);
        store.SetInt("Min", int.MinValue);
        store.SetInt("Max", int.MaxValue);
        for (int i = 0; i < floats.Length; i++)
        {
            store.SetFloat("f" + i, floats[i]);
        }

        for (int i = 0; i < strings.Length; i++)
        {
            store.SetString("s" + i, strings[i]);
        }

        store.Save();
        var reopened = Open();

        Assert.Equal(3, reopened.GetInt("Level"));
        Assert.Equal(int.MinValue, reopened.GetInt("Min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("Max"));
        for (int i = 0; i < floats.Length; i++)
        {
            // Bits are compared because ordinary float equality takes -0f and 0f for the same
            // value and would miss a lost sign.
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(reopened.GetFloat("f" + i)));
        }

        for (int i = 0; i < strings.Length; i++)
        {
            Assert.Equal(strings[i], reopened.GetString("s" + i));
        }

        _sink.AssertClean();
    }

    /// <summary>
    /// Pins the layout on disk by parsing it without the store. The hand-written files in other
    /// tests use the same version number and section names, so a change of layout has to be carried
    /// through them too.
    /// </summary>
    [Fact]
    public void FileIsReadableJsonWithOneSectionPerKind()
    {
        var store = Open();
        store.SetInt("Level", 3);
        store.SetFloat("Volume", 0.5f);
        store.SetString("lastPlayedRandomLevel", "Level_2");
        store.Save();

        using var document = JsonDocument.Parse(File.ReadAllText(_path));
        var root = document.RootElement;
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        Assert.Equal(3, root.GetProperty("int").GetProperty("Level").GetInt32());
        Assert.Equal(0.5f, root.GetProperty("float").GetProperty("Volume").GetSingle());
        Assert.Equal("Level_2", root.GetProperty("string").GetProperty("lastPlayedRandomLevel").GetString());
    }

    /// <summary>
    /// A value is not converted between kinds: "count" holds the int 4, yet GetFloat gives the
    /// caller's 1.5 and not 4. Without a default, a missing string reads as "" and a missing float
    /// as 0.
    /// </summary>
    [Fact]
    public void MissingKeysAndOtherKindsReadAsTheDefault()
    {
        var store = Open();
        store.SetInt("count", 4);
        store.SetString("name", "x");

        Assert.Equal(50, store.GetInt("Coins", 50));
        Assert.Equal(1.5f, store.GetFloat("count", 1.5f));
        Assert.Equal("none", store.GetString("count", "none"));
        Assert.Equal(-1, store.GetInt("name", -1));
        Assert.Equal("", store.GetString("missing"));
        Assert.Equal(0f, store.GetFloat("missing"));
    }

    /// <summary>
    /// A key belongs to one kind at a time. The file has to agree, since a key listed under two
    /// kinds makes it unreadable (see UnreadableFiles): a stale float entry beside the string would
    /// lose the value on reopening.
    /// </summary>
    [Fact]
    public void SettingAnotherKindReplacesTheValue()
    {
        var store = Open();
        store.SetInt("key", 4);
        store.SetFloat("key", 2.5f);

        Assert.Equal(-1, store.GetInt("key", -1));
        Assert.Equal(2.5f, store.GetFloat("key"));

        store.SetString("key", "text");
        store.Save();
        var reopened = Open();

        Assert.Equal("text", reopened.GetString("key"));
        Assert.Equal(-1f, reopened.GetFloat("key", -1f));
        _sink.AssertClean();
    }

    [Fact]
    public void DeletedKeysAreGoneNowAndAfterReopening()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        store.SetString("c", "3");
        Assert.True(store.HasKey("a") && store.HasKey("b") && store.HasKey("c"));
        // Keys are case-sensitive.
        Assert.False(store.HasKey("A"));

        store.DeleteKey("b");
        // Deleting a key that does not exist is allowed and does not throw.
        store.DeleteKey("never there");
        Assert.False(store.HasKey("b"));
        Assert.Equal(9f, store.GetFloat("b", 9f));

        store.Save();
        var reopened = Open();
        Assert.True(reopened.HasKey("a"));
        Assert.False(reopened.HasKey("b"));
        Assert.True(reopened.HasKey("c"));

        reopened.DeleteAll();
        reopened.Save();
        // Both calls open a fresh store, so this reads the file and not the cleared memory of the
        // reopened one.
        Assert.False(Open().HasKey("a") || Open().HasKey("c"));
    }

    [Fact]
    public void SaveReplacesAnExistingFileWholeAndLeavesNothingElseBehind()
    {
        // About 50,000 characters of values go in first, so the next save is far shorter. Writing
        // over the old file without cutting it would leave a tail that breaks the JSON.
        var big = Open();
        for (int i = 0; i < 500; i++)
        {
            big.SetString("old" + i, new string('x', 100));
        }

        big.Save();

        // This store loads the 500 old values, so DeleteAll has something to remove and the save
        // must drop it from the disk.
        var store = Open();
        store.DeleteAll();
        store.SetInt("new", 1);
        store.Save();

        // One entry in the folder means that a temporary file used while saving, if there is one,
        // is gone afterwards.
        Assert.Equal([_path], Directory.GetFileSystemEntries(_folder));
        var reopened = Open();
        Assert.Equal(1, reopened.GetInt("new"));
        Assert.False(reopened.HasKey("old0"));
        _sink.AssertClean();
    }

    [Fact]
    public void SaveWritesOnlyWhenSomethingChanged()
    {
        // A store with no changes and no file does not create one.
        Open().Save();
        Assert.False(File.Exists(_path));

        var first = Open();
        first.SetInt("Level", 2);
        first.SetFloat("f", float.NaN);
        first.Save();

        var store = Open();
        // The file is changed behind the open store, which still holds Level 2. The 99 is a
        // marker: a needless save would put 2 back over it.
        File.WriteAllText(_path, """{"version":1,"int":{"Level":99}}""");
        store.SetInt("Level", 2);
        // NaN does not equal itself under ==, so a store that compared that way would see a change
        // here and write.
        store.SetFloat("f", float.NaN);
        store.DeleteKey("absent");
        store.Save();
        Assert.Equal(99, Open().GetInt("Level"));

        // Now the value does differ, and the save writes the store's own content over the 99.
        store.SetInt("Level", 3);
        store.Save();
        Assert.Equal(3, Open().GetInt("Level"));
    }

    [Fact]
    public void SaveCreatesMissingFolders()
    {
        // Neither "deep" nor "er" exists yet, so the save has to make two levels.
        string path = Path.Combine(_folder, "deep", "er", PreferenceStore.FileName);
        var store = Open(path);
        store.SetInt("Coins", 50);

        store.Save();

        Assert.Equal(50, Open(path).GetInt("Coins"));
        _sink.AssertClean();
    }

    [Fact]
    public void FailedSaveWarnsOnceInOneLineAndKeepsTheChangesPending()
    {
        // An ordinary file stands where the parent folder should be, so the folder cannot be made
        // and the save fails.
        string blocker = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        string path = Path.Combine(blocker, PreferenceStore.FileName);
        var store = Open(path);
        store.SetInt("Level", 4);

        store.Save();
        store.SetInt("Level", 5);
        store.Save();

        // Opening the store and two failed saves together give one warning. A game that saves
        // often would otherwise fill its log while the disk is unwell.
        var warning = Assert.Single(_sink.WarningsAndErrors);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(blocker, warning.Message);
        Assert.DoesNotContain('\n', warning.Message);
        Assert.Equal(5, store.GetInt("Level"));

        // The folder comes back: the pending values reach the disk, and a later failure is news again.
        File.Delete(blocker);
        // Nothing was set since the last failed save, so this writes only if the failure left the
        // changes marked as unsaved.
        store.Save();
        Assert.Equal(5, Open(path).GetInt("Level"));
        // The successful save made a folder under the blocker's name, so it is removed as a folder
        // before the file is put back.
        Directory.Delete(blocker, recursive: true);
        File.WriteAllText(blocker, "");
        store.SetInt("Level", 6);
        store.Save();
        // The success in between ended the first run of failures, so the new failure brings the
        // count from 1 to 2.
        Assert.Equal(2, _sink.WarningsAndErrors.Count);
    }

    [Fact]
    public void ConcurrentSavesOfTwoStoresToOneFileAlwaysLeaveAValidFile()
    {
        const int Saves = 300;
        var sinks = new[] { new RecordingLogSink(), new RecordingLogSink() };
        var stores = new PreferenceStore[2];
        for (int i = 0; i < 2; i++)
        {
            // Each store has a log and sink of its own, as the two are used from different
            // threads.
            var log = new Log();
            log.AddSink(sinks[i]);
            stores[i] = new PreferenceStore(_path, log);
        }

        // An exception that escapes a thread ends the whole test process, so the writers queue
        // theirs and the test thread checks the queue after joining.
        var faults = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        // Three parties: two writers and the test thread. None goes on until the others have
        // arrived, so reading and writing overlap.
        var start = new Barrier(3);
        int writersLeft = 2;
        var writers = new Thread[2];
        for (int w = 0; w < 2; w++)
        {
            // Locals inside the loop give each thread its own store and name. The loop variable w
            // is shared by the closures and may have moved on by the time a thread runs.
            var store = stores[w];
            string name = "writer" + w;
            writers[w] = new Thread(() =>
            {
                try
                {
                    start.SignalAndWait();
                    for (int n = 1; n <= Saves; n++)
                    {
                        store.SetInt("n", n);
                        store.SetString("who", name);
                        store.Save();
                    }
                }
                catch (Exception e)
                {
                    faults.Enqueue(e);
                }
                finally
                {
                    // In the finally block, so a writer that failed still counts as finished and
                    // does not keep the read loop waiting for it.
                    Interlocked.Decrement(ref writersLeft);
                }
            });
            writers[w].Start();
        }

        // Reads while the writers write: whenever the file is there it is whole.
        start.SignalAndWait();
        int reads = 0;
        // The second condition asks for at least one read even when both writers finish before the
        // test thread gets going.
        while (Volatile.Read(ref writersLeft) > 0 || reads == 0)
        {
            if (!File.Exists(_path)) continue;
            // Parse throws on a half-written or empty file, which fails the test at that read.
            using var document = JsonDocument.Parse(File.ReadAllBytes(_path));
            Assert.Equal(1, document.RootElement.GetProperty("version").GetInt32());
            reads++;
        }

        foreach (var writer in writers) writer.Join();
        Assert.Empty(faults);
        sinks[0].AssertClean();
        sinks[1].AssertClean();
        // Both writers end on n = 300, so whichever saved last, the file must say 300. Which name
        // it holds depends on timing, so only the prefix is checked.
        var last = Open();
        Assert.Equal(Saves, last.GetInt("n"));
        Assert.StartsWith("writer", last.GetString("who"));
        Assert.Equal([_path], Directory.GetFileSystemEntries(_folder));
    }

    // Each makes the entry and returns what to release afterwards.
    public static TheoryData<string, Func<string, IDisposable?>> NotRegularFiles => new()
    {
        { "folder", path => { Directory.CreateDirectory(path); return null; } },
        { "named pipe", FileSystemFixtures.MakePipe },
        { "socket", FileSystemFixtures.MakeSocket },
        { "link to a socket", path =>
            {
                // The socket lies beside the path under another name, so the path itself is just a
                // link and is refused for what it leads to.
                var socket = FileSystemFixtures.MakeSocket(path + ".socket");
                File.CreateSymbolicLink(path, path + ".socket");
                return socket;
            }
        },
        { "link to a folder", path => { File.CreateSymbolicLink(path, Path.GetTempPath()); return null; } },
        { "link to a link to a pipe", path =>
            {
                // Two hops, path to ".link" to ".pipe": looking at the first target alone would
                // find another link and miss the pipe.
                var writer = FileSystemFixtures.MakePipe(path + ".pipe");
                File.CreateSymbolicLink(path + ".link", path + ".pipe");
                File.CreateSymbolicLink(path, path + ".link");
                return writer;
            }
        },
        { "loop of links", path =>
            {
                // A link may be made before its target exists, so the two can point at each other.
                // Following them leads to no file at all.
                File.CreateSymbolicLink(path, path + ".other");
                File.CreateSymbolicLink(path + ".other", path);
                return null;
            }
        },
    };

    /// <summary>
    /// Covers both ways in: the constructor throws, while OpenOrKeepInMemory logs one warning and
    /// carries on without a file.
    /// </summary>
    [LinuxTheory]
    [MemberData(nameof(NotRegularFiles))]
    public void PathThatIsNotARegularFileIsRefusedInOneLineAndNeverTouched(string what, Func<string, IDisposable?> make)
    {
        // Using accepts null, so cases with nothing to release return that. Pipes and sockets stay
        // open until the test is over.
        using var release = make(_path);
        // Taken before a store sees the path and compared at the end, so an entry that was moved,
        // replaced, added or pointed elsewhere shows up.
        var before = Entries();

        var refused = Assert.Throws<PreferencePathException>(() => Open());
        Assert.Contains("'" + _path + "'", refused.Message);
        Assert.DoesNotContain('\n', refused.Message);
        Assert.Equal(_path, refused.Path);

        // Where nobody chose the path, the game goes on with preferences in memory.
        var store = PreferenceStore.OpenOrKeepInMemory(_path, _log);
        // A null FilePath marks a store that lives in memory. Its Save is accepted and leaves the
        // folder as it was.
        Assert.Null(store.FilePath);
        store.SetInt("Level", 2);
        store.Save();
        Assert.Equal(2, store.GetInt("Level"));
        var warning = Assert.Single(_sink.WarningsAndErrors);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(refused.Message, warning.Message);

        Assert.Equal(before, Entries());
        // The text names the case in the test report and has no part in the check.
        _ = what;
    }

    // Every entry with what it is and, for links, where it leads.
    private string[] Entries()
    {
        var entries = new List<string>();
        foreach (var info in new DirectoryInfo(_folder).EnumerateFileSystemInfos())
        {
            entries.Add(info.Name + " " + info.Attributes + " " + info.LinkTarget);
        }

        // The file system promises no order, so two listings of an unchanged folder could differ
        // without the sort.
        entries.Sort(StringComparer.Ordinal);
        return entries.ToArray();
    }

    [Fact]
    public void LinkToAFileIsReadAndWrittenThroughAndStaysALink()
    {
        string real = Path.Combine(_folder, "dotfiles", PreferenceStore.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        File.WriteAllText(real, """{"version":1,"int":{"Level":3}}""");
        File.CreateSymbolicLink(_path, real);

        var store = Open();
        Assert.Equal(3, store.GetInt("Level"));
        store.SetInt("Level", 4);
        store.Save();

        // Moving a new file over _path would turn the link into a plain file and leave the real
        // one stale. This and the next line check for both.
        Assert.Equal(real, new FileInfo(_path).LinkTarget);
        Assert.Equal(4, Open(real).GetInt("Level"));
        Assert.Equal(4, Open().GetInt("Level"));
        _sink.AssertClean();
    }

    /// <summary>
    /// The limit is inclusive: a file of exactly MaxFileBytes loads and one byte more is set aside.
    /// The last size, 3 GiB or 3221225472 bytes, is above int.MaxValue, so it also catches a length
    /// held in an int.
    /// </summary>
    [Theory]
    [InlineData(PreferenceStore.MaxFileBytes, true)]
    [InlineData(PreferenceStore.MaxFileBytes + 1, false)]
    [InlineData(3L << 30, false)]
    public void FileFarLargerThanPreferencesTakeIsSetAsideUnread(long size, bool loads)
    {
        // Valid JSON padded with spaces, so only the size can be wrong; a sparse tail past what is worth writing.
        byte[] json = """{"version":1,"int":{"Level":3}}"""u8.ToArray();
        using (var file = new FileStream(_path, FileMode.CreateNew))
        {
            file.Write(json);
            if (size <= PreferenceStore.MaxFileBytes + 1)
            {
                // JSON allows spaces after the value, so the file stays valid at its full size.
                // The cast fits, because this branch takes nothing above the limit plus one.
                file.Write(Enumerable.Repeat((byte)' ', (int)size - json.Length).ToArray());
            }
            else
            {
                file.SetLength(size);
            }
        }

        var store = Open();

        Assert.Equal(loads ? 3 : 0, store.GetInt("Level"));
        if (loads)
        {
            _sink.AssertClean();
            return;
        }

        string aside = _path + ".corrupt-" + Stamp;
        // The full length under the new name shows that the file was moved whole and not cut or
        // rewritten.
        Assert.Equal(size, new FileInfo(aside).Length);
        var warning = Assert.Single(_sink.WarningsAndErrors);
        Assert.Contains(size + " bytes", warning.Message);
        Assert.Contains(aside, warning.Message);
    }

    /// <summary>
    /// One fault per case, each enough to reject the whole file and not just the bad entry. For the
    /// numbers, 4294967296 is 2 to the 32nd and would wrap to 0 in 32 bits, 1e40 lies beyond the
    /// float maximum of about 3.4e38, and 2147483647.5 must not be rounded into an int.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles => new()
    {
        { "garbage bytes", [0x00, 0xFF, 0x13, 0x37, 0xC3] },
        { "invalid UTF-8 in a string", [.. "{\"version\":1,\"string\":{\"a\":\""u8, 0xC3, 0x28, .. "\"}}"u8] },
        { "invalid UTF-8 in a key", [.. "{\"version\":1,\"string\":{\""u8, 0xC3, 0x28, .. "\":\"a\"}}"u8] },
        { "empty file", [] },
        { "truncated JSON", Encoding.UTF8.GetBytes("""{"version":1,"int":{"Level":3""") },
        { "top level is an array", Encoding.UTF8.GetBytes("""[1,2,3]""") },
        { "no version", Encoding.UTF8.GetBytes("""{"int":{"Level":3}}""") },
        { "unknown version", Encoding.UTF8.GetBytes("""{"version":2,"int":{"Level":3}}""") },
        { "section is not an object", Encoding.UTF8.GetBytes("""{"version":1,"int":[3]}""") },
        { "string in the int section", Encoding.UTF8.GetBytes("""{"version":1,"int":{"Level":"3"}}""") },
        { "fraction in the int section", Encoding.UTF8.GetBytes("""{"version":1,"int":{"Level":3.5}}""") },
        { "fraction in the int section, far out", Encoding.UTF8.GetBytes("""{"version":1,"int":{"Level":2147483647.5}}""") },
        { "int out of range", Encoding.UTF8.GetBytes("""{"version":1,"int":{"Level":4294967296}}""") },
        { "float out of range", Encoding.UTF8.GetBytes("""{"version":1,"float":{"f":1e40}}""") },
        { "object in the float section", Encoding.UTF8.GetBytes("""{"version":1,"float":{"f":{}}}""") },
        { "number in the string section", Encoding.UTF8.GetBytes("""{"version":1,"string":{"s":1}}""") },
        { "null in the string section", Encoding.UTF8.GetBytes("""{"version":1,"string":{"s":null}}""") },
        { "key under two kinds", Encoding.UTF8.GetBytes("""{"version":1,"int":{"k":1},"string":{"k":"1"}}""") },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void UnreadableFileIsSetAsideWithOneWarningAndTheStoreStartsEmpty(string what, byte[] content)
    {
        _ = what;
        File.WriteAllBytes(_path, content);
        string aside = _path + ".corrupt-" + Stamp;

        var store = Open();

        Assert.False(store.HasKey("Level"));
        Assert.Equal(1, store.GetInt("Level", 1));
        // The content is kept byte for byte, so a user can still rescue it by hand.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.False(File.Exists(_path));
        var warning = Assert.Single(_sink.WarningsAndErrors);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(_path, warning.Message);
        Assert.Contains(aside, warning.Message);

        // Nothing was set, yet this save writes, unlike one on a fresh store that found no file.
        // Setting a file aside leaves the store with something to save.
        store.Save();
        Assert.True(File.Exists(_path));
        Assert.False(Open().HasKey("Level"));
        // Reopening found a valid file, so the count is still one.
        Assert.Single(_sink.WarningsAndErrors);
    }

    [Fact]
    public void SetAsideNameIsMadeUniqueWhenTaken()
    {
        // The clock is fixed, so the new name is sure to clash with the first file. Numbering
        // starts at "-2", and with that taken too the broken file must land on "-3" without
        // overwriting either.
        string stem = _path + ".corrupt-" + Stamp;
        File.WriteAllText(stem, "earlier");
        File.WriteAllText(stem + "-2", "earlier too");
        File.WriteAllText(_path, "{ broken");

        Open();

        Assert.Equal("earlier", File.ReadAllText(stem));
        Assert.Equal("earlier too", File.ReadAllText(stem + "-2"));
        Assert.Equal("{ broken", File.ReadAllText(stem + "-3"));
        Assert.True(_sink.Contains(LogLevel.Warning, stem + "-3"));
    }

    /// <summary>
    /// The lenient side of the format: missing or unknown sections, comments, trailing commas, a
    /// byte order mark, and whole numbers written as 3e0 or with a zero fraction. Compare 3.5,
    /// which UnreadableFiles rejects.
    /// </summary>
    [Theory]
    [InlineData("""{"version":1}""", 0)]
    [InlineData("""{"version":1,"int":{"Level":3},"extra":[true]}""", 3)]
    [InlineData("""
        // edited by hand
        { "version": 1, "int": { "Level": 3, }, }
        """, 3)]
    [InlineData("\uFEFF{\"version\":1,\"int\":{\"Level\":3}}", 3)]
    [InlineData("""{"version":1,"int":{"Level":3e0}}""", 3)]
    [InlineData("""{"version":1,"int":{"Level":-2147483648.0}}""", int.MinValue)]
    public void ToleratedFilesLoadWithoutWarnings(string json, int level)
    {
        // WriteAllText adds no byte order mark of its own, so the case that needs one carries it
        // in its text.
        File.WriteAllText(_path, json);

        var store = Open();

        Assert.Equal(level, store.GetInt("Level"));
        Assert.Equal([_path], Directory.GetFileSystemEntries(_folder));
        _sink.AssertClean();
    }

    /// <summary>
    /// SetString appears twice because its value must not be null either.
    /// </summary>
    public static TheoryData<string, Action<PreferenceStore>> NullArguments => new()
    {
        { "GetInt", s => s.GetInt(null!) },
        { "GetFloat", s => s.GetFloat(null!) },
        { "GetString", s => s.GetString(null!) },
        { "SetInt", s => s.SetInt(null!, 1) },
        { "SetFloat", s => s.SetFloat(null!, 1f) },
        { "SetString key", s => s.SetString(null!, "v") },
        { "SetString value", s => s.SetString("k", null!) },
        { "HasKey", s => s.HasKey(null!) },
        { "DeleteKey", s => s.DeleteKey(null!) },
    };

    [Theory]
    [MemberData(nameof(NullArguments))]
    public void NullArgumentsAreRejected(string operation, Action<PreferenceStore> call)
    {
        _ = operation;
        // Assert.Throws wants this exact type, so a NullReferenceException from deeper inside
        // would fail.
        Assert.Throws<ArgumentNullException>(() => call(Open()));
    }

    /// <summary>
    /// Calls the constructor directly, because Open would replace a null path with _path.
    /// </summary>
    [Fact]
    public void NullPathOrLogIsRejected()
    {
        Assert.Throws<ArgumentNullException>(() => new PreferenceStore(null!, _log));
        Assert.Throws<ArgumentNullException>(() => new PreferenceStore(_path, null!));
    }

    /// <summary>
    /// The system, the environment and the special folders are passed in, so the rules of three
    /// systems can be checked on one machine. On Linux XDG_DATA_HOME counts when it is an absolute
    /// path; empty, unset or relative, it gives way to .local/share under HOME. The other two
    /// systems ignore it.
    /// </summary>
    [Theory]
    [InlineData("Linux", "/data/xdg", "/home/ann", "/data/xdg/SomeGame/prefs.json")]
    [InlineData("Linux", "", "/home/ann", "/home/ann/.local/share/SomeGame/prefs.json")]
    [InlineData("Linux", null, "/home/ann", "/home/ann/.local/share/SomeGame/prefs.json")]
    [InlineData("Linux", "relative/xdg", "/home/ann", "/home/ann/.local/share/SomeGame/prefs.json")]
    [InlineData("MacOS", "/data/xdg", "/Users/ann", "/Users/ann/Library/Application Support/SomeGame/prefs.json")]
    [InlineData("Windows", "/data/xdg", "/home/ann", "/roaming/SomeGame/prefs.json")]
    public void DefaultPathFollowsEachDesktopsConvention(string os, string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        // Requests for other folders get "/profile", so asking for the wrong one shows in the
        // resulting path.
        string Folder(Environment.SpecialFolder folder) =>
            folder == Environment.SpecialFolder.ApplicationData ? "/roaming" : "/profile";

        string path = PreferenceStore.DefaultPath(
            Enum.Parse<UserDataFolder.HostOs>(os),
            "SomeGame",
            name => env.GetValueOrDefault(name),
            Folder);

        // The expected paths are written with "/" and turned to the separator of the machine
        // running the test.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), path);
    }

    [Fact]
    public void DefaultPathFallsBackToTheProfileFolderWithoutHome()
    {
        // The environment lookup answers null for both variables, so the home folder has to come
        // from the special folder lookup.
        string path = PreferenceStore.DefaultPath(UserDataFolder.HostOs.Linux, "SomeGame", _ => null, _ => "/profile");

        Assert.Equal(Path.Combine("/profile", ".local", "share", "SomeGame", "prefs.json"), path);
    }

    [Fact]
    public void DefaultPathOfThisMachineEndsInTheNamedFolder()
    {
        string path = PreferenceStore.DefaultPath("SomeGame");

        Assert.True(Path.IsPathRooted(path));
        Assert.EndsWith(Path.Combine("SomeGame", "prefs.json"), path);
        // Repeats the rule for a usable XDG_DATA_HOME, since the real machine may have it unset,
        // empty or relative and then the path starts elsewhere.
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg))
        {
            Assert.StartsWith(xdg, path);
        }
    }

    /// <summary>The name becomes one folder under the user's data folder; anything that could point elsewhere is refused.</summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../Elsewhere")]
    [InlineData("Some/Game")]
    [InlineData("Some\\Game")]
    [InlineData("/etc")]
    [InlineData("Some\0Game")]
    public void AnApplicationNameThatIsNotOneFolderIsRefused(string name)
    {
        // The fake folders are valid, so the name is the one thing left to refuse. "Some\Game" is
        // refused under Linux rules too, though a backslash is an ordinary character in a file
        // name there.
        var error = Assert.Throws<ArgumentException>(() =>
            PreferenceStore.DefaultPath(UserDataFolder.HostOs.Linux, name, _ => "/data/xdg", _ => "/profile"));

        // Checks the parameter so that an ArgumentException raised for another reason does not
        // pass.
        Assert.Equal("applicationName", error.ParamName);
        Assert.Throws<ArgumentException>(() => PreferenceStore.DefaultPath(name));
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// Makes local time equal to UTC, so the stamp is the same in whatever time zone the tests
        /// run.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

        public override DateTimeOffset GetUtcNow() => now;
    }
}
