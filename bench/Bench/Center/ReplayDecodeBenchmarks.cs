/*
 * Generates two synthetic recordings, one per game, and times the replay decoders on them, from
 * the object and from its encoded bytes. Setup builds each recording, encodes it and proves that
 * no action is lost before anything is measured; the benchmarks then only read the four fields it
 * filled. Each recording is an object with a starting desk and a list of actions, and the loop
 * index alone decides which action comes next, so each run decodes the same content. Small helpers
 * build the nested pieces: number and text arrays, action envelopes, tile groups, cards and
 * results.
 */
using BenchmarkDotNet.Attributes;
using Center;
using Platform.Sfs.Codec;
using Platform.Sfs.Data;

namespace Bench.Center;

/// <summary>
/// Decoding a recording of 500 actions, for each game: from the object the codec made (the replay decoders alone)
/// and from the recording's wire bytes (codec and replay decoders, what an answer costs once it has arrived). The
/// mahjong round is mostly draws and discards with select boards, claims, kongs and a four-line result every
/// hundred actions; the card game is mostly played groups with scores, ranks and a result.
/// </summary>
[MemoryDiagnoser]
public class ReplayDecodeBenchmarks
{
    /// <summary>
    /// Five whole cycles of the mahjong pattern (100 actions) and ten of the card game's (50). A
    /// count that is no multiple of 100 would cut a cycle short and shift the mix of actions. Setup
    /// compares the decoded counts with this number.
    /// </summary>
    public const int Actions = 500;

    /// <summary>
    /// The object and its bytes hold the same recording, and both are reused by each call. A
    /// decoder that changed the object it reads would make later calls measure something else.
    /// </summary>
    private SFSObject mahjong = null!;
    private byte[] mahjongBytes = null!;
    private SFSObject cardGame = null!;
    private byte[] cardGameBytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        mahjong = MahjongRecording();
        mahjongBytes = SfsCodec.ToBytes(mahjong);
        cardGame = CardGameRecording();
        cardGameBytes = SfsCodec.ToBytes(cardGame);
        // The decoders must keep every action, or the figures would measure less work than they claim.
        if (Home.DeTBMJVideo(mahjong, true, "").actions.Count != Actions || Home.DeTBQFVideo(cardGame, true, "").actions.Count != Actions)
        {
            throw new InvalidOperationException("a recording did not decode in full");
        }

