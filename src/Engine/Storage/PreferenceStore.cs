using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine.Storage;

/// <summary>
/// Small typed values that outlive a run (level, coins, best score and the like), kept in a JSON file.
/// </summary>
/// <remarks>
/// <para>The file is read once, in the constructor; a missing file is an empty store. A file that cannot
/// be read or does not have the expected shape is moved aside to "&lt;path&gt;.corrupt-&lt;yyyyMMddHHmmss&gt;",
/// one warning names both paths, and the store starts empty.</para>
/// <para>Each key holds one kind of value. Reading a key as another kind returns the default (an int is
/// never read back as a float), and setting a key replaces whatever kind it held.</para>
/// <para>The path must name a regular file or nothing; anything else (a folder, a device, a pipe, links to
/// them) is refused with a <see cref="PreferencePathException"/> before anything is opened. A link to a file
/// is followed, so saving keeps the link. A file far larger than preferences ever take is set aside unread.</para>
/// <para><see cref="Save"/> writes only when something changed since the file was read or last saved, so
/// a store that was never changed does not create its file. While a world runs a frame, saves wait for
/// the frame's end, so a frame writes the file at most once. Not thread-safe: use it from one thread;
/// stores in other threads or processes may share the file, and the last complete write wins.</para>
/// </remarks>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    /// <summary>Files larger than this are set aside unread; the game's preferences take a few kilobytes.</summary>
    public const long MaxFileBytes = 1 << 20;

    private const int FormatVersion = 1;
    private const string VersionProperty = "version";
    private const string IntSection = "int";
    private const string FloatSection = "float";
    private const string StringSection = "string";

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        // People do edit this file by hand; forgive them the usual slips.
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = true,
        // Keeps quotes and non-ASCII text readable; the file is never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonElement EmptySection = ParseDetached("{}");

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly TimeProvider _clock;

    // The file actually read and written: the path itself, or the file a link at the path leads to.
    private readonly string? _filePath;
    private bool _dirty;
    private int _deferred;

    // After a failed write the frame-end flush waits for the next change instead of failing every frame.
    private bool _holdUntilChange;
    private bool _failureReported;

    /// <summary>Opens the store kept in <paramref name="filePath"/>, reading the file now.</summary>
    /// <exception cref="PreferencePathException">The path names something other than a regular file.</exception>
    public PreferenceStore(string filePath, Log log)
        : this(filePath, log, TimeProvider.System)
    {
    }

    /// <summary>As the public constructor, with the clock that names set-aside files.</summary>
    internal PreferenceStore(string filePath, Log log, TimeProvider clock)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(clock);
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        _clock = clock;
        _filePath = FileBehind(FilePath);
        Load();
    }

    private PreferenceStore(Log log)
    {
        _log = log;
        _clock = TimeProvider.System;
    }

    /// <summary>A store with no file: values last as long as the store, and <see cref="Save"/> does nothing.</summary>
    public static PreferenceStore InMemory(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        return new PreferenceStore(log);
    }

    /// <summary>
    /// The store kept in <paramref name="filePath"/>, or, when that path is refused, one warning and a store
    /// kept in memory: for a path the player never chose, where refusing to start would help no one.
    /// </summary>
    public static PreferenceStore OpenOrKeepInMemory(string filePath, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            return new PreferenceStore(filePath, log);
        }
        catch (PreferencePathException e)
        {
            log.Warning(e.Message + " Preferences are kept in memory for this session.");
            return InMemory(log);
        }
    }

    /// <summary>Absolute path of the backing file, or null for a store kept in memory.</summary>
    public string? FilePath { get; }

    /// <summary>
    /// The usual place for an application's preferences: its folder, named by the host, in the current
    /// user's data folder. A name that is not one plain folder name is an <see cref="ArgumentException"/>.
    /// </summary>
    public static string DefaultPath(string applicationName) => Path.Combine(UserDataFolder.Resolve(applicationName), FileName);

    internal static string DefaultPath(
        UserDataFolder.HostOs os,
        string applicationName,
        Func<string, string?> getEnv,
        Func<Environment.SpecialFolder, string> getFolder) =>
        Path.Combine(UserDataFolder.Resolve(os, applicationName, getEnv, getFolder), FileName);

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _ints.TryGetValue(key, out int value) ? value : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _floats.TryGetValue(key, out float value) ? value : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return _strings.TryGetValue(key, out string? value) ? value : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        RemoveFromOthers(key, _ints);
        if (!_ints.TryGetValue(key, out int old) || old != value)
        {
            _ints[key] = value;
            Changed();
        }
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        RemoveFromOthers(key, _floats);

        // Bitwise, so NaN counts as unchanged and -0 as a change.
        if (!_floats.TryGetValue(key, out float old) ||
            BitConverter.SingleToInt32Bits(old) != BitConverter.SingleToInt32Bits(value))
        {
            _floats[key] = value;
            Changed();
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        RemoveFromOthers(key, _strings);
        if (!_strings.TryGetValue(key, out string? old) || !string.Equals(old, value, StringComparison.Ordinal))
        {
            _strings[key] = value;
            Changed();
        }
    }

    /// <summary>True when the key holds a value of any kind.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key))
        {
            Changed();
        }
    }

    public void DeleteAll()
    {
        if (_ints.Count + _floats.Count + _strings.Count > 0)
        {
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            Changed();
        }
    }

    /// <summary>
    /// Writes the file when anything changed: to a temporary file in the same folder, flushed to disk,
    /// then renamed over the old one, so a crash leaves either the old file or the new one whole.
    /// Creates the folder when missing. A failure logs one warning (until a write succeeds again) and the
    /// values stay in memory, pending. During a world's frame the write waits for the frame's end.
    /// </summary>
    public void Save()
    {
        if (_deferred > 0)
        {
            return;
        }

        Write();
    }

    /// <summary>Holds saves back until the matching <see cref="EndDeferSaves"/>: a world's frame.</summary>
    internal void DeferSaves() => _deferred++;

    /// <summary>Ends one <see cref="DeferSaves"/>; the last one writes what changed meanwhile.</summary>
    internal void EndDeferSaves()
    {
        if (_deferred == 0)
        {
            throw new InvalidOperationException("Saves are not being deferred.");
        }

        if (--_deferred == 0 && !_holdUntilChange)
        {
            Write();
        }
    }

    private void Changed()
    {
        _dirty = true;
        _holdUntilChange = false;
    }

    private void Write()
    {
        if (!_dirty || _filePath is null)
        {
            return;
        }

        // A name of its own per write, so stores sharing the file never write into each other's.
        string temp = _filePath + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            string? folder = Path.GetDirectoryName(_filePath);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                WriteTo(stream);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, _filePath, overwrite: true);
            _dirty = false;
            _failureReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            _holdUntilChange = true;
            if (!_failureReported)
            {
                _failureReported = true;
                _log.Warning(
                    $"Could not save preferences to '{_filePath}' ({e.Message}). They are kept in memory and saved at the next change or at quit.");
            }
        }
    }

    // Refuses what is not a regular file and finds the file behind a link.
    private static string FileBehind(string path)
    {
        switch (PathKinds.Of(path))
        {
            case PathKind.Directory:
                throw new PreferencePathException(path, "a folder");
            case PathKind.Special:
                throw new PreferencePathException(path, "a device, pipe or socket");
            case PathKind.LinkLoop:
                throw new PreferencePathException(path, "a loop of symbolic links");
        }

        try
        {
            return File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return path;
        }
    }

    // No dirty mark needed: a key held by another kind is new to this one, so the caller marks it.
    private void RemoveFromOthers<T>(string key, Dictionary<string, T> keep)
    {
        if (!ReferenceEquals(keep, _ints))
        {
            _ints.Remove(key);
        }

        if (!ReferenceEquals(keep, _floats))
        {
            _floats.Remove(key);
        }

        if (!ReferenceEquals(keep, _strings))
        {
            _strings.Remove(key);
        }
    }

    private void Load()
    {
        if (_filePath is null || !File.Exists(_filePath))
        {
            return;
        }

        try
        {
            using var stream = new FileStream(_filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxFileBytes)
            {
                throw new InvalidDataException(
                    $"it is {stream.Length} bytes; preferences take a few kilobytes and at most {MaxFileBytes} bytes are read");
            }

            using var document = JsonDocument.Parse(stream, ReadOptions);
            ReadFrom(document.RootElement);
        }
        // The parser leaves invalid UTF-8 inside strings and names to be found when they are read, which
        // reports it as an invalid operation.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException
                                      or InvalidDataException or InvalidOperationException)
        {
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            SetAside(e.Message);
        }
    }

    private void ReadFrom(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("The top level is not an object.");
        }

        if (!root.TryGetProperty(VersionProperty, out var version) ||
            version.ValueKind != JsonValueKind.Number ||
            !version.TryGetInt32(out int number) ||
            number != FormatVersion)
        {
            throw new InvalidDataException($"\"{VersionProperty}\" is missing or not {FormatVersion}.");
        }

        foreach (var entry in Section(root, IntSection).EnumerateObject())
        {
            if (!TryReadInt(entry.Value, out int value))
            {
                throw WrongKind(IntSection, entry.Name, "a 32-bit integer");
            }

            Claim(entry.Name, _ints);
            _ints[entry.Name] = value;
        }

        foreach (var entry in Section(root, FloatSection).EnumerateObject())
        {
            if (!TryReadFloat(entry.Value, out float value))
            {
                throw WrongKind(FloatSection, entry.Name, "a number");
            }

            Claim(entry.Name, _floats);
            _floats[entry.Name] = value;
        }

        foreach (var entry in Section(root, StringSection).EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.String)
            {
                throw WrongKind(StringSection, entry.Name, "a string");
            }

            Claim(entry.Name, _strings);
            _strings[entry.Name] = entry.Value.GetString()!;
        }
    }

    // Missing sections are empty; present ones must be objects.
    private static JsonElement Section(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var section))
        {
            return EmptySection;
        }

        if (section.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"\"{name}\" is not an object.");
        }

        return section;
    }

    // A key may appear under one kind only; two kinds would make reads depend on load order.
    private void Claim<T>(string key, Dictionary<string, T> owner)
    {
        if ((!ReferenceEquals(owner, _ints) && _ints.ContainsKey(key)) ||
            (!ReferenceEquals(owner, _floats) && _floats.ContainsKey(key)) ||
            (!ReferenceEquals(owner, _strings) && _strings.ContainsKey(key)))
        {
            throw new InvalidDataException($"\"{key}\" appears under more than one kind.");
        }
    }

    // Integral numbers written another way, such as 3.0 or 3e0, still count as ints.
    private static bool TryReadInt(JsonElement element, out int value)
    {
        value = 0;
        if (element.ValueKind != JsonValueKind.Number)
        {
            return false;
        }

        if (element.TryGetInt32(out value))
        {
            return true;
        }

        if (element.TryGetDouble(out double number) && number == Math.Floor(number) &&
            number >= int.MinValue && number <= int.MaxValue)
        {
            value = (int)number;
            return true;
        }

        return false;
    }

    private static bool TryReadFloat(JsonElement element, out float value)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Number:
                return element.TryGetSingle(out value) && float.IsFinite(value);
            case JsonValueKind.String:
                // JSON has no literals for these, so they are written as strings.
                switch (element.GetString())
                {
                    case "NaN":
                        value = float.NaN;
                        return true;
                    case "Infinity":
                        value = float.PositiveInfinity;
                        return true;
                    case "-Infinity":
                        value = float.NegativeInfinity;
                        return true;
                }

                break;
        }

        value = 0f;
        return false;
    }

    private static InvalidDataException WrongKind(string section, string key, string expected) =>
        new($"\"{section}\".\"{key}\" is not {expected}.");

    private void SetAside(string reason)
    {
        if (_filePath is null) return;
        string stamp = _clock.GetLocalNow().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string stem = _filePath + ".corrupt-" + stamp;
        string target = stem;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        // Either way the next save writes a fresh file.
        _dirty = true;
        try
        {
            File.Move(_filePath, target);
            _log.Warning(
                $"Could not read preferences '{_filePath}' ({reason}). Moved it to '{target}' and started with defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning(
                $"Could not read preferences '{_filePath}' ({reason}) nor move it to '{target}' ({e.Message}). Started with defaults.");
        }
    }

    private void WriteTo(Stream stream)
    {
        using var writer = new Utf8JsonWriter(stream, WriteOptions);
        writer.WriteStartObject();
        writer.WriteNumber(VersionProperty, FormatVersion);

        writer.WriteStartObject(IntSection);
        foreach (string key in SortedKeys(_ints))
        {
            writer.WriteNumber(key, _ints[key]);
        }

        writer.WriteEndObject();

        writer.WriteStartObject(FloatSection);
        foreach (string key in SortedKeys(_floats))
        {
            float value = _floats[key];
            if (float.IsFinite(value))
            {
                writer.WriteNumber(key, value);
            }
            else
            {
                writer.WriteString(key, float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
            }
        }

        writer.WriteEndObject();

        writer.WriteStartObject(StringSection);
        foreach (string key in SortedKeys(_strings))
        {
            writer.WriteString(key, _strings[key]);
        }

        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    // Sorted so the file does not reshuffle between saves and diffs stay readable.
    private static string[] SortedKeys<T>(Dictionary<string, T> values)
    {
        var keys = new string[values.Count];
        values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        return keys;
    }

    private static JsonElement ParseDetached(string json)
    {
        using var document = JsonDocument.Parse(json);
        return document.RootElement.Clone();
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file harms nothing: every write picks a new name.
        }
    }
}
