using SetPiece.Platform.Logging;

namespace SetPiece.Platform.Storage;

/// <summary>Where the storage of a runtime points; the Host fills it from its options.</summary>
public sealed class StorageOptions
{
    /// <summary>The writable folder; null gives this process's own temporary folder, emptied by <see cref="Runtime.Reset"/>.</summary>
    public string? Writable { get; init; }

    /// <summary>The read-only data folder; null gives "StreamingAssets" beside the program.</summary>
    public string? ReadOnly { get; init; }

    /// <summary>The resource store's folder; null gives "Resources" beside the program.</summary>
    public string? Resources { get; init; }

    /// <summary>Settings that win over the settings file.</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();

    public bool OnAndroid { get; init; }
}

/// <summary>
/// The storage state of one runtime: folders, files, preferences, settings, resources and the Android switch.
/// <see cref="Runtime.Reset"/> brings it back to what <see cref="Configure"/> set.
/// </summary>
public sealed class StorageSystem : RuntimeSystem
{
    public const string SettingsFileName = "settings.txt";
    public const string PreferencesFileName = "preferences.json";
    public const string ManifestFileName = "manifest.json";

    private StorageOptions _options = new();
    private readonly Dictionary<string, string> _testSettings = new(StringComparer.Ordinal);
    private readonly List<string> _shippedFetches = new();
    private PreferenceStore? _preferences;
    private ResourceCatalog? _resources;
    private bool _keepWritableOnce;

    public StorageSystem()
    {
        Files = new FileStore(this);
        Writable = ReadOnly = ResourcesFolder = "";
        SettingsTable = new SettingsTable();
    }

    public string Writable { get; private set; }
    public string ReadOnly { get; private set; }
    public string ResourcesFolder { get; private set; }

    /// <summary>Whether the writable folder is this process's temporary one (the one a reset empties).</summary>
    public bool WritableIsTemporary { get; private set; }

    /// <summary>The "on Android" switch; off unless the options say otherwise.</summary>
    public bool OnAndroid { get; set; }

    /// <summary>Treats the read-only folder as an application package: last-write times there cannot be read.</summary>
    public bool ReadOnlyIsPackage { get; set; }

    /// <summary>While set, every fetch of a shipped file fails with this error text.</summary>
    public string? ShippedFetchError { get; set; }

    /// <summary>The addresses fetched since the last reset, in order.</summary>
    public IReadOnlyList<string> ShippedFetches => _shippedFetches;

    /// <summary>
    /// How a wait for a file another program holds passes: in real time, as that program lets go in real time; a
    /// test passes it on its own clock. A reset brings back the real one.
    /// </summary>
    public Action<TimeSpan> Pause { get; set; } = Thread.Sleep;

    internal FileStore Files { get; }
    internal SettingsTable SettingsTable { get; }
    internal PreferenceStore Preferences => _preferences ??= PreferenceStore.Load(this);
    internal ResourceCatalog Resources => _resources ??= new ResourceCatalog(ResourcesFolder);
    internal bool CutShortNextWrite { get; set; }

    internal static StorageSystem Current => Runtime.Current.GetSystem<StorageSystem>();

    /// <summary>Points the storage at new folders and settings, and starts it afresh from them.</summary>
    public void Configure(StorageOptions options)
    {
        _options = options;
        Restore(emptyTemporary: false);
    }

    /// <summary>A setting for this test (or run) only; a reset drops it.</summary>
    public void SetSetting(string key, string value)
    {
        _testSettings[key] = value;
        ReloadSettings();
    }

    /// <summary>Reads shipped data from another folder until the next reset; the settings file is read from it.</summary>
    public void UseReadOnlyFolder(string folder)
    {
        ReadOnly = Full(folder);
        ReloadSettings();
    }

    /// <summary>Reads resources from another folder until the next reset.</summary>
    public void UseResourcesFolder(string folder)
    {
        ResourcesFolder = Full(folder);
        _resources = null;
    }

    /// <summary>
    /// A test's kill of the program: asked with the full path of each file about to be put in place, written or removed
    /// (a group's journal and each of its files too). From its first true on, that file and every later one are left as
    /// they are, as a killed program writes nothing more, and <see cref="Killed"/> is set; the next reset lifts it. Only
    /// writes on the thread that sets it are asked.
    /// </summary>
    public Func<string, bool>? KillBefore
    {
        get => _killBefore;
        set
        {
            _killBefore = value;
            Files.ArmKill(value);
        }
    }

    private Func<string, bool>? _killBefore;

    /// <summary>Whether the kill of <see cref="KillBefore"/> (or <see cref="KillNow"/>) has come.</summary>
    public bool Killed => Files.Killed;

    /// <summary>A test's kill at this moment, between two writes: nothing more of this runtime reaches the folder.</summary>
    public void KillNow() => Files.ArmKill(_ => true, killed: true);

    /// <summary>The next atomic write stops half-way through its temporary file and throws, as if power were lost.</summary>
    public void CutShortTheNextWrite() => CutShortNextWrite = true;

    /// <summary>The next reset keeps the writable folder's files (a restart of the program rather than a fresh test).</summary>
    public void KeepWritableOnNextReset() => _keepWritableOnce = true;

    protected internal override void OnAttached() => Restore(emptyTemporary: false);

    protected internal override void OnReset()
    {
        var keep = _keepWritableOnce;
        _keepWritableOnce = false;
        Restore(emptyTemporary: !keep);
    }

    internal void RecordFetch(string address) => _shippedFetches.Add(address);

    private void Restore(bool emptyTemporary)
    {
        var baseDir = AppContext.BaseDirectory;
        WritableIsTemporary = _options.Writable is null;
        Writable = Full(_options.Writable ?? TemporaryFolder.Path);
        ReadOnly = Full(_options.ReadOnly ?? Path.Combine(baseDir, "StreamingAssets"));
        ResourcesFolder = Full(_options.Resources ?? Path.Combine(baseDir, "Resources"));
        if (WritableIsTemporary && emptyTemporary) TemporaryFolder.Empty();
        // A group left open goes with the run it belonged to; files a kill caught being written together are put in
        // place before anything reads them.
        KillBefore = null;
        Files.AbandonGroup();
        if (FileStore.FinishInterruptedGroup(Writable)) Log.Info($"[Storage][Start]files written together when the game last stopped are put in place in '{Writable}'");
        OnAndroid = _options.OnAndroid;
        ReadOnlyIsPackage = false;
        ShippedFetchError = null;
        CutShortNextWrite = false;
        Pause = Thread.Sleep;
        Files.ForgetUnwritable();
        _shippedFetches.Clear();
        _testSettings.Clear();
        _preferences = null;
        _resources = null;
        ReloadSettings();
    }

    private static string Full(string folder) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));

    private void ReloadSettings() =>
        SettingsTable.Load(Path.Combine(ReadOnly, SettingsFileName), _options.Settings, _testSettings);
}

/// <summary>The process's own writable folder, made on first use in the process folder.</summary>
internal static class TemporaryFolder
{
    private static readonly Lazy<string> Folder = new(() => ProcessFolder.Sub("writable"));

    public static string Path => Folder.Value;

    public static void Empty()
    {
        if (!Folder.IsValueCreated) return;
        var dir = new DirectoryInfo(Folder.Value);
        if (!dir.Exists)
        {
            dir.Create();
            return;
        }
        foreach (var entry in dir.EnumerateFileSystemInfos())
        {
            try
            {
                if (entry is DirectoryInfo d) d.Delete(recursive: true);
                else entry.Delete();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[Storage][Reset] could not remove '{entry.FullName}': {ex.Message}");
            }
        }
    }
}
