using Engine;
using Zandrik3D;

namespace Game.Data;

/// <summary>
/// Where the record files live. The names are appended to the files folder exactly as they stand; the game
/// record's names carry no separator and so land beside the folder, prefixed with its name.
/// </summary>
public static class FileConfig
{
    private static readonly WorldLocal<string?> DocumentFolderW = new();
    private static ref string? _documentFolder => ref DocumentFolderW.Ref;
    private static readonly WorldLocal<string> PersistentDataPathW = new(() => DefaultPersistentDataPath());
    private static ref string _persistentDataPath => ref PersistentDataPathW.Ref;
    private static readonly WorldLocal<bool> WarnedNoFolderW = new();
    private static ref bool _warnedNoFolder => ref WarnedNoFolderW.Ref;

    /// <summary>The private files folder; null (the default) asks the native side.</summary>
    public static string? DocumentFolder
    {
        get => _documentFolder;
        set => _documentFolder = value;
    }

    /// <summary>The app's persistent data folder (the ad records); the App sets its data folder here.</summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath;
        set => _persistentDataPath = string.IsNullOrEmpty(value) ? DefaultPersistentDataPath() : value;
    }

    /// <summary>
    /// The files folder in use. When the native side cannot tell, the records go to "files" in the persistent
    /// data folder: bare names such as "/userdata.bin" would point at the root of the file system, where
    /// nothing can be saved.
    /// </summary>
    public static string Folder
    {
        get
        {
            var folder = _documentFolder;
            if (string.IsNullOrEmpty(folder)) folder = ZKFileHelper.DocumentPath;
            if (!string.IsNullOrEmpty(folder)) return folder;
            if (!_warnedNoFolder)
            {
                _warnedNoFolder = true;
                Log.Warning("FileConfig: files folder unknown, keeping records under the data folder");
            }
            return Path.Combine(PersistentDataPath, "files");
        }
    }

    public static string UserDataFile => Folder + "/userdata.bin";
    public static string UserDataBackupFile => Folder + "/userdatabk.bin";
    public static string AppDataFile => Folder + "/appdata.bin";
    public static string AppDataBackupFile => Folder + "/appdatabk.bin";
    public static string GameDataFile => Folder + "gamedata.bin";
    public static string GameDataBackupFile => Folder + "gamedatabk.bin";
    public static string AdDataFile => PersistentDataPath + "/addata.bin";
    public static string AdPaidDataFile => PersistentDataPath + "/adpaiddata.bin";

    private static string DefaultPersistentDataPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = AppContext.BaseDirectory;
        return Path.Combine(root, "BlockPuzzle");
    }
}

/// <summary>The same file table, used by the ad records.</summary>
public static class FileConfigNew
{
    public static string UserDataFile => FileConfig.UserDataFile;
    public static string UserDataBackupFile => FileConfig.UserDataBackupFile;
    public static string AppDataFile => FileConfig.AppDataFile;
    public static string AppDataBackupFile => FileConfig.AppDataBackupFile;
    public static string GameDataFile => FileConfig.GameDataFile;
    public static string GameDataBackupFile => FileConfig.GameDataBackupFile;
    public static string AdDataFile => FileConfig.AdDataFile;
    public static string AdPaidDataFile => FileConfig.AdPaidDataFile;
}
