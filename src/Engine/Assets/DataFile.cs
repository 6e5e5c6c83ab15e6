using System.Globalization;
using System.Text;
using System.Text.Unicode;

namespace Breadwinner.Engine;

/// <summary>A data, script or text file that cannot be taken as it is: too large, or not UTF-8 text.</summary>
public sealed class DataFileException(string message) : IOException(message);

/// <summary>
/// Reads the files the game is given (scenes, prefabs, settings, scripts, language files) within a size limit, so an
/// endless or huge file (a device, a runaway download) is refused with a message instead of filling the memory.
/// </summary>
public static class DataFile
{
    /// <summary>Scenes and prefabs.</summary>
    public const int SceneLimit = 4 << 20;
    /// <summary>Scripts and language files.</summary>
    public const int TextLimit = 1 << 20;
    /// <summary>Small settings files.</summary>
    public const int SettingsLimit = 64 << 10;

    /// <summary>The file's bytes; <see cref="DataFileException"/> past <paramref name="limit"/> bytes, IOException when unreadable.</summary>
    public static byte[] Read(string path, int limit)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        // Devices and pipes report no length; read as far as the limit allows either way.
        var buffer = new byte[s.CanSeek && s.Length > 0 && s.Length <= limit ? (int)s.Length + 1 : Math.Min(limit + 1, 64 << 10)];
        int n = 0;
        while (true)
        {
            if (n == buffer.Length)
            {
                if (buffer.Length > limit) break;
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, limit + 1L));
            }
            int got = s.Read(buffer, n, buffer.Length - n);
            if (got == 0) break;
            n += got;
        }
        if (n > limit) throw new DataFileException($"{Path.GetFileName(path)} is larger than {Size(limit)}; not read");
        return n == buffer.Length ? buffer : buffer.AsSpan(0, n).ToArray();
    }

    /// <summary>The file as UTF-8 text (a leading byte-order mark dropped); <see cref="DataFileException"/> when too large or not UTF-8.</summary>
    public static string ReadText(string path, int limit)
    {
        var bytes = Read(path, limit);
        if (InvalidUtf8(bytes) is { } at) throw new DataFileException($"{Path.GetFileName(path)}: {at}: not UTF-8 text");
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>"line L, column C" of the first byte that is not UTF-8, or null when all of it is.</summary>
    public static string? InvalidUtf8(ReadOnlySpan<byte> bytes)
    {
        if (Utf8.IsValid(bytes)) return null;
        int valid = 0;
        while (valid < bytes.Length)
        {
            var status = System.Text.Rune.DecodeFromUtf8(bytes[valid..], out _, out int used);
            if (status != System.Buffers.OperationStatus.Done) break;
            valid += used;
        }
        int line = 1, column = 1;
        for (int i = 0; i < valid; i++)
        {
            if (bytes[i] == (byte)'\n') { line++; column = 1; }
            else if ((bytes[i] & 0xC0) != 0x80) column++;
        }
        return string.Create(CultureInfo.InvariantCulture, $"line {line}, column {column}");
    }

    static string Size(int bytes) => bytes >= 1 << 20
        ? string.Create(CultureInfo.InvariantCulture, $"{bytes >> 20} MiB")
        : string.Create(CultureInfo.InvariantCulture, $"{bytes >> 10} KiB");
}
