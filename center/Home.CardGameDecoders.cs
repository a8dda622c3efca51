using Center.CardGame;
using Platform.Sfs.Data;

namespace Center;

// Decoders of the card game's records, with the same rules as the mahjong ones: a new record per call that owns
// everything in it, no log and no hub value touched, a missing key read as 0, false, the empty text or an empty
// array. A key of the wrong type throws SfsTypeMismatchException out of the decoder of the object that holds it;
// a decoder that reads a list of nested objects (cards, players, result lines) or one nested object (break board,
// played group) catches that per element, so a bad card or player is skipped, a bad nested object keeps its fresh
// record, and the rest decodes.
public sealed partial class Home
{
    /// <summary>Seats of a card-game desk: a desk never holds more entries, and a player outside 0 to 2 is not placed.</summary>
    internal const int TBQFSeats = 3;

    /// <summary>Decodes one card from its three int keys "num", "type" and "fake".</summary>
    /// <exception cref="SfsTypeMismatchException">A key of the card has the wrong type.</exception>
    public static TBQFCard DeTBQFCard(SFSObject so)
    {
        ArgumentNullException.ThrowIfNull(so);
        return new TBQFCard(so.GetInt("num"), so.GetInt("type"), so.GetInt("fake"));
    }

    /// <summary>Decodes a group of cards played together: "seat", the server's kind text "type", then the cards of "main" and of "with" in order (a card that does not decode is skipped).</summary>
    /// <exception cref="SfsTypeMismatchException">A key of the group itself has the wrong type.</exception>
    public static TBQFCards DeTBQFCards(SFSObject so)
    {
        ArgumentNullException.ThrowIfNull(so);
        var group = new TBQFCards { seat = so.GetInt("seat"), type = so.GetUtfString("type") };
        ReadCards(so.GetSFSArray("main"), group.main);
        ReadCards(so.GetSFSArray("with"), group.with);
        return group;
    }

    /// <summary>
    /// Decodes one seat's player, its hand from "handcards" and its last played group from "downcards" (a group
    /// that does not decode leaves the empty group). The cut card and its seat are not read here.
    /// </summary>
    /// <exception cref="SfsTypeMismatchException">A key of the player itself has the wrong type.</exception>
    public static TBQFPlayer DeTBQFPlayer(SFSObject so, bool success, string reason)
    {
        ArgumentNullException.ThrowIfNull(so);
        var player = NewTBQFPlayer(so, success, reason, so.GetLong("id"));
        player.x = so.GetFloat("x");
        player.y = so.GetFloat("y");
        return player;
    }

    // A player's seat, identity, scores, state, hand and last played group, alike at the table and in a recording;
    // the id as each reads it. A group that does not decode leaves the empty group.
    private static TBQFPlayer NewTBQFPlayer(SFSObject so, bool success, string reason, long id)
    {
        var player = new TBQFPlayer
        {
            success = success,
            reason = reason ?? string.Empty,
            empty = so.GetBool("empty"),
            id = id,
            ip = so.GetUtfString("ip"),
            nickname = so.GetUtfString("nickname"),
            headimgurl = so.GetUtfString("headimgurl"),
            sex = so.GetInt("sex"),
            seat = so.GetInt("seat"),
            rank = so.GetInt("rank"),
            cscore = so.GetInt("cscore"),
            cbombscore = so.GetInt("cbombscore"),
            ascore = so.GetInt("ascore"),
            abombscore = so.GetInt("abombscore"),
            ready = so.GetBool("ready"),
            status = so.GetInt("status"),
        };
        ReadCards(so.GetSFSArray("handcards"), player.cards);
        try
        {
            player.downcards = DeTBQFCards(so.GetSFSObject("downcards"));
        }
        catch (SfsTypeMismatchException)
        {
        }
        return player;
    }

