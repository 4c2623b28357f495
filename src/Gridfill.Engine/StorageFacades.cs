namespace Gridfill.Platform;

/// <summary>Files in the per-user data directory, for game code.</summary>
public static class PersistentData
{
    /// <summary>The data directory, without a trailing separator.</summary>
    public static string DataPath => Engine.Current.Data.Directory;

    public static bool Exists(string path) => Engine.Current.Data.Exists(path);

    public static Stream OpenRead(string path) => Engine.Current.Data.OpenRead(path);

    public static byte[] ReadPrefix(string path, int count) => Engine.Current.Data.ReadPrefix(path, count);

    public static bool TryWriteAtomic(string path, ReadOnlySpan<byte> content) => Engine.Current.Data.TryWriteAtomic(path, content);
}

/// <summary>The platform log for game code.</summary>
public static class Log
{
    public static void Write(string line) => Engine.Current.Log.Write(line);
}

/// <summary>The preferences store for game code.</summary>
public static class Preferences
{
    public static bool HasKey(string key) => Engine.Current.Preferences.HasKey(key);

    public static int GetInt(string key, int defaultValue = 0) => Engine.Current.Preferences.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Engine.Current.Preferences.SetInt(key, value);

    /// <summary>Values under <paramref name="key"/> only ever rise on disk, whichever process saves last.</summary>
    public static void KeepHighest(string key) => Engine.Current.Preferences.KeepHighest(key);
}
