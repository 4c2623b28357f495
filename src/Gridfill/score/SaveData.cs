using Gridfill.Platform;

namespace Gridfill;

/// <summary>A general record of one integer. Nothing in the game saves or loads it; it keeps the file design in one place.</summary>
public sealed class Info
{
    public const string RecordClassName = "Info";

    public int a;
}

/// <summary>The general save file, SaveDataSavedData.dat in the data directory.</summary>
public sealed class SaveData
{
    public readonly string Name;

    public SaveData() => Name = "SavedData";

    public string FilePath => PersistentData.DataPath + "/SaveData" + Name + ".dat";

    public static byte[] Encode(Info info) => RecordStreamWriter.Int32Record(Info.RecordClassName, "a", info.a);

    public bool Save(Info info)
    {
        Log.Write("Saving File to: " + PersistentData.DataPath + " ...");
        return PersistentData.TryWriteAtomic(FilePath, Encode(info));
    }

    /// <summary>A new record, or null (after a log line) when there is no file; <see cref="UnreadableSaveFileException"/> when it cannot be read.</summary>
    public Info? Load()
    {
        if (!RecordStreamReader.TryReadSingleMember(FilePath, Info.RecordClassName, out object? value))
        {
            Log.Write("File Not Found! Load Failed.");
            return null;
        }

        if (value is not int a)
        {
            throw new UnreadableSaveFileException(FilePath, "its member is not a 32-bit integer");
        }

        return new Info { a = a };
    }
}

/// <summary>Makes a general save-file object at scene start and leaves it at that.</summary>
public class Test : Component
{
    public int a;

    internal SaveData? data;

    protected override void OnSceneStart() => data = new SaveData();
}
