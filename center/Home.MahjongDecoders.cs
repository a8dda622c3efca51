using Center.Mahjong;
using Platform.Sfs.Data;

namespace Center;

// Decoders of the mahjong table's records. Each reads one object from the server and returns a new record that
// owns everything in it; none logs or touches the hub. A key the object lacks reads as 0, false, the empty text
// or an empty array. A key of the wrong type throws SfsTypeMismatchException out of the decoder of the object
// that holds it; a decoder that reads a list of nested objects (players, melds, result lines) or one nested
// object (break board, select board) catches that per element, so a bad element is skipped, a bad nested object
// keeps its fresh record, and the rest decodes. What escapes a top-level decoder is caught by the dispatch, which
// delivers the answer's failed record (or drops a pushed message) with a log line.
public sealed partial class Home
{
    /// <summary>Seats of a mahjong desk: a desk never holds more entries, and a player outside 0 to 3 is not placed.</summary>
    internal const int TBMJSeats = 4;

    /// <summary>Meld type codes of a select board.</summary>
    internal const int MeldPeng = 32, MeldMingGang = 42, MeldBuGang = 43, MeldAnGang = 44, MeldChi = 123;

    /// <summary>
    /// Decodes a desk. "emptys" gives the number of seats (its length, at most four; the values are not read),
    /// each first holding a fresh player; each element of "players" then replaces the entry at its own
    /// <c>seat</c>. An element whose seat is outside the seats, or that does not decode, is skipped and the seat
    /// keeps its placeholder. The break board is read only when "break" is true.
    /// </summary>
    /// <param name="success">Copied into the desk and into every player decoded.</param>
    /// <param name="reason">Copied like <paramref name="success"/>.</param>
    /// <exception cref="SfsTypeMismatchException">A key of the desk itself has the wrong type.</exception>
    public static TBMJDesk DeTBMJDesk(SFSObject so, bool success, string reason)
    {
        ArgumentNullException.ThrowIfNull(so);
        var desk = new TBMJDesk { success = success, reason = reason ?? string.Empty };
        ReadTBMJDesk(so, desk);
        desk.breakBoard = ReadBreakBoard(so, desk.breakBoard);
        AddFresh(desk.players, Math.Min(so.GetBoolArray("emptys").Length, TBMJSeats), static () => new TBMJPlayer());
        var skipped = 0;
        PlaceDecoded(so.GetSFSArray("players"), desk.players, desk, static (SFSObject player, TBMJDesk at, ref int _) => DeTBMJPlayer(player, at.success, at.reason),
            static player => player.seat, ref skipped);
        return desk;
    }

    // The numbers and rule flags of a desk, alike at the table and in a recording.
    private static void ReadTBMJDesk(SFSObject so, TBMJDesk desk)
    {
        desk.desk = so.GetInt("desk");
        desk.around = so.GetInt("around");
        desk.cround = so.GetInt("cround");
        desk.up = so.GetInt("up");
        desk.owner = so.GetInt("owner");
        desk.left = so.GetInt("left");
        desk.order = so.GetInt("order");
        desk.outSeat = so.GetInt("outSeat");
        desk.pointSeat = so.GetInt("pointSeat");
        desk.pointCard = so.GetInt("pointCard");
        desk.yseat = so.GetInt("yseat");
        desk.menqing = so.GetBool("menqing");
        desk.menqingjiangjiangpao = so.GetBool("menqingjiangjiangpao");
        desk.qiaoxi = so.GetBool("qiaoxi");
        desk.kaqiao = so.GetBool("kaqiao");
    }

    // The break board of a desk (either game), read only when "break" is true; one that does not decode leaves
    // the fresh one, so no vote is shown.
    private static BreakBoard ReadBreakBoard(SFSObject so, BreakBoard fresh)
    {
        if (!so.GetBool("break"))
        {
            return fresh;
        }

        try
        {
            return DeBreakBoard(so.GetSFSObject("breakBoard"));
        }
        catch (SfsTypeMismatchException)
        {
            return fresh;
        }
    }

    /// <summary>
    /// Decodes one seat's player with its hand, its laid-down melds (a meld that does not decode is skipped) and,
    /// when "select" is true, its select board (one that does not decode leaves the fresh board).
    /// </summary>
    /// <param name="success">Copied into the player and into every meld.</param>
    /// <param name="reason">Copied like <paramref name="success"/>.</param>
    /// <exception cref="SfsTypeMismatchException">A key of the player itself has the wrong type.</exception>
    public static TBMJPlayer DeTBMJPlayer(SFSObject so, bool success, string reason)
    {
        ArgumentNullException.ThrowIfNull(so);
        reason ??= string.Empty;
        var player = NewTBMJPlayer(so, so.GetLong("id"));
        player.success = success;
        player.reason = reason;
        player.x = so.GetFloat("x");
        player.y = so.GetFloat("y");
        player.handcards.AddRange(so.GetIntArray("handcards"));
        player.downcards.AddRange(so.GetIntArray("downcards"));

        var skipped = 0;
        AddDecoded(so.GetSFSArray("downhuas"), player.downhuas, player, static (SFSObject hua, TBMJPlayer of, ref int _) => DeTBMJHua(hua, of.success, of.reason), ref skipped);

        if (so.GetBool("select"))
        {
            try
            {
                player.selectBoard = DeTBMJSelectBoard(so.GetSFSObject("selectBoard"), success, reason, false);
            }
            catch (SfsTypeMismatchException)
            {
            }
        }
        return player;
    }

