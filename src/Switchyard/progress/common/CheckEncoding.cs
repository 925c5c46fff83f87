/*
 * Computes SHA-1 digests of bytes or text; FileUtil stores the one over secret and payload in each
 * slot file and recomputes it on load to tell valid copies from damaged ones.
 */
using System.Security.Cryptography;
using System.Text;

namespace Ferno.Common;

/// <summary>The digests that protect saved files.</summary>
public static class CheckEncoding
{
    public const int SHA1Length = 20;

    public static byte[] ComputeSHA1(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return SHA1.HashData(bytes);
    }

    public static byte[] ComputeSHA1(string text, Encoding? encoding = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        return SHA1.HashData((encoding ?? Encoding.UTF8).GetBytes(text));
    }

    /// <summary>SHA-1 of <paramref name="prefix"/> followed by <paramref name="data"/>, without joining them first.</summary>
    public static byte[] ComputeSHA1(ReadOnlySpan<byte> prefix, ReadOnlySpan<byte> data)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA1);
        // A null secret array arrives here as an empty span, so the digest is then that of the
        // payload alone.
        if (!prefix.IsEmpty) hash.AppendData(prefix);
        hash.AppendData(data);
        return hash.GetHashAndReset();
    }
}
