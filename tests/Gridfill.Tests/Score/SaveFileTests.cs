/*
 * Checks the two save files, best score and general record, by writing them into a temporary
 * directory and loading them again through a minimal game. The cases cover extreme values, a
 * missing file and a file holding the wrong record. A missing file loads as null, whereas a record
 * of the wrong shape throws.
 */
using System.Buffers.Binary;

namespace Gridfill.Tests.Score;

[Trait("Tier", "Engine")]
public sealed class SaveFileTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void The_best_score_and_general_records_round_trip_through_their_files(int value)
    {
        using var dir = new TempDirectory();
        using var host = FixtureGame.Empty(dir.Path);
        var best = new Gridfill.Score.SaveHighScore();
        // Both arguments are the same, so the larger of them is the value itself, even for
        // negative numbers.
        best.SetHighScore(value, value);

        Assert.True(new Gridfill.Score.SavedData().Save(best));
        Assert.True(new SaveData().Save(new Info { a = value }));

        // New objects do the loading, so no field of the saving instance can supply the value.
        Assert.Equal(value, new Gridfill.Score.SavedData().Load()!.highScore);
        Assert.Equal(value, new SaveData().Load()!.a);
        byte[] file = File.ReadAllBytes(dir.File("SaveDataScore.dat"));
        // The layout is read from the end: one byte follows the value, so its four bytes start at
        // Length - 5, and four more bytes separate it from the type byte.
        Assert.Equal(value, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(file.Length - 5, 4)));
        Assert.Equal(8, file[file.Length - 10]); // primitive type: 32-bit integer
        Assert.True(File.Exists(dir.File("SaveDataSavedData.dat")));
    }

    [Fact]
    public void The_best_score_record_keeps_the_larger_score()
    {
        var record = new Gridfill.Score.SaveHighScore();
        // The larger argument comes second here and first in the next call, so neither position is
        // favoured.
        record.SetHighScore(10, 25);
        Assert.Equal(25, record.highScore);
        record.SetHighScore(30, 25);
        Assert.Equal(30, record.highScore);
    }

    [Fact]
    public void The_general_file_logs_its_save_and_a_load_without_a_file()
    {
        using var dir = new TempDirectory();
        using var host = FixtureGame.Empty(dir.Path);

        Assert.Null(new SaveData().Load());
        Assert.Null(new Gridfill.Score.SavedData().Load());
        new SaveData().Save(new Info { a = 7 });

        // Two loads found nothing, yet a single line reports it: the list must match exactly, so
        // the best score's load has to stay silent.
        Assert.Equal(["File Not Found! Load Failed.", "Saving File to: " + dir.Path + " ..."], host.Engine.Log.Lines);
    }

    [Fact]
    public void A_record_of_another_class_is_not_taken_for_a_best_score()
    {
        using var dir = new TempDirectory();
        // This file has the right class and field name but a boolean value; the next has an
        // integer field a under another class name. Either mismatch must be refused.
        File.WriteAllBytes(dir.File("SaveDataScore.dat"), RecordStreamWriter.BooleanRecord("Score+SaveHighScore", "highScore", true));
        File.WriteAllBytes(dir.File("SaveDataSavedData.dat"), RecordStreamWriter.Int32Record("Other", "a", 3));
        using var host = FixtureGame.Empty(dir.Path);

        Assert.Throws<UnreadableSaveFileException>(() => new Gridfill.Score.SavedData().Load());
        Assert.Throws<UnreadableSaveFileException>(() => new SaveData().Load());
    }
}