        // The leading slashes make the line a remark in BenchmarkDotNet's output, not a
        // measurement.
        Console.WriteLine($"// recording sizes on the wire: mahjong {mahjongBytes.Length} bytes, card game {cardGameBytes.Length} bytes");
    }

    /// <summary>
    /// The count is returned so that the decoded recording is used and the work can't be optimised
    /// away; the other three benchmarks do the same. As the baseline, this one is the 1.00 in the
    /// ratio column.
    /// </summary>
    [Benchmark(Baseline = true)]
    public int MahjongFromObject() => Home.DeTBMJVideo(mahjong, true, "").actions.Count;

    [Benchmark]
    public int MahjongFromBytes() => Home.DeTBMJVideo(SfsCodec.DecodeObject(mahjongBytes), true, "").actions.Count;

    [Benchmark]
    public int CardGameFromObject() => Home.DeTBQFVideo(cardGame, true, "").actions.Count;

    [Benchmark]
    public int CardGameFromBytes() => Home.DeTBQFVideo(SfsCodec.DecodeObject(cardGameBytes), true, "").actions.Count;

    /// <summary>
    /// Stores the numbers one by one as elements of a general array, not as a typed int array, so
    /// the decoder meets a separate element for each number. An empty sequence gives an empty
    /// array.
    /// </summary>
    private static SFSArray Ints(IEnumerable<int> values)
    {
        var array = new SFSArray();
        foreach (var value in values)
        {
            array.AddInt(value);
        }

        return array;
    }

    private static SFSArray Texts(params string[] values)
    {
        var array = new SFSArray();
        foreach (var value in values)
        {
            array.AddUtfString(value);
        }

        return array;
    }

    /// <summary>
    /// Wraps an action's own data in the envelope that the recording's list holds: the name of the
    /// action, a time and the data itself. Both games use the same envelope.
    /// </summary>
    private static SFSObject Action(string function, double nexttime, SFSObject action)
    {
        var o = new SFSObject();
        o.PutUtfString("function", function);
        o.PutDouble("nexttime", nexttime);
        o.PutSFSObject("action", action);
        return o;
    }

    /// <summary>
    /// A group of count equal tiles: card 19 with count 3 gives 19, 19, 19. The type isn't checked
    /// against the count, so callers must pass a matching pair, as they do with 32 and 3 or 42 and
    /// 4.
    /// </summary>
    private static SFSObject Hua(int seat, int deSeat, int type, int card, int count)
    {
        var o = new SFSObject();
        o.PutInt("seat", seat);
        o.PutInt("deSeat", deSeat);
        o.PutInt("type", type);
        o.PutSFSArray("cards", Ints(Enumerable.Repeat(card, count)));
        return o;
    }

    /// <summary>
    /// Builds the desk with four seated players first, then the actions. The seat moves on by one
    /// with each action, whatever its kind.
    /// </summary>
    private static SFSObject MahjongRecording()
    {
        var desk = new SFSObject();
        foreach (var key in new[] { "desk", "around", "cround", "up", "owner", "left", "order", "outSeat", "pointSeat", "pointCard", "yseat" })
        {
            // The length of the key serves as a cheap filler value, 4 for "desk" and 9 for
            // "pointSeat"; it has no meaning in the game.
            desk.PutInt(key, key.Length);
        }

        foreach (var key in new[] { "menqing", "menqingjiangjiangpao", "qiaoxi", "kaqiao" })
        {
            desk.PutBool(key, true);
        }

        var players = new SFSArray();
        for (var seat = 0; seat < 4; seat++)
        {
            var p = new SFSObject();
            p.PutBool("empty", false);
            p.PutInt("id", 100_000 + seat);
            p.PutUtfString("ip", "10.0.0." + seat);
            p.PutUtfString("nickname", "玩家" + seat);
            p.PutUtfString("headimgurl", "http://127.0.0.1/avatar/" + seat + ".png");
            p.PutInt("sex", 1);
            p.PutInt("seat", seat);
            p.PutInt("score", 0);
            p.PutBool("ready", true);
            p.PutInt("status", 1);
            p.PutBool("baoting", false);
            p.PutUtfString("words", "");
            // Seat 0 holds 0 to 12 and seat 3 holds 39 to 51, so no number occurs in two hands.
            p.PutSFSArray("handcards", Ints(Enumerable.Range(seat * 13, 13)));
            players.AddSFSObject(p);
        }
        desk.PutSFSArray("players", players);

        var actions = new SFSArray();
        for (var i = 0; i < Actions; i++)
        {
            var seat = i % 4;
            var o = new SFSObject();
            // The position within each hundred picks the special actions. Each case ends in
            // continue, which goes on with the for loop, so the code below the switch handles only
            // the positions not listed. In each hundred that is one result, three select boards,
            // two claims, one kong and one BaoTing action, leaving 92 draws and discards.
            switch (i % 100)
            {
                case 99:
                    actions.AddSFSObject(Action("GetTBMJResult", 3, MahjongResult()));
                    continue;
                case 10 or 40 or 70:
                    o.PutBool("show", true);
                    o.PutInt("seat", seat);
                    // The seat before the acting one, wrapping at zero: at i = 10 the seat is 2
                    // and deSeat is 1; at i = 40 they are 0 and 3.
                    o.PutInt("deSeat", (seat + 3) % 4);
                    o.PutInt("card", 19);
                    o.PutBool("baoting", false);
                    o.PutBool("hu", false);
                    var melds = new SFSArray();
                    // Two offers on the same tile, one of three tiles and one of four, so the
                    // select board has more than one entry to decode.
                    melds.AddSFSObject(Hua(seat, (seat + 3) % 4, 32, 19, 3));
                    melds.AddSFSObject(Hua(seat, (seat + 3) % 4, 42, 19, 4));
                    o.PutSFSArray("pengchigangs", melds);
                    actions.AddSFSObject(Action("GetTBMJPlayerSelectBoard", 2, o));
                    continue;
                case 11 or 41:
                    o.PutSFSObject("hua", Hua(seat, (seat + 3) % 4, 32, 19, 3));
                    actions.AddSFSObject(Action("GetTBMJPlayerPeng", 1, o));
                    continue;
                case 71:
                    o.PutSFSObject("hua", Hua(seat, (seat + 3) % 4, 42, 19, 4));
                    actions.AddSFSObject(Action("GetTBMJPlayerGang", 1, o));
                    continue;
                case 80:
                    o.PutInt("seat", seat);
                    actions.AddSFSObject(Action("GetTBMJPlayerBaoTing", 0.5, o));
                    continue;
            }
            o.PutInt("seat", seat);
            // Stays within 0 to 33 and starts over at i = 34.
            o.PutInt("card", i % 34);
            // Even positions draw and odd ones discard. The listed cases take four even and four
            // odd positions, which leaves 46 of each per hundred.
            if (i % 2 == 0)
            {
                // Division and remainder bind before the subtraction, so this counts down from 83
                // to 1 and starts over: i = 0 gives 83, i = 2 gives 82, i = 164 gives 1 and i =
                // 166 gives 83 again. It doesn't reach zero.
                o.PutInt("left", 83 - i / 2 % 83);
                actions.AddSFSObject(Action("GetTBMJPlayerCard", 0.8, o));
            }
            else
            {
                // True at odd multiples of seven, such as 7, 21 and 35, so both values occur.
                o.PutBool("system", i % 7 == 0);
                actions.AddSFSObject(Action("GetTBMJPlayerOutCard", 1.2, o));
            }
        }
        var recording = new SFSObject();
        recording.PutSFSObject("desk", desk);
        recording.PutSFSArray("actions", actions);
        return recording;
    }

    /// <summary>
    /// A result with one line for each of the four seats. A new object is built at each use, five
    /// times in a recording.
    /// </summary>
    private static SFSObject MahjongResult()
    {
        var result = new SFSObject();
        result.PutBool("smallShow", true);
        result.PutBool("bigShow", false);
        foreach (var key in new[] { "owner", "cround", "around", "niao", "card" })
        {
            result.PutInt(key, 1);
        }

        result.PutSFSArray("cards", Ints([1, 2, 3]));
        var lines = new SFSArray();
        for (var seat = 0; seat < 4; seat++)
        {
            var line = new SFSObject();
            line.PutInt("id", 100_000 + seat);
            line.PutUtfString("nickname", "玩家" + seat);
            line.PutInt("seat", seat);
            foreach (var key in new[] { "aZimo", "aJiepao", "aFangpao", "aAngang", "aMinggang", "aJiegang", "aFanggang", "aScore" })
            {
                // The seat number fills the score fields, so the lines differ from one another
                // while the values stay small.
                line.PutInt(key, seat);
            }

            line.PutSFSArray("aAchieves", Texts("自摸"));
            foreach (var key in new[] { "cZimo", "cJiepao", "cFangpao", "cAngang", "cMinggang", "cJiegang", "cFanggang", "cScore", "cQiaoxi", "cBeiqiaoxi" })
            {
                line.PutInt(key, seat);
            }

            line.PutSFSArray("cAchieves", Texts("门清", "杠上花"));
            line.PutBool("niao", seat == 0);
            line.PutSFSArray("cards", Ints(Enumerable.Range(0, 13)));
            var huas = new SFSArray();
            huas.AddSFSObject(Hua(seat, (seat + 1) % 4, 32, 5, 3));
            line.PutSFSArray("huas", huas);
            lines.AddSFSObject(line);
        }
        result.PutSFSArray("players", lines);
        return result;
    }

    /// <summary>
    /// One card as an object of three numbers. Cards are nested objects here, unlike the plain
    /// numbers that stand for mahjong tiles.
    /// </summary>
    private static SFSObject Card(int num, int type)
    {
        var o = new SFSObject();
        o.PutInt("num", num);
        o.PutInt("type", type);
        o.PutInt("fake", 0);
        return o;
    }

    /// <summary>
    /// Numbers run upward from the start while the type cycles through 1 to 4: Cards(0, 5) gives
    /// numbers 0 to 4 with types 1, 2, 3, 4, 1. A count of zero gives an empty array.
    /// </summary>
    private static SFSArray Cards(int from, int count)
    {
        var array = new SFSArray();
        for (var i = 0; i < count; i++)
        {
            array.AddSFSObject(Card(from + i, i % 4 + 1));
        }

        return array;
    }

    /// <summary>
    /// A played group in two parts, with the second part's numbers following on from the first:
    /// from 3, main 4 and with 2 gives 3 to 6, then 7 and 8. Four or more main cards make it a
    /// "bomb", fewer a "straight"; the cards themselves aren't looked at.
    /// </summary>
    private static SFSObject Group(int seat, int from, int main, int with)
    {
        var o = new SFSObject();
        o.PutInt("seat", seat);
        o.PutUtfString("type", main >= 4 ? "bomb" : "straight");
        o.PutSFSArray("main", Cards(from, main));
        o.PutSFSArray("with", Cards(from + main, with));
        return o;
    }

    /// <summary>
    /// Same plan as the mahjong recording, with three seats and a cycle of 50 actions.
    /// </summary>
    private static SFSObject CardGameRecording()
    {
        var desk = new SFSObject();
        foreach (var key in new[] { "desk", "losestyle", "xi", "owner", "order", "pre", "can", "turn", "round", "yourseat", "down5s", "down10s", "down13s" })
        {
            desk.PutInt(key, key.Length);
        }

        foreach (var key in new[] { "astart", "cstart", "minus67", "bombplus" })
        {
            desk.PutBool(key, true);
        }

        var players = new SFSArray();
        for (var seat = 0; seat < 3; seat++)
        {
            var p = new SFSObject();
            p.PutBool("empty", false);
            p.PutInt("id", 200_000 + seat);
            p.PutUtfString("ip", "10.0.1." + seat);
            p.PutUtfString("nickname", "牌手" + seat);
            p.PutUtfString("headimgurl", "http://127.0.0.1/avatar/q" + seat + ".png");
            foreach (var key in new[] { "sex", "seat", "rank", "cscore", "cbombscore", "ascore", "abombscore", "status" })
            {
                // The seat must be the player's own number; the other keys in this list share the
                // filler value 1.
                p.PutInt(key, key == "seat" ? seat : 1);
            }

            p.PutBool("ready", true);
            p.PutSFSArray("handcards", Cards(seat * 18, 18));
            // With both counts zero the group still has its keys, but its two card arrays are
            // empty.
            p.PutSFSObject("downcards", Group(seat, 0, 0, 0));
            players.AddSFSObject(p);
        }
        desk.PutSFSArray("players", players);

        var actions = new SFSArray();
        for (var i = 0; i < Actions; i++)
        {
            var seat = i % 3;
            var o = new SFSObject();
            // As in the mahjong loop, continue skips the code after the switch. Five positions in
            // fifty are special, so 45 remain for played groups, 450 in the whole recording.
            switch (i % 50)
            {
                case 49:
                    actions.AddSFSObject(Action("GetTBQFResult", 3, CardGameResult()));
                    continue;
                case 20:
                    o.PutSFSArray("scores", Ints([10, -5, -5]));
                    actions.AddSFSObject(Action("GetBombScore", 0.5, o));
                    continue;
                case 30:
                    o.PutInt("seat", seat);
                    o.PutInt("down5s", 1);
                    o.PutInt("down10s", 2);
                    o.PutInt("down13s", 0);
                    actions.AddSFSObject(Action("GetOutScore", 0.5, o));
                    continue;
                case 40 or 45:
                    // Position 40 reports rank 1 and position 45 rank 2, so two ranks come before
                    // the result at 49.
                    o.PutInt("rank", i % 50 == 40 ? 1 : 2);
                    o.PutInt("seat", seat);
                    actions.AddSFSObject(Action("GetTBQFYou", 0.5, o));
                    continue;
            }
            // The three remainders vary the group's start from 0 to 12, its main part from 1 to 5
            // cards and its second part from 0 to 2. At i = 4 that is start 4, five main cards and
            // one more, a "bomb"; at i = 5 it is start 5, one main card and two more, a
            // "straight".
            actions.AddSFSObject(Action("GetOutTBQFCards", 1, Group(seat, i % 13, i % 5 + 1, i % 3)));
        }
        var recording = new SFSObject();
        recording.PutSFSObject("desk", desk);
        recording.PutSFSArray("actions", actions);
        return recording;
    }

    /// <summary>
    /// A result with three lines of five cards and a separate set of six; ten of them occur in a
    /// recording.
    /// </summary>
    private static SFSObject CardGameResult()
    {
        var result = new SFSObject();
        result.PutBool("smallShow", true);
        result.PutBool("bigShow", false);
        result.PutInt("owner", 0);
        result.PutInt("round", 2);
        result.PutInt("breakseat", -1);
        var lines = new SFSArray();
        for (var seat = 0; seat < 3; seat++)
        {
            var line = new SFSObject();
            foreach (var key in new[] { "cscore", "cbombscore", "ascore", "abombscore", "rank", "rankscore", "winnerscore", "score45", "result" })
            {
                line.PutInt(key, seat);
            }

            line.PutSFSArray("cards", Cards(0, 5));
            lines.AddSFSObject(line);
        }
        result.PutSFSArray("players", lines);
        result.PutSFSArray("cards6", Cards(0, 6));
        return result;
    }
}
