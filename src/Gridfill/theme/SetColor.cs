using Gridfill.Platform;
using Gridfill.Saves;

namespace Gridfill.Theme;

/// <summary>The light and dark themes: the current choice, its named colours and materials, loading and saving it.</summary>
public sealed class SetColor
{
    /// <summary>The theme must be applied to the scene again; the frame driver consumes it.</summary>
    public bool WillChangeColor { get; set; }

    /// <summary>The current choice and the record that is saved. Made once; loading copies into it.</summary>
    public SaveTheme theme { get; } = new();

    public static readonly Color32 DarkBG = new(16, 16, 27, 255);
    public static readonly Color32 LightBG = new(255, 255, 255, 255);
    public static readonly Color32 DarkGrid = new(16, 16, 27, 255);
    public static readonly Color32 LightGrid = new(255, 255, 255, 255);
    public static readonly Color32 DarkFont = new(80, 80, 80, 255);
    public static readonly Color32 LightFont = new(175, 175, 175, 255);

    public bool GetDarkMode() => theme.darkMode;

    /// <summary>A theme colour by exact name; the dark theme writes in the light font colour and the other way round.</summary>
    public Color32 GetColor(string colorName)
    {
        bool dark = GetDarkMode();
        return colorName switch
        {
            "Background" => dark ? DarkBG : LightBG,
            "Grid" => dark ? DarkGrid : LightGrid,
            "Font" => dark ? LightFont : DarkFont,
            _ => new Color32(0, 0, 0, 0),
        };
    }

    /// <summary>The theme's grid material from the "Background" folder, loaded afresh; none for other names or when missing.</summary>
    public Material? GetMaterial(string colorName)
    {
        Material? darkGrey = null;
        Material? lightGrey = null;
        foreach (var material in Resources.LoadAllMaterials("Background"))
        {
            if (material.Name == "DarkGrey")
            {
                darkGrey = material;
            }

            if (material.Name == "LightGrey")
            {
                lightGrey = material;
            }
        }

        if (colorName == "Grid")
        {
            return GetDarkMode() ? darkGrey : lightGrey;
        }

        return null;
    }

    /// <summary>
    /// Reads the stored choice. No file means the light theme, written at once. A file that is there but cannot
    /// be read is reported in one line and treated the same way, so a damaged file never stops the game and is
    /// replaced by a good one.
    /// </summary>
    public void LoadColorTheme()
    {
        var data = new SavedData();
        SaveTheme? record;
        try
        {
            record = data.Load();
        }
        catch (UnreadableSaveFileException e)
        {
            Log.Write($"Theme file {e.FilePath} could not be read: {e.Reason}; using the light theme.");
            record = null;
        }

        if (record is not null)
        {
            theme.SetDarkMode(record.darkMode);
            WillChangeColor = record.darkMode;
            return;
        }

        theme.SetDarkMode(false);
        WillChangeColor = false;
        data.Save(theme);
    }

    /// <summary>Flips the theme and saves it. Re-applying it to the scene is the caller's business.</summary>
    public void ChangeColorTheme()
    {
        theme.SetDarkMode(!theme.darkMode);
        new SavedData().Save(theme);
    }

    /// <summary>The saved theme record: one Boolean, true for dark.</summary>
    public sealed class SaveTheme
    {
        /// <summary>The name the record goes by in its file: outer class, a plus sign, this class.</summary>
        public const string RecordClassName = "SetColor+SaveTheme";

        /// <summary>The member name the game writes; files with another name are read all the same.</summary>
        public const string RecordMemberName = "darkMode";

        private bool _darkMode;

        public bool darkMode => _darkMode;

        public void SetDarkMode(bool value) => _darkMode = value;
    }

    /// <summary>The theme file, SaveDataTheme.dat in the data directory.</summary>
    public sealed class SavedData
    {
        public readonly string Name;

        public SavedData() => Name = "Theme";

        /// <summary>The file's name inside a data directory.</summary>
        public string FileName => "SaveData" + Name + ".dat";

        public string FilePath => PersistentData.DataPath + "/" + FileName;

        /// <summary>The file's bytes for a record; every theme file has the same length.</summary>
        public static byte[] Encode(SaveTheme theClass) =>
            RecordStreamWriter.BooleanRecord(SaveTheme.RecordClassName, SaveTheme.RecordMemberName, theClass.darkMode);

        /// <summary>Writes the record beside the file and moves it into place, so a failed write leaves the old file whole.</summary>
        public bool Save(SaveTheme theClass) => PersistentData.TryWriteAtomic(FilePath, Encode(theClass));

        /// <summary>A new record, or null when there is no file; <see cref="UnreadableSaveFileException"/> when it cannot be read.</summary>
        public SaveTheme? Load()
        {
            if (!RecordStreamReader.TryReadSingleMember(FilePath, SaveTheme.RecordClassName, out object? value))
            {
                return null;
            }

            if (value is not bool dark)
            {
                throw new UnreadableSaveFileException(FilePath, $"its member is {Describe(value)}, not a Boolean");
            }

            var record = new SaveTheme();
            record.SetDarkMode(dark);
            return record;
        }

        private static string Describe(object? value) => value is null ? "null" : value.GetType().Name;
    }
}
