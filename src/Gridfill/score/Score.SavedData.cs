using Gridfill.Platform;

namespace Gridfill;

public partial class Score
{
    /// <summary>A best-score record. The best score lives in the preferences store; nothing saves this record.</summary>
    public sealed class SaveHighScore
    {
        public const string RecordClassName = "Score+SaveHighScore";

        public const string RecordMemberName = "highScore";

        private int _highScore;

        public int highScore => _highScore;

        /// <summary>Keeps the larger of the two.</summary>
        public void SetHighScore(int score, int oldHighScore) => _highScore = Math.Max(score, oldHighScore);
    }

    /// <summary>The best-score file, SaveDataScore.dat in the data directory.</summary>
    public sealed class SavedData
    {
        public readonly string Name;

        public SavedData() => Name = "Score";

        public string FilePath => PersistentData.DataPath + "/SaveData" + Name + ".dat";

        public static byte[] Encode(SaveHighScore theClass) =>
            RecordStreamWriter.Int32Record(SaveHighScore.RecordClassName, SaveHighScore.RecordMemberName, theClass.highScore);

        public bool Save(SaveHighScore theClass) => PersistentData.TryWriteAtomic(FilePath, Encode(theClass));

        /// <summary>A new record, or null when there is no file; <see cref="UnreadableSaveFileException"/> when it cannot be read.</summary>
        public SaveHighScore? Load()
        {
            if (!RecordStreamReader.TryReadSingleMember(FilePath, SaveHighScore.RecordClassName, out object? value))
            {
                return null;
            }

            if (value is not int score)
            {
                throw new UnreadableSaveFileException(FilePath, "its member is not a 32-bit integer");
            }

            var record = new SaveHighScore();
            record.SetHighScore(score, score);
            return record;
        }
    }
}
