using Kavarix.Engine.Media;

namespace Kavarix.Game.Art;

/// <summary>
/// Every picture of the game, painted by the program on first use and kept for the life of the process.
/// Sizes are in design pixels; the board and seats scale them to their slots.
/// </summary>
public static class GameArt
{
    public const int EmojiCount = EmojiPainter.Count;

    /// <summary>Emoji per pack; pack i is pictures <c>EmojiPerPack × i</c> onwards, pack 0 free for everybody.</summary>
    public const int EmojiPerPack = EmojiPainter.PerPack;

    /// <summary>Emoji packs, the free one included.</summary>
    public const int EmojiPacks = EmojiPainter.Packs;

    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Picture> Cache = [];
    private static readonly LazyPictures AvatarList = new(AvatarPainter.Count, AvatarPainter.Avatar);

    /// <summary>Glossy token in seat colour <paramref name="colorIndex"/> (0 red, 1 blue, 2 yellow, 3 green), 96×96.</summary>
    public static Picture Pawn(int colorIndex) => Get($"pawn-{Seat(colorIndex)}", () => PawnPainter.Pawn(colorIndex));

    /// <summary>Two stacked tokens with a "2" badge, 96×96.</summary>
    public static Picture JointPawn(int colorIndex) => Get($"joint-{Seat(colorIndex)}", () => PawnPainter.Joint(colorIndex));

    /// <summary>White glowing ring to pulse around a movable pawn, 128×128 (ring radius 50).</summary>
    public static Picture HighlightRing => Get("highlight-ring", EffectPainter.HighlightRing);

    /// <summary>The die showing <paramref name="value"/> (1..6), 128×128.</summary>
    public static Picture DiceFace(int value) => Get($"dice-{InRange(value, 1, 6)}", () => DicePainter.Face(value));

    /// <summary>Tumbling frame <paramref name="frame"/> (0..5) of the roll, 128×128.</summary>
    public static Picture DiceRolling(int frame) => Get($"dice-rolling-{InRange(frame, 0, 5)}", () => DicePainter.Rolling(frame));

    /// <summary>Soft shadow beneath the die, 128×128, drawn under the face and moved with its bounce.</summary>
    public static Picture DiceShadow => Get("dice-shadow", DicePainter.Shadow);

    /// <summary>Gold arrow pointing down at the die, 96×112.</summary>
    public static Picture Arrow => Get("arrow", IconPainter.Arrow);

    /// <summary>Padlock for a locked home column, 96×96.</summary>
    public static Picture HomeLock => Get("home-lock", IconPainter.HomeLock);

    /// <summary>Gold crown of the first finisher, 128×96.</summary>
    public static Picture Crown => Get("crown", BadgePainter.Crown);

    /// <summary>Medal for <paramref name="place"/> 1..4: gold, silver, bronze, steel, 112×112.</summary>
    public static Picture PlaceBadge(int place) => Get($"place-{InRange(place, 1, 4)}", () => BadgePainter.PlaceBadge(place));

    /// <summary>"LEFT" ribbon for a seat whose player left, 240×88.</summary>
    public static Picture LeftRibbon => Get("left-ribbon", BadgePainter.LeftRibbon);

    /// <summary>Star mark of a protected square, 64×64.</summary>
    public static Picture Star => Get("star", IconPainter.Star);

    /// <summary>White arrow for a colour's start square, pointing right (east), 64×64.</summary>
    public static Picture StartArrow(int colorIndex) => Get($"start-arrow-{Seat(colorIndex)}", () => IconPainter.StartArrow(colorIndex));

    /// <summary>Gold coin, 64×64.</summary>
    public static Picture Coin => Get("coin", IconPainter.Coin);

    /// <summary>Round avatar pictures, 256×256 each, transparent outside the circle; each is painted when first read.</summary>
    public static IReadOnlyList<Picture> Avatars => AvatarList;

    /// <summary>Four-pointed gold-white sparkle for a pawn reaching home, 96×96.</summary>
    public static Picture Sparkle => Get("sparkle", EffectPainter.Sparkle);

    /// <summary>White ray burst for a capture (tint it), 128×128.</summary>
    public static Picture Burst => Get("burst", EffectPainter.Burst);

    /// <summary>Dark track under a turn-timer ring of radius 104 and width 14, 224×224.</summary>
    public static Picture TimerRingTrack => Get("timer-track", EffectPainter.TimerRingTrack);

    /// <summary>Chat emoji <paramref name="index"/> (0..71: six packs of twelve), 96×96.</summary>
    public static Picture Emoji(int index) => Get($"emoji-{InRange(index, 0, EmojiCount - 1)}", () => EmojiPainter.Emoji(index));

    /// <summary>Menu line icons, white, 96×96: pencil, link, star, speaker, switch user, document, shield.</summary>
    public static Picture PencilIcon => Get("icon-pencil", MenuIconPainter.Pencil);

    public static Picture LinkIcon => Get("icon-link", MenuIconPainter.Link);

    public static Picture StarIcon => Get("icon-star", MenuIconPainter.Star);

    public static Picture SpeakerIcon => Get("icon-speaker", MenuIconPainter.Speaker);

    public static Picture SwitchUserIcon => Get("icon-switch-user", MenuIconPainter.SwitchUser);

    public static Picture DocumentIcon => Get("icon-document", MenuIconPainter.Document);

    public static Picture ShieldIcon => Get("icon-shield", MenuIconPainter.Shield);

    /// <summary>Soft gold light to set behind a picture, 128×128.</summary>
    public static Picture GoldGlow => Get("menu-glow", MenuIconPainter.Glow);

    /// <summary>Paints every picture now, spread over the cores (e.g. behind a loading screen).</summary>
    public static void PaintAll()
    {
        var avatarList = Avatars;
        Func<object>[] jobs =
        [
            .. Enumerable.Range(0, 4).SelectMany(i => new Func<object>[] { () => Pawn(i), () => JointPawn(i), () => StartArrow(i), () => PlaceBadge(i + 1) }),
            .. Enumerable.Range(0, 6).SelectMany(i => new Func<object>[] { () => DiceFace(i + 1), () => DiceRolling(i) }),
            .. Enumerable.Range(0, EmojiCount).Select(i => (Func<object>)(() => Emoji(i))),
            .. Enumerable.Range(0, avatarList.Count).Select(i => (Func<object>)(() => avatarList[i])),
            () => HighlightRing, () => DiceShadow, () => Arrow, () => HomeLock, () => Crown, () => LeftRibbon,
            () => Star, () => Coin, () => Sparkle, () => Burst, () => TimerRingTrack,
            () => PencilIcon, () => LinkIcon, () => StarIcon, () => SpeakerIcon, () => SwitchUserIcon,
            () => DocumentIcon, () => ShieldIcon, () => GoldGlow,
        ];
        Parallel.ForEach(jobs, job => job());
    }

    private static Picture Get(string key, Func<Picture> paint)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var cached))
            {
                return cached;
            }
        }

        // Painted outside the lock so pictures can be painted side by side; if two threads race, the first kept wins.
        var picture = paint();
        lock (Gate)
        {
            return Cache.TryAdd(key, picture) ? picture : Cache[key];
        }
    }

    private static int Seat(int colorIndex) => InRange(colorIndex, 0, 3);

    private static int InRange(int value, int min, int max)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(value, min);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(value, max);
        return value;
    }
}
