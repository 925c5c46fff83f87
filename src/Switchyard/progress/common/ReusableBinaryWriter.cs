using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Ferno.Common;

/// <summary>
/// Writes what <see cref="BinaryWriter"/> writes (little-endian integers, strings as a 7-bit encoded UTF-8 byte
/// count and their bytes) into a byte buffer it keeps from one use to the next, so a save taken again and again
/// allocates nothing once the buffers have grown to the profile's size. Text values are built in <see cref="Text"/>
/// and written with <see cref="EndText"/>.
/// </summary>
public sealed class ReusableBinaryWriter
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private byte[] _bytes;
    private int _length;
    private readonly StringBuilder _text;

    public ReusableBinaryWriter(int bytes = 8192, int textChars = 1024)
    {
        _bytes = new byte[Math.Max(16, bytes)];
        _text = new StringBuilder(Math.Max(16, textChars));
    }

    /// <summary>The buffer written so far; valid up to <see cref="Length"/> until the next <see cref="Reset"/>.</summary>
    public byte[] Buffer => _bytes;
    public int Length => _length;

    /// <summary>Starts over at the buffer's start, keeping the buffers.</summary>
    public void Reset()
    {
        _length = 0;
        _text.Clear();
    }

    /// <summary>Writes <paramref name="value"/> at a place written before (a count known only at the end).</summary>
    public void PatchInt32(int at, int value)
    {
        if (at < 0 || at + 4 > _length) throw new ArgumentOutOfRangeException(nameof(at));
        BinaryPrimitives.WriteInt32LittleEndian(_bytes.AsSpan(at, 4), value);
    }

    public void Write(int value)
    {
        Ensure(4);
        BinaryPrimitives.WriteInt32LittleEndian(_bytes.AsSpan(_length, 4), value);
        _length += 4;
    }

    public void Write(string value) => Write(value.AsSpan());

    public void Write(ReadOnlySpan<char> value)
    {
        int count = Utf8.GetByteCount(value);
        Write7BitCount(count);
        Ensure(count);
        _length += Utf8.GetBytes(value, _bytes.AsSpan(_length, count));
    }

    /// <summary>The text of the next string value, emptied; write it with <see cref="EndText"/>.</summary>
    public StringBuilder Text()
    {
        _text.Clear();
        return _text;
    }

    /// <summary>Writes what was built in <see cref="Text"/> as one string.</summary>
    public void EndText()
    {
        ReadOnlyMemory<char> only = default;
        int chunks = 0;
        foreach (var chunk in _text.GetChunks()) { only = chunk; chunks++; }
        // The builder keeps one chunk once it has grown; until then (or a pair of surrogates split across
        // chunks would encode wrongly) the whole text is taken as a string.
        if (chunks > 1) Write(_text.ToString());
        else Write(only.Span);
    }

    private void Write7BitCount(int value)
    {
        Ensure(5);
        uint v = (uint)value;
        while (v >= 0x80)
        {
            _bytes[_length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _bytes[_length++] = (byte)v;
    }

    private void Ensure(int more)
    {
        if (_length + more <= _bytes.Length) return;
        Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _length + more));
    }

    // ---- text helpers that format without making strings

    public static StringBuilder AppendInvariant(StringBuilder sb, int value)
    {
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        return sb.Append(digits[..n]);
    }

    public static StringBuilder AppendInvariant(StringBuilder sb, long value)
    {
        Span<char> digits = stackalloc char[20];
        value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        return sb.Append(digits[..n]);
    }

    public static StringBuilder AppendInvariant(StringBuilder sb, DateTime value, string format)
    {
        Span<char> text = stackalloc char[64];
        if (value.TryFormat(text, out int n, format, CultureInfo.InvariantCulture)) return sb.Append(text[..n]);
        return sb.Append(value.ToString(format, CultureInfo.InvariantCulture));
    }
}
