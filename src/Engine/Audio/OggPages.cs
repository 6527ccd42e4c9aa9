using System.Buffers.Binary;

namespace Zibworks.Engine.Audio;

/// <summary>
/// What a clip needs to know before it is decoded (channels, rate, length), read from the Ogg pages
/// alone: every page checked (capture pattern, lengths, checksum) and walked to the end, the Vorbis
/// identification header read from the first, the length from the last page's granule position. Setting
/// up a decoder only to ask it the same costs milliseconds a clip (it builds the code books), and a
/// scene's sound sets hold dozens of clips. Anything unusual answers false, and the caller asks the decoder.
/// </summary>
internal static class OggPages
{
    private static readonly uint[] crcTable = MakeTable();

    public static bool TryReadInfo(ReadOnlySpan<byte> ogg, out int channels, out int rate, out long frames)
    {
        channels = rate = 0;
        frames = -1;
        int at = 0;
        uint serial = 0;
        bool first = true;
        while (at < ogg.Length)
        {
            if (ogg.Length - at < 27 || !ogg.Slice(at, 4).SequenceEqual("OggS"u8) || ogg[at + 4] != 0) return false;
            int segments = ogg[at + 26];
            int header = 27 + segments;
            if (ogg.Length - at < header) return false;
            int body = 0;
            for (int i = 0; i < segments; i++) body += ogg[at + 27 + i];
            if (ogg.Length - at - header < body) return false;
            var page = ogg.Slice(at, header + body);
            if (Crc(page) != BinaryPrimitives.ReadUInt32LittleEndian(page[22..])) return false;
            uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(page[14..]);
            long granule = BinaryPrimitives.ReadInt64LittleEndian(page[6..]);
            if (first)
            {
                // The identification header: type 1, "vorbis", version 0, channels, rate, …, framing bit.
                var id = page[header..];
                if (id.Length < 30 || id[0] != 1 || !id.Slice(1, 6).SequenceEqual("vorbis"u8) ||
                    BinaryPrimitives.ReadUInt32LittleEndian(id[7..]) != 0 || (id[29] & 1) == 0) return false;
                channels = id[11];
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(id[12..]);
                serial = pageSerial;
                first = false;
            }
            else if (pageSerial != serial) return false; // a second stream: the decoder knows what to make of it
            if (granule != -1) frames = granule;
            at += header + body;
        }
        return !first && frames >= 0 && channels > 0 && rate > 0;
    }

    private static uint Crc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            // The checksum field itself counts as zeros.
            byte b = i >= 22 && i < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ crcTable[((crc >> 24) & 0xFF) ^ b];
        }
        return crc;
    }

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        return t;
    }
}
