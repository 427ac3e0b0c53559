using System.Buffers.Binary;
using System.Text;
using NVorbis;

namespace Lumotune.Content.Media;

/// <summary>The title and artist a song file names itself by; either may be absent.</summary>
public sealed record SongTags(string? Title, string? Artist)
{
    public static readonly SongTags None = new(null, null);

    /// <summary>Longest tag text kept; a longer one is cut (a hostile tag cannot fill the row).</summary>
    public const int MaxLength = 200;

    /// <summary>
    /// ID3v2 (2.2 to 2.4) and then ID3v1 for MPEG files, the Vorbis comment header for Ogg files; nothing
    /// for other data. Never throws on damaged tags: what cannot be read is absent.
    /// </summary>
    public static SongTags Read(ReadOnlySpan<byte> data)
    {
        try
        {
            if (data.StartsWith("OggS"u8))
            {
                return OggComments(data.ToArray());
            }

            var v2 = Id3v2(data);
            var v1 = Id3v1(data);
            return new SongTags(v2.Title ?? v1.Title, v2.Artist ?? v1.Artist);
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or DecoderFallbackException)
        {
            return None;
        }
    }

    /// <summary>The title and artist a player sees: the tags', else the file name's ("Artist - Title" split at the first " - ").</summary>
    public SongTags OrFromFileName(string path)
    {
        var name = Clean(Path.GetFileNameWithoutExtension(path)) ?? "?";
        var nameTitle = name;
        string? nameArtist = null;
        var dash = name.IndexOf(" - ", StringComparison.Ordinal);
        if (dash > 0 && dash < name.Length - 3)
        {
            nameArtist = Clean(name[..dash]);
            nameTitle = Clean(name[(dash + 3)..]) ?? name;
        }

        return new SongTags(Title ?? nameTitle, Artist ?? nameArtist);
    }

    private static SongTags Id3v2(ReadOnlySpan<byte> data)
    {
        if (data.Length < 10 || !data.StartsWith("ID3"u8))
        {
            return None;
        }

        var version = data[3];
        var flags = data[5];
        var size = SyncSafe(data.Slice(6, 4));
        var end = Math.Min(data.Length, 10 + size);
        var position = 10;
        if (version == 3 && (flags & 0x40) != 0 && position + 4 <= end)
        {
            position += 4 + BinaryPrimitives.ReadInt32BigEndian(data.Slice(position, 4));
        }
        else if (version == 4 && (flags & 0x40) != 0 && position + 4 <= end)
        {
            position += SyncSafe(data.Slice(position, 4));
        }

        string? title = null, artist = null;
        var idLength = version == 2 ? 3 : 4;
        var headerLength = version == 2 ? 6 : 10;
        while (position >= 10 && position + headerLength <= end && data[position] != 0)
        {
            var id = Encoding.ASCII.GetString(data.Slice(position, idLength));
            var frameSize = version switch
            {
                2 => (data[position + 3] << 16) | (data[position + 4] << 8) | data[position + 5],
                3 => BinaryPrimitives.ReadInt32BigEndian(data.Slice(position + 4, 4)),
                _ => SyncSafe(data.Slice(position + 4, 4)),
            };
            var body = position + headerLength;
            if (frameSize <= 0 || body + frameSize > end)
            {
                break;
            }

            var frame = data.Slice(body, frameSize);
            if (id is "TIT2" or "TT2")
            {
                title ??= Clean(TextFrame(frame));
            }
            else if (id is "TPE1" or "TP1")
            {
                artist ??= Clean(TextFrame(frame));
            }

            position = body + frameSize;
        }

        return new SongTags(title, artist);
    }

    private static SongTags Id3v1(ReadOnlySpan<byte> data)
    {
        if (data.Length < 128)
        {
            return None;
        }

        var tag = data[^128..];
        return !tag.StartsWith("TAG"u8)
            ? None
            : new SongTags(Clean(Encoding.Latin1.GetString(tag.Slice(3, 30))), Clean(Encoding.Latin1.GetString(tag.Slice(33, 30))));
    }

    private static string TextFrame(ReadOnlySpan<byte> frame)
    {
        if (frame.IsEmpty)
        {
            return string.Empty;
        }

        var text = frame[1..];
        var value = frame[0] switch
        {
            0 => Encoding.Latin1.GetString(text),
            1 => Utf16WithBom(text),
            2 => Encoding.BigEndianUnicode.GetString(text[..(text.Length & ~1)]),
            3 => Encoding.UTF8.GetString(text),
            _ => string.Empty,
        };

        // Several values are separated by NUL; the first is the one shown.
        var nul = value.IndexOf('\0', StringComparison.Ordinal);
        return nul >= 0 ? value[..nul] : value;
    }

    private static string Utf16WithBom(ReadOnlySpan<byte> text)
    {
        var even = text[..(text.Length & ~1)];
        if (even.Length >= 2 && even[0] == 0xFE && even[1] == 0xFF)
        {
            return Encoding.BigEndianUnicode.GetString(even[2..]);
        }

        return even.Length >= 2 && even[0] == 0xFF && even[1] == 0xFE ? Encoding.Unicode.GetString(even[2..]) : Encoding.Unicode.GetString(even);
    }

    /// <summary>The Vorbis comment header, as the Vorbis decoder reads it; the first of several values is the one shown.</summary>
    private static SongTags OggComments(byte[] data)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            return new SongTags(First(reader, "TITLE"), First(reader, "ARTIST"));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder throws all kinds of exceptions on damaged headers; each means no tags.
            return None;
        }

        static string? First(VorbisReader reader, string key) => reader.Tags.GetTagMulti(key) is [var value, ..] ? Clean(value) : null;
    }

    private static int SyncSafe(ReadOnlySpan<byte> b) => ((b[0] & 0x7F) << 21) | ((b[1] & 0x7F) << 14) | ((b[2] & 0x7F) << 7) | (b[3] & 0x7F);

    /// <summary>Control characters dropped, spaces trimmed, cut at <see cref="MaxLength"/>; empty is absent.</summary>
    internal static string? Clean(string? text)
    {
        if (text is null)
        {
            return null;
        }

        var kept = new StringBuilder(Math.Min(text.Length, MaxLength));
        foreach (var c in text)
        {
            if (!char.IsControl(c) && kept.Length < MaxLength)
            {
                kept.Append(c);
            }
        }

        var trimmed = kept.ToString().Trim();
        return trimmed.Length == 0 ? null : trimmed;
    }
}