    /// <summary>
    /// Decodes a desk. "emptys" gives the number of seats (its length, at most three; the values are not read),
    /// each first holding a fresh player (<c>empty</c> true, <c>seat</c> -1); each element of "players" then
    /// replaces the entry at its own <c>seat</c>. An element whose seat is outside the seats, or that does not
    /// decode, is skipped and the seat keeps its placeholder. The break board is read only when "break" is true;
    /// <c>cards6</c>, <c>server</c> and <c>port</c> are not read.
    /// </summary>
    /// <param name="success">Copied into the desk and into every player decoded.</param>
    /// <param name="reason">Copied like <paramref name="success"/>.</param>
    /// <exception cref="SfsTypeMismatchException">A key of the desk itself has the wrong type.</exception>
    public static TBQFDesk DeTBQFDesk(SFSObject so, bool success, string reason)
    {
        ArgumentNullException.ThrowIfNull(so);
        reason ??= string.Empty;
        var desk = new TBQFDesk { reason = reason, success = success };
        ReadTBQFDesk(so, desk, cut: true);
        desk.breakBoard = ReadBreakBoard(so, desk.breakBoard);
        AddFresh(desk.players, Math.Min(so.GetBoolArray("emptys").Length, TBQFSeats), static () => new TBQFPlayer());
        var skipped = 0;
        PlaceDecoded(so.GetSFSArray("players"), desk.players, desk, static (SFSObject player, TBQFDesk at, ref int _) => DeTBQFPlayer(player, at.success, at.reason),
            static player => player.seat, ref skipped);
        return desk;
    }

    // The numbers and rule flags of a desk, alike at the table and in a recording; the cut ("qieseat", "qienum")
    // only when cut is true, since a recording has none.
    private static void ReadTBQFDesk(SFSObject so, TBQFDesk desk, bool cut)
    {
        desk.desk = so.GetInt("desk");
        desk.astart = so.GetBool("astart");
        desk.cstart = so.GetBool("cstart");
        desk.minus67 = so.GetBool("minus67");
        desk.losestyle = so.GetInt("losestyle");
        desk.xi = so.GetInt("xi");
        desk.bombplus = so.GetBool("bombplus");
        desk.owner = so.GetInt("owner");
        desk.order = so.GetInt("order");
        desk.pre = so.GetInt("pre");
        desk.can = so.GetInt("can");
        desk.turn = so.GetInt("turn");
        desk.round = so.GetInt("round");
        if (cut)
        {
            desk.qieseat = so.GetInt("qieseat");
            desk.qienum = so.GetInt("qienum");
        }
        desk.yourseat = so.GetInt("yourseat");
        desk.down5s = so.GetInt("down5s");
        desk.down10s = so.GetInt("down10s");
        desk.down13s = so.GetInt("down13s");
    }

    /// <summary>Decodes one seat's line of a result; its identity fields keep their initial values (a line is identified by its slot).</summary>
    /// <exception cref="SfsTypeMismatchException">A key of the line itself has the wrong type.</exception>
    public static TBQFResultPlayer DeTBQFResultPlayer(SFSObject so)
    {
        ArgumentNullException.ThrowIfNull(so);
        var line = new TBQFResultPlayer
        {
            cscore = so.GetInt("cscore"),
            cbombscore = so.GetInt("cbombscore"),
            ascore = so.GetInt("ascore"),
            abombscore = so.GetInt("abombscore"),
            rank = so.GetInt("rank"),
            rankscore = so.GetInt("rankscore"),
            winnerscore = so.GetInt("winnerscore"),
            score45 = so.GetInt("score45"),
            result = so.GetInt("result"),
        };
        ReadCards(so.GetSFSArray("cards"), line.cards);
        return line;
    }

    /// <summary>
    /// Decodes the result of a hand or of the game. Element i of "players" fills slot i of the three lines; a slot
    /// the array does not reach, or whose element does not decode, keeps its fresh line, and elements after the
    /// third are ignored.
    /// </summary>
    /// <exception cref="SfsTypeMismatchException">A key of the result itself has the wrong type.</exception>
    public static TBQFResult DeTBQFResult(SFSObject so)
    {
        ArgumentNullException.ThrowIfNull(so);
        var result = new TBQFResult
        {
            smallShow = so.GetBool("smallShow"),
            bigShow = so.GetBool("bigShow"),
            owner = so.GetInt("owner"),
            round = so.GetInt("round"),
            breakseat = so.GetInt("breakseat"),
        };
        var skipped = 0;
        FillDecoded(so.GetSFSArray("players"), result.players, 0, static (SFSObject line, int _, ref int _) => DeTBQFResultPlayer(line), ref skipped);
        ReadCards(so.GetSFSArray("cards6"), result.cards6);
        return result;
    }

    /// <summary>Appends each card of <paramref name="array"/> to <paramref name="cards"/> in order; an element that is not a card object, or whose keys have the wrong types, is skipped.</summary>
    internal static void ReadCards(SFSArray array, List<TBQFCard> cards)
    {
        var skipped = 0;
        AddDecoded(array, cards, 0, static (SFSObject card, int _, ref int _) => DeTBQFCard(card), ref skipped);
    }
}
