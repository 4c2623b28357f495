using System.Text;

namespace Gridfill.Automation;

/// <summary>
/// Reads script lines as they arrive, like <see cref="TextReader.ReadLine"/>, but never holds more than
/// <see cref="MaxLineLength"/> characters of one line: a longer line (or input that never ends a line, such
/// as /dev/zero) is a script error as soon as the bound is passed, not a reader that grows until memory runs out.
/// </summary>
public sealed class ScriptLineReader
{
    /// <summary>The longest line a script may have, in characters.</summary>
    public const int MaxLineLength = 64 * 1024;

    private readonly TextReader _reader;
    private readonly char[] _buffer = new char[4096];
    private readonly StringBuilder _line = new();
    private int _start;
    private int _end;
    private bool _skipLineFeed;

    public ScriptLineReader(TextReader reader) => _reader = reader;

    /// <summary>The next line without its ending, or null at the end of the input.</summary>
    /// <param name="number">The line's number, for the error.</param>
    /// <exception cref="ScriptException">The line is longer than <see cref="MaxLineLength"/>.</exception>
    public string? ReadLine(int number)
    {
        _line.Clear();
        bool any = false;
        while (true)
        {
            if (_start == _end)
            {
                // One read returns what has arrived, so an interactive script runs each line as it comes.
                _end = _reader.Read(_buffer, 0, _buffer.Length);
                _start = 0;
                if (_end <= 0)
                {
                    _end = 0;
                    return any ? _line.ToString() : null;
                }
            }

            if (_skipLineFeed)
            {
                _skipLineFeed = false;
                if (_buffer[_start] == '\n')
                {
                    _start++;
                    continue;
                }
            }

            any = true;
            int stop = _buffer.AsSpan(_start, _end - _start).IndexOfAny('\n', '\r');
            stop = stop < 0 ? -1 : _start + stop;
            int take = (stop < 0 ? _end : stop) - _start;
            if (_line.Length + take > MaxLineLength)
            {
                throw new ScriptException(number, $"longer than {MaxLineLength} characters");
            }

            _line.Append(_buffer, _start, take);
            if (stop < 0)
            {
                _start = _end;
                continue;
            }

            _skipLineFeed = _buffer[stop] == '\r';
            _start = stop + 1;
            return _line.ToString();
        }
    }
}