    // A player's seat, identity and state, alike at the table and in a recording; the id as each reads it.
    private static TBMJPlayer NewTBMJPlayer(SFSObject so, long id) => new()
    {
        empty = so.GetBool("empty"),
        id = id,
        ip = so.GetUtfString("ip"),
        nickname = so.GetUtfString("nickname"),
        headimgurl = so.GetUtfString("headimgurl"),
        sex = so.GetInt("sex"),
        seat = so.GetInt("seat"),
        score = so.GetInt("score"),
        ready = so.GetBool("ready"),
        status = so.GetInt("status"),
        baoting = so.GetBool("baoting"),
        words = so.GetUtfString("words"),
    };

    /// <summary>
    /// Decodes the choices offered to a seat. Each element of "pengchigangs" is decoded as a meld (the replay's
    /// meld form when <paramref name="video"/> is true) and sorted by its type: 32 into <c>pengs</c>, 42 and 43
    /// into <c>minggangs</c>, 44 into <c>angangs</c>, 123 into <c>chis</c>. A meld of any other type, or one that
    /// does not decode, is dropped.
    /// </summary>
    /// <param name="success">Passed to every meld decoded.</param>
    /// <param name="reason">Passed like <paramref name="success"/>.</param>
    /// <param name="video">True for a select board from a replay, whose melds carry their tiles in another form.</param>
    /// <exception cref="SfsTypeMismatchException">A key of the board itself has the wrong type.</exception>
    public static TBMJSelectBoard DeTBMJSelectBoard(SFSObject so, bool success, string reason, bool video) =>
        DeTBMJSelectBoard(so, success, reason, video ? DeTBMJVideoHua : DeTBMJHua);

    /// <summary>The select-board decoder with the meld decoder given: the table's, or a replay's.</summary>
    internal static TBMJSelectBoard DeTBMJSelectBoard(SFSObject so, bool success, string reason, Func<SFSObject, bool, string, TBMJHua> meld)
    {
        ArgumentNullException.ThrowIfNull(so);
        ArgumentNullException.ThrowIfNull(meld);
        reason ??= string.Empty;
        var board = new TBMJSelectBoard
        {
            show = so.GetBool("show"),
            seat = so.GetInt("seat"),
            deSeat = so.GetInt("deSeat"),
            card = so.GetInt("card"),
            baoting = so.GetBool("baoting"),
            hu = so.GetBool("hu"),
        };

        var melds = so.GetSFSArray("pengchigangs");
        for (var i = 0; i < melds.Count; i++)
        {
            TBMJHua hua;
            try
            {
                hua = meld(melds.GetSFSObject(i), success, reason);
            }
            catch (SfsTypeMismatchException)
            {
                continue;
            }
            switch (hua.type)
            {
                case MeldPeng:
                    board.pengs.Add(hua);
                    break;
                case MeldMingGang or MeldBuGang:
                    board.minggangs.Add(hua);
                    break;
                case MeldAnGang:
                    board.angangs.Add(hua);
                    break;
                case MeldChi:
                    board.chis.Add(hua);
                    break;
            }
        }
        return board;
    }

    /// <summary>Decodes one meld: its seats, its type and its tiles ("cards", an int array).</summary>
    /// <exception cref="SfsTypeMismatchException">A key of the meld has the wrong type.</exception>
    public static TBMJHua DeTBMJHua(SFSObject so, bool success, string reason)
    {
        ArgumentNullException.ThrowIfNull(so);
        var hua = NewTBMJHua(so, success, reason);
        hua.cards.AddRange(so.GetIntArray("cards"));
        return hua;
    }

    // A meld's seats and type, alike at the table and in a recording; its tiles not yet read.
    private static TBMJHua NewTBMJHua(SFSObject so, bool success, string reason) => new()
    {
        success = success,
        reason = reason ?? string.Empty,
        seat = so.GetInt("seat"),
        deSeat = so.GetInt("deSeat"),
        type = so.GetInt("type"),
    };

