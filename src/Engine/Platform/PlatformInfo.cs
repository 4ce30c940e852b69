using System.Runtime.InteropServices;

namespace Engine.Platform;

/// <summary>Facts about the platform and device of one world, plus the desktop services quit, open URL and clipboard.</summary>
public sealed class PlatformInfo
{
    private const string DeviceIdFile = "device-id";
    private readonly World _world;
    private readonly IReachabilityProbe _reachability;
    private readonly IUrlOpener _urlOpener;
    private readonly object _gate = new();
    private string? _deviceId;
    private bool _dataFolderMade;
    private bool _dataFolderFailed;

    internal PlatformInfo(World world, WorldOptions options)
    {
        _world = world;
        ActualPlatform = PlatformNames.DetectActual(options.Editor);
        Platform = options.EmulatedPlatform ?? ActualPlatform;
        AppName = options.AppName;
        DataFolder = Path.GetFullPath(options.DataFolder ?? Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            options.AppName));
        AssetsFolder = Path.GetFullPath(options.AssetsFolder ?? Path.Combine(AppContext.BaseDirectory, "assets"));
        DeviceName = options.DeviceName ?? Environment.MachineName;
        DeviceModel = options.DeviceModel ?? RuntimeInformation.OSDescription + " " + RuntimeInformation.OSArchitecture;
        _reachability = options.Reachability ?? new InterfaceReachabilityProbe();
        _urlOpener = options.UrlOpener ?? new DesktopUrlOpener();
        Native = options.NativeLayer ?? new NoNativeLayer();
    }

    /// <summary>The app's native layer: static calls on its named classes.</summary>
    public INativeLayer Native { get; }

    /// <summary>The platform reported to the app: the emulated one when emulation is on.</summary>
    public PlatformId Platform { get; }

    /// <summary>The platform the process really runs on.</summary>
    public PlatformId ActualPlatform { get; }

    public bool IsEmulated => Platform != ActualPlatform;

    public bool IsEditor => PlatformNames.IsEditor(Platform);

    public bool IsMobile => PlatformNames.IsMobile(Platform);

    public string AppName { get; }

    /// <summary>Read-only folder of built-in assets.</summary>
    public string AssetsFolder { get; }

    /// <summary>
    /// The persistent data folder (absolute); created on first read. A folder that cannot be made is logged
    /// once and its path still returned: what is written there then fails where it is written, and is
    /// handled there (kept in memory, logged), instead of every reader of the path failing.
    /// </summary>
    public string PersistentDataFolder
    {
        get
        {
            if (!_dataFolderMade)
            {
                try
                {
                    Directory.CreateDirectory(DataFolder);
                    _dataFolderMade = true;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    if (!_dataFolderFailed) _world.Log.Error("The persistent data folder " + DataFolder + " cannot be made: " + ex.Message);
                    _dataFolderFailed = true;
                }
            }
            return DataFolder;
        }
    }

    internal string DataFolder { get; }

    /// <summary>The user-visible name of the device.</summary>
    public string DeviceName { get; }

    /// <summary>The device model text.</summary>
    public string DeviceModel { get; }

    /// <summary>The operating system's own description.</summary>
    public string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>A stable unique id of this device: made once (32 lower-case hexadecimal digits) and kept in the persistent folder.</summary>
    public string DeviceId
    {
        get
        {
            lock (_gate)
            {
                return _deviceId ??= LoadOrMakeDeviceId();
            }
        }
    }

    /// <summary>Current internet reachability, probed on each read.</summary>
    public NetworkReachability InternetReachability => _reachability.Probe();

    /// <summary>Whether several simultaneous touches are reported. Default true.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>The system clipboard's text, through the back end.</summary>
    public string Clipboard
    {
        get => _world.Backend.GetClipboard();
        set => _world.Backend.SetClipboard(value ?? string.Empty);
    }

    /// <summary>The device's physical orientation; a desktop reports the shape of its window.</summary>
    public DeviceOrientation DeviceOrientation =>
        _world.Screen.Width >= _world.Screen.Height ? DeviceOrientation.LandscapeLeft : DeviceOrientation.Portrait;

    /// <summary>Asks the app to end after the current frame.</summary>
    public void Quit() => _world.Quit();

    /// <summary>Opens an absolute URL with the desktop's opener; false (with an error on the log) when the URL was refused or
    /// could not be handed over. File URLs and relative texts are refused, because they could make the opener start a local program.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.IsFile || uri.IsUnc)
        {
            _world.Log.Error("Refused to open '" + url + "': only absolute, non-file URLs are opened.");
            return false;
        }
        try
        {
            _urlOpener.Open(uri);
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _world.Log.Error("Could not open '" + uri.AbsoluteUri + "': " + ex.Message);
            return false;
        }
    }

    private string LoadOrMakeDeviceId()
    {
        string path = Path.Combine(PersistentDataFolder, DeviceIdFile);
        if (File.Exists(path))
        {
            string stored = File.ReadAllText(path).Trim();
            if (stored.Length == 32 && stored.All(Uri.IsHexDigit)) return stored;
            _world.Log.Warning("Device id file was unreadable and has been replaced: " + path);
        }
        string id = Guid.NewGuid().ToString("N");
        try
        {
            Storage.AtomicFile.WriteAllText(path, id);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _world.Log.Error("Device id could not be stored, it lasts for this run only: " + ex.Message);
        }
        return id;
    }
}
