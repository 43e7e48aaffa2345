using System.Text;
using Kavarix.Server.Realtime.Grains;
using Kavarix.Services.Realtime;

namespace Kavarix.Server.Realtime;

/// <summary>
/// The events a room relayed since its match started, for a player who comes back to his kept seat. A room holds
/// one for the whole match, so it is packed into byte blocks of 1 KB, filled one after another: per event the
/// milliseconds since the one before, the sender with the content's form, the code and the content, the numbers as
/// variable-length integers. A roll or move text ("6;2", "1;2;6") is packed two characters a byte, so a roll takes
/// about 7 bytes, a move 8, a hand-over 5: a four-player Classic match (about 1,600 events) some 11 KB.
/// </summary>
public sealed class MatchLog
{
    /// <summary>A match is a few thousand events; a room that sends far more is flooding, and stops being logged.</summary>
    public const int MaxBytes = 256 * 1024;

    private const int BlockBytes = 1024;

    // How the content is stored, in the low bits after the sender.
    private const int Nothing = 0;
    private const int Integer = 1;
    private const int Utf8 = 2;
    private const int Digits = 3;
    private const int FormBits = 2;

    private readonly List<byte[]> blocks = [];
    private readonly List<int> filled = [];
    private byte[] block = [];
    private int length;
    private int held;
    private DateTimeOffset origin;
    private long lastMillis;

    /// <summary>Events logged.</summary>
    public int Count { get; private set; }

    /// <summary>The log outgrew <see cref="MaxBytes"/> and was dropped: the match can no longer be replayed.</summary>
    public bool Overflowed { get; private set; }

    /// <summary>Bytes the log's blocks hold in memory.</summary>
    public int Capacity => held;

    public void Add(RelayEvent e, DateTimeOffset at)
    {
        if (Overflowed)
        {
            return;
        }

        var text = e.Kind == (byte)EventContentKind.Text ? e.Text ?? "" : null;
        var form = text is null ? (e.Kind == (byte)EventContentKind.Int ? Integer : Nothing) : IsDigits(text) ? Digits : Utf8;
        var payload = form switch
        {
            Integer => 5,
            Utf8 => 5 + Encoding.UTF8.GetByteCount(text!),
            Digits => 5 + ((text!.Length + 1) / 2),
            _ => 0,
        };

        // The time, the sender with the form and the code take at most 5 + 10 + 1 bytes.
        if (!Reserve(16 + payload))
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
        Write((ulong)delta);
        Write(((ulong)(uint)e.Sender << FormBits) | (uint)form);
        block[length++] = e.Code;
        switch (form)
        {
            case Integer:
                Write((uint)((e.Int << 1) ^ (e.Int >> 31)));
                break;
            case Utf8:
                Write((ulong)Encoding.UTF8.GetByteCount(text!));
                length += Encoding.UTF8.GetBytes(text, block.AsSpan(length));
                break;
            case Digits:
                Write((ulong)text!.Length);
                for (var i = 0; i < text.Length; i += 2)
                {
                    block[length++] = (byte)(Nibble(text[i]) | (i + 1 < text.Length ? Nibble(text[i + 1]) << 4 : 0));
                }

                break;
        }

        Count++;
    }

    /// <summary>Every logged event, oldest first, with its age at <paramref name="now"/>.</summary>
    public ReplayEvent[] Read(DateTimeOffset now)
    {
        var events = new ReplayEvent[Count];
        var times = new long[Count];
        var at = 0L;
        var (index, position) = (0, 0);
        for (var i = 0; i < Count; i++)
        {
            if (position == filled[index])
            {
                (index, position) = (index + 1, 0);
            }

            var bytes = blocks[index];
            at += (long)Read(bytes, ref position);
            times[i] = at;
            var head = Read(bytes, ref position);
            var e = new ReplayEvent { Sender = (int)(head >> FormBits), Code = bytes[position++] };
            switch ((int)(head & ((1 << FormBits) - 1)))
            {
                case Integer:
                    var zigzag = (uint)Read(bytes, ref position);
                    e.Kind = (byte)EventContentKind.Int;
                    e.Int = (int)(zigzag >> 1) ^ -(int)(zigzag & 1);
                    break;
                case Utf8:
                    var count = (int)Read(bytes, ref position);
                    e.Kind = (byte)EventContentKind.Text;
                    e.Text = Encoding.UTF8.GetString(bytes, position, count);
                    position += count;
                    break;
                case Digits:
                    var characters = (int)Read(bytes, ref position);
                    e.Kind = (byte)EventContentKind.Text;
                    e.Text = string.Create(characters, (bytes, position), static (span, source) =>
                    {
                        for (var c = 0; c < span.Length; c++)
                        {
                            var packed = source.bytes[source.position + (c / 2)];
                            span[c] = Character(c % 2 == 0 ? packed & 0xF : packed >> 4);
                        }
                    });
                    position += (characters + 1) / 2;
                    break;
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

    // Digits, ';' and '-' only: the texts of rolls, moves and the like.
    private static bool IsDigits(string text)
    {
        foreach (var c in text)
        {
            if (c is not ((>= '0' and <= '9') or ';' or '-'))
            {
                return false;
            }
        }

        return true;
    }

    private static int Nibble(char c) => c switch
    {
        ';' => 10,
        '-' => 11,
        _ => c - '0',
    };

    private static char Character(int nibble) => nibble switch
    {
        10 => ';',
        11 => '-',
        _ => (char)('0' + nibble),
    };

    private static ulong Read(byte[] bytes, ref int position)
    {
        ulong value = 0;
        for (var shift = 0; ; shift += 7)
        {
            var b = bytes[position++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return value;
            }
        }
    }

    // An event is written into one block: a new one is started when it does not fit the current one.
    private bool Reserve(int needed)
    {
        if (length + needed <= block.Length)
        {
            return true;
        }

        var size = Math.Max(BlockBytes, needed);
        if (held + size > MaxBytes)
        {
            Overflowed = true;
            (block, length, held, Count) = ([], 0, 0, 0);
            blocks.Clear();
            filled.Clear();
            return false;
        }

        if (blocks.Count > 0)
        {
            filled[^1] = length;
        }

        block = new byte[size];
        blocks.Add(block);
        filled.Add(int.MaxValue);
        length = 0;
        held += size;
        return true;
    }

    private void Write(ulong value)
    {
        while (value >= 0x80)
        {
            block[length++] = (byte)(value | 0x80);
            value >>= 7;
        }

        block[length++] = (byte)value;
    }
}
