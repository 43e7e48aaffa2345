using System.Text;
using Kavarix.Server.Realtime.Grains;
using Kavarix.Services.Realtime;

namespace Kavarix.Server.Realtime;

/// <summary>
/// The events a room relayed since its match started, for a player who comes back to his kept seat. Rooms hold one
/// each for the whole match, so it is packed into one growing byte buffer: the milliseconds since the event before,
/// the sender and the content as variable-length integers, a text as UTF-8; a roll or move takes about 8 bytes.
/// </summary>
public sealed class MatchLog
{
    /// <summary>A match is a few thousand events; a room that sends far more is flooding, and stops being logged.</summary>
    public const int MaxBytes = 256 * 1024;

    private const int FirstBytes = 1024;

    private byte[] buffer = new byte[FirstBytes];
    private int length;
    private DateTimeOffset origin;
    private long lastMillis;

    /// <summary>Events logged.</summary>
    public int Count { get; private set; }

    /// <summary>The log outgrew <see cref="MaxBytes"/> and was dropped: the match can no longer be replayed.</summary>
    public bool Overflowed { get; private set; }

    /// <summary>Bytes the log holds in memory.</summary>
    public int Capacity => buffer.Length;

    public void Add(RelayEvent e, DateTimeOffset at)
    {
        if (Overflowed)
        {
            return;
        }

        // The time, sender, code, kind and an integer take at most 17 bytes; a text its length and 3 a character more.
        var text = e.Kind == (byte)EventContentKind.Text ? e.Text ?? "" : null;
        var needed = 17 + (text is null ? 0 : 5 + (text.Length * 3));
        if (!Reserve(needed))
        {
            return;
        }

        if (Count == 0)
        {
            origin = at;
        }

        // Counted from the first event, so the ages do not drift by a rounding per event.
        var delta = Math.Clamp((long)(at - origin).TotalMilliseconds - lastMillis, 0, uint.MaxValue);
        lastMillis += delta;
        WriteVarint((uint)delta);
        WriteVarint((uint)e.Sender);
        buffer[length++] = e.Code;
        buffer[length++] = e.Kind;
        if (text is not null)
        {
            WriteVarint((uint)Encoding.UTF8.GetByteCount(text));
            length += Encoding.UTF8.GetBytes(text, buffer.AsSpan(length));
        }
        else if (e.Kind == (byte)EventContentKind.Int)
        {
            WriteVarint((uint)((e.Int << 1) ^ (e.Int >> 31)));
        }

        Count++;
    }

    /// <summary>Every logged event, oldest first, with its age at <paramref name="now"/>.</summary>
    public ReplayEvent[] Read(DateTimeOffset now)
    {
        var events = new ReplayEvent[Count];
        var times = new long[Count];
        var at = 0L;
        var position = 0;
        for (var i = 0; i < Count; i++)
        {
            at += ReadVarint(ref position);
            times[i] = at;
            var e = new ReplayEvent { Sender = (int)ReadVarint(ref position), Code = buffer[position++], Kind = buffer[position++] };
            if (e.Kind == (byte)EventContentKind.Text)
            {
                var bytes = (int)ReadVarint(ref position);
                e.Text = Encoding.UTF8.GetString(buffer, position, bytes);
                position += bytes;
            }
            else if (e.Kind == (byte)EventContentKind.Int)
            {
                var zigzag = ReadVarint(ref position);
                e.Int = (int)(zigzag >> 1) ^ -(int)(zigzag & 1);
            }

            events[i] = e;
        }

        var nowMillis = Math.Max(at, (long)(now - origin).TotalMilliseconds);
        for (var i = 0; i < Count; i++)
        {
            events[i].AgeMilliseconds = (int)Math.Min(int.MaxValue, nowMillis - times[i]);
        }

        return events;
    }

    private bool Reserve(int needed)
    {
        if (length + needed <= buffer.Length)
        {
            return true;
        }

        var size = Math.Max(buffer.Length * 2, length + needed);
        if (size > MaxBytes)
        {
            Overflowed = true;
            buffer = [];
            length = 0;
            Count = 0;
            return false;
        }

        Array.Resize(ref buffer, size);
        return true;
    }

    private void WriteVarint(uint value)
    {
        while (value >= 0x80)
        {
            buffer[length++] = (byte)(value | 0x80);
            value >>= 7;
        }

        buffer[length++] = (byte)value;
    }

    private uint ReadVarint(ref int position)
    {
        uint value = 0;
        for (var shift = 0; ; shift += 7)
        {
            var b = buffer[position++];
            value |= (uint)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return value;
            }
        }
    }
}
