namespace Tapville.Game.Data;

/// <summary>
/// Walks the non-empty lines of a table's text. "\r\n", a lone "\r" and a lone "\n" each end a line;
/// <see cref="LineNumber"/> counts every line of the text from 1, blank ones included, so that a number in
/// an error line is the line an editor shows.
/// </summary>
internal ref struct TableLines
{
    private readonly ReadOnlySpan<char> _text;
    private int _position;
    private int _nextNumber;

    public TableLines(ReadOnlySpan<char> text)
    {
        _text = text;
        _position = 0;
        _nextNumber = 1;
        Current = default;
        LineNumber = 0;
    }

    public ReadOnlySpan<char> Current { get; private set; }

    public int LineNumber { get; private set; }

    public bool MoveNext()
    {
        while (_position < _text.Length)
        {
            ReadOnlySpan<char> rest = _text[_position..];
            int end = rest.IndexOfAny('\r', '\n');
            int number = _nextNumber;
            int length = end < 0 ? rest.Length : end;
            if (end < 0)
            {
                _position = _text.Length;
            }
            else
            {
                bool crLf = rest[end] == '\r' && end + 1 < rest.Length && rest[end + 1] == '\n';
                _position += end + (crLf ? 2 : 1);
                _nextNumber++;
            }
            if (length > 0)
            {
                Current = rest[..length];
                LineNumber = number;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Cuts a line at every '|' into <paramref name="columns"/>; returns how many columns the line has, up to
    /// the span's length (the last range then holds the rest of the line).
    /// </summary>
    public static int SplitColumns(ReadOnlySpan<char> line, Span<Range> columns) => line.Split(columns, '|');
}
