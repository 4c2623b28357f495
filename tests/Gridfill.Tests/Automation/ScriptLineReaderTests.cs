/*
 * Checks that ScriptLineReader splits script text into lines as the runtime does, and that it
 * refuses a line over MaxLineLength without reading much past the bound. TrickleReader feeds it
 * small pieces and counts what was taken, ReadAll drains it into a list, and ReadLineOfTheRuntime
 * gives the list to compare with. The second test class repeats the length check on the real
 * process, through standard input and through a script file, and expects one error line and exit
 * code 2.
 */
using Gridfill.Automation;
using Gridfill.Tests.Desktop;

namespace Gridfill.Tests.Automation;

/// <summary>A reader that hands out its text a few characters a call, as a pipe does, counting what was taken.</summary>
internal sealed class TrickleReader(IEnumerable<char> text, int chunk) : TextReader
{
    /// <summary>
    /// The enumerator is the reader's position in the text, so one instance can be read through
    /// once; a test that needs the text again makes a new reader.
    /// </summary>
    private readonly IEnumerator<char> _text = text.GetEnumerator();

    public long Taken { get; private set; }

    /// <summary>
    /// Copies at most the smaller of count and chunk characters, and returns 0 once the text has
    /// run out, which TextReader callers take as the end of input. A chunk of 0 would therefore
    /// look like an empty text.
    /// </summary>
    public override int Read(char[] buffer, int index, int count)
    {
        int n = 0;
        // The size test has to come before MoveNext: the other way round, a full piece would still
        // advance the enumerator and one character would be lost between calls.
        while (n < Math.Min(count, chunk) && _text.MoveNext())
        {
            buffer[index + n++] = _text.Current;
        }

        Taken += n;
        return n;
    }
}

[Trait("Tier", "Rules")]
public sealed class ScriptLineReaderTests
{
    /// <summary>
    /// Passes the number of the line about to be read, counted from 1, because the reader puts it
    /// in its error message. A null line ends the loop, while an empty string is a real line and is
    /// kept.
    /// </summary>
    private static List<string> ReadAll(TextReader reader)
    {
        var lines = new ScriptLineReader(reader);
        var all = new List<string>();
        while (lines.ReadLine(all.Count + 1) is { } line)
        {
            all.Add(line);
        }

        return all;
    }

    private static List<string> ReadLineOfTheRuntime(string text)
    {
        var reader = new StringReader(text);
        var all = new List<string>();
        while (reader.ReadLine() is { } line)
        {
            all.Add(line);
        }

        return all;
    }

    /// <summary>Lines split exactly as the runtime's ReadLine splits them, however the input arrives.</summary>
    [Theory]
    [InlineData("")]
    [InlineData("frames 1")]
    [InlineData("frames 1\nplace 1 0 0\n")]
    [InlineData("frames 1\r\nplace 1 0 0\r\n")]
    [InlineData("a\rb\r\rc")]
    [InlineData("\n\n\n")]
    [InlineData("\r\n\r\n")]
    [InlineData("x\r")]
    [InlineData("# comment\n  \nframes 2 # two\n")]
    public void Lines_split_as_ReadLine_splits_them_in_any_chunks(string text)
    {
        // With a chunk of 1, the \r and \n of one line ending arrive in separate calls, so a
        // reader that forgot the \r would report an extra empty line. With 4096 each sample
        // arrives in a single call.
        foreach (int chunk in new[] { 1, 2, 3, 4096 })
        {
            Assert.Equal(ReadLineOfTheRuntime(text), ReadAll(new TrickleReader(text, chunk)));
        }
    }

    [Fact]
    public void A_line_of_exactly_the_bound_is_read_and_one_character_more_is_an_error_naming_its_line()
    {
        string longest = new('x', ScriptLineReader.MaxLineLength);

        // The bound counts the text of the line and not its ending: this line is MaxLineLength
        // characters followed by \r\n, and it still passes.
        Assert.Equal(["frames 1", longest, "up"], ReadAll(new StringReader($"frames 1\n{longest}\r\nup\n")));
        // The extra x makes the third line one character too long, and the two short lines before
        // it show that the number in the message is counted and not fixed.
        var e = Assert.Throws<ScriptException>(() => ReadAll(new StringReader($"frames 1\nup\n{longest}x\nup\n")));
        Assert.Equal($"script line 3: longer than {ScriptLineReader.MaxLineLength} characters", e.Message);
    }

    [Fact]
    public void An_endless_line_is_an_error_after_reading_little_more_than_the_bound()
    {
        var reader = new TrickleReader(Endless(), 4096);

        var e = Assert.Throws<ScriptException>(() => ReadAll(reader));

        Assert.Equal($"script line 1: longer than {ScriptLineReader.MaxLineLength} characters", e.Message);
        // The lower end shows that a line is not refused before the bound is reached; the upper
        // end allows one further piece of 4096 characters, the most that TrickleReader hands out
        // in a call here.
        Assert.InRange(reader.Taken, ScriptLineReader.MaxLineLength, ScriptLineReader.MaxLineLength + 4096);

        // Has to stay a lazy iterator: the sequence has no end, so anything that collected it
        // before reading would never return.
        static IEnumerable<char> Endless()
        {
            while (true)
            {
                yield return '\0';
            }
        }
    }
}

/// <summary>The real process, fed a line that never ends and a 100 MB one.</summary>
[Trait("Tier", "Executable")]
public sealed class ScriptLineBoundProcessTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one gets its own directory, made in the
    /// constructor and deleted in Dispose.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-lines-" + Guid.NewGuid().ToString("N"));

    public ScriptLineBoundProcessTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Standard_input_that_never_ends_a_line_is_one_error_line_and_exit_code_2()
    {
        using var game = GridfillProcess.Start(["--headless", "--data-dir", Path.Combine(_dir, "data"), "--script", "-"]);
        var zeros = new char[64 * 1024];
        try
        {
            // As /dev/zero would: more than the bound, and more keeps coming until the process stops reading.
            for (int i = 0; i < 1000; i++)
            {
                game.Input.Write(zeros);
                game.Input.Flush();
            }
        }
        catch (IOException)
        {
            // The process has stopped and closed its end.
        }

        var result = game.WaitForExit(60);
        Assert.Equal(2, result.ExitCode);
        Assert.Equal([$"script line 1: longer than {ScriptLineReader.MaxLineLength} characters"], result.ErrorLines);
    }

    [Fact]
    public void A_100_MB_script_line_is_one_error_line_and_exit_code_2()
    {
        string script = Path.Combine(_dir, "huge.txt");
        // The block closes the writer before the process starts, so that the whole script is on
        // disk when it is read.
        using (var file = new StreamWriter(script))
        {
            file.Write("frames 1\n# ");
            var chunk = new string('#', 1024 * 1024);
            for (int i = 0; i < 100; i++)
            {
                file.Write(chunk);
            }

            file.Write("\nframes 1\n");
        }

        var result = GridfillProcess.Run(["--headless", "--data-dir", Path.Combine(_dir, "data"), "--script", script]);

        Assert.Equal(2, result.ExitCode);
        Assert.Equal([$"script line 2: longer than {ScriptLineReader.MaxLineLength} characters"], result.ErrorLines);
    }
}