    /// <summary>
    /// Decodes the vote on breaking up a desk (both games). Detail i is made from element i of the parallel arrays
    /// "seats", "nicknames", "selecteds" and "chooses"; when their lengths differ, details are made only for the
    /// indexes all four arrays hold.
    /// </summary>
    /// <exception cref="SfsTypeMismatchException">A key of the board has the wrong type.</exception>
    public static BreakBoard DeBreakBoard(SFSObject so)
    {
        ArgumentNullException.ThrowIfNull(so);
        var board = new BreakBoard
        {
            show = so.GetBool("show"),
            seat = so.GetInt("seat"),
            nickname = so.GetUtfString("nickname"),
            time = so.GetInt("time"),
            words = so.GetUtfString("words"),
        };
        var seats = so.GetIntArray("seats");
        var nicknames = so.GetUtfStringArray("nicknames");
        var selecteds = so.GetBoolArray("selecteds");
        var chooses = so.GetBoolArray("chooses");
        var count = Math.Min(Math.Min(seats.Length, nicknames.Length), Math.Min(selecteds.Length, chooses.Length));
        board.details.Capacity = count;
        for (var i = 0; i < count; i++)
        {
            board.details.Add(new BreakBoardDetail
            {
                seat = seats[i],
                nickname = nicknames[i],
                selected = selecteds[i],
                choose = chooses[i],
            });
        }
        return board;
    }

    /// <summary>
    /// Decodes the result of a round or of the game. Element i of "players" fills slot i of the four lines; a
    /// slot the array does not reach, or whose element does not decode, keeps its fresh line, and elements after
    /// the fourth are ignored.
    /// </summary>
    /// <exception cref="SfsTypeMismatchException">A key of the result itself has the wrong type.</exception>
    public static TBMJResult DeTBMJResult(SFSObject so)
    {
        ArgumentNullException.ThrowIfNull(so);
        var result = NewTBMJResult(so);
        result.cards.AddRange(so.GetIntArray("cards"));
        var skipped = 0;
        FillDecoded(so.GetSFSArray("players"), result.players, 0, static (SFSObject line, int _, ref int _) => DeTBMJResultPlayer(line), ref skipped);
        return result;
    }

    // A result with its flags and numbers, alike at the table and in a recording; its tiles and lines not yet read.
    private static TBMJResult NewTBMJResult(SFSObject so) => new()
    {
        smallShow = so.GetBool("smallShow"),
        bigShow = so.GetBool("bigShow"),
        owner = so.GetInt("owner"),
        cround = so.GetInt("cround"),
        around = so.GetInt("around"),
        niao = so.GetInt("niao"),
        card = so.GetInt("card"),
    };

    /// <summary>Decodes one seat's line of a result; its melds carry success true and an empty reason, and a meld that does not decode is skipped.</summary>
    /// <exception cref="SfsTypeMismatchException">A key of the line itself has the wrong type.</exception>
    public static TBMJResultPlayer DeTBMJResultPlayer(SFSObject so)
    {
        ArgumentNullException.ThrowIfNull(so);
        var line = NewTBMJResultLine(so, so.GetLong("id"));
        line.aAchieves.AddRange(so.GetUtfStringArray("aAchieves"));
        line.cAchieves.AddRange(so.GetUtfStringArray("cAchieves"));
        line.cards.AddRange(so.GetIntArray("cards"));
        var skipped = 0;
        AddDecoded(so.GetSFSArray("huas"), line.huas, 0, static (SFSObject hua, int _, ref int _) => DeTBMJHua(hua, true, string.Empty), ref skipped);
        return line;
    }

    // A result line's name, seat, counts and scores, alike at the table and in a recording; the id as each reads it,
    // the achievements, tiles and melds not yet read.
    private static TBMJResultPlayer NewTBMJResultLine(SFSObject so, long id) => new()
    {
        id = id,
        nickname = so.GetUtfString("nickname"),
        seat = so.GetInt("seat"),
        aZimo = so.GetInt("aZimo"),
        aJiepao = so.GetInt("aJiepao"),
        aFangpao = so.GetInt("aFangpao"),
        aAngang = so.GetInt("aAngang"),
        aMinggang = so.GetInt("aMinggang"),
        aJiegang = so.GetInt("aJiegang"),
        aFanggang = so.GetInt("aFanggang"),
        aScore = so.GetInt("aScore"),
        cZimo = so.GetInt("cZimo"),
        cJiepao = so.GetInt("cJiepao"),
        cFangpao = so.GetInt("cFangpao"),
        cAngang = so.GetInt("cAngang"),
        cMinggang = so.GetInt("cMinggang"),
        cJiegang = so.GetInt("cJiegang"),
        cFanggang = so.GetInt("cFanggang"),
        cScore = so.GetInt("cScore"),
        cQiaoxi = so.GetInt("cQiaoxi"),
        cBeiqiaoxi = so.GetInt("cBeiqiaoxi"),
        niao = so.GetBool("niao"),
    };
}
