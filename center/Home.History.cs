using System.Globalization;
using Center.History;
using Platform.Engine.Scenes;
using Platform.Sfs.Data;

namespace Center;

// Game history of both games: the list of a player's finished games and the rounds of one game.
public sealed partial class Home
{
    /// <summary>
    /// Asks for the finished mahjong games of player <paramref name="id"/> in game <paramref name="gameID"/>; the
    /// listening object gets the <see cref="Records"/> as "GetRecords". Refused with a debug text before the zone
    /// sign-in. Main thread.
    /// </summary>
    public void GetRecords(int gameID, long id) => GetRecords(gameID, id, listenobject, "GetRecords");

    /// <summary>As <see cref="GetRecords(int, long)"/>; <paramref name="backObject"/> gets the answer as <paramref name="function"/>.</summary>
    public void GetRecords(int gameID, long id, SceneObject? backObject, string function) =>
        Request(RequestGuard.Player, "GetRecords", fid => _GetRecords(fid, gameID, id, backObject, function));

    /// <summary>Sends "GetRecords" numbered <paramref name="fid"/>: envelope, "unionid", "game", "id". No guard, no text.</summary>
    public void _GetRecords(int fid, int gameID, long id, SceneObject? backObject, string function) =>
        SendCorrelated(fid, "GetRecords", backObject, function, p =>
        {
            PutPlayerGame(p, gameID);
            p.PutLong("id", id);
        });

    /// <summary>
    /// Asks for the rounds of the mahjong game named by <paramref name="time"/>, <paramref name="desk"/> and
    /// <paramref name="rand"/> (as an entry of the game list gives them); the listening object gets the
    /// <see cref="Records"/> as "GetDetails", each round with its recording key.
    /// </summary>
    public void GetDetails(int gameID, long time, int desk, int rand) => GetDetails(gameID, time, desk, rand, listenobject, "GetDetails");

    /// <summary>As <see cref="GetDetails(int, long, int, int)"/>; <paramref name="backObject"/> gets the answer as <paramref name="function"/>.</summary>
    public void GetDetails(int gameID, long time, int desk, int rand, SceneObject? backObject, string function) =>
        Request(RequestGuard.Player, "GetDetails", fid => _GetDetails(fid, gameID, time, desk, rand, backObject, function));

    /// <summary>Sends "GetDetails" numbered <paramref name="fid"/>: envelope, "unionid", "game", "time", "desk", "rand".</summary>
    public void _GetDetails(int fid, int gameID, long time, int desk, int rand, SceneObject? backObject, string function) =>
        SendCorrelated(fid, "GetDetails", backObject, function, p => PutGameRound(p, gameID, time, desk, rand));

    /// <summary>Asks for the finished card games of player <paramref name="id"/>; the listening object gets the <see cref="QFRecords"/> as "GetQFRecords".</summary>
    public void GetQFRecords(int gameID, long id) => GetQFRecords(gameID, id, listenobject, "GetQFRecords");

    /// <summary>As <see cref="GetQFRecords(int, long)"/>; <paramref name="backObject"/> gets the answer as <paramref name="function"/>.</summary>
    public void GetQFRecords(int gameID, long id, SceneObject? backObject, string function) =>
        Request(RequestGuard.Player, "GetQFRecords", fid => _GetQFRecords(fid, gameID, id, backObject, function));

    /// <summary>Sends "GetQFRecords" numbered <paramref name="fid"/>: envelope, "unionid", "game", "id".</summary>
    public void _GetQFRecords(int fid, int gameID, long id, SceneObject? backObject, string function) =>
        SendCorrelated(fid, "GetQFRecords", backObject, function, p =>
        {
            PutPlayerGame(p, gameID);
            p.PutLong("id", id);
        });

    /// <summary>Asks for the rounds of one card game; the listening object gets the <see cref="QFRecords"/> as "GetQFDetails".</summary>
    public void GetQFDetails(int gameID, long time, int desk, int rand) => GetQFDetails(gameID, time, desk, rand, listenobject, "GetQFDetails");

    /// <summary>As <see cref="GetQFDetails(int, long, int, int)"/>; <paramref name="backObject"/> gets the answer as <paramref name="function"/>.</summary>
    public void GetQFDetails(int gameID, long time, int desk, int rand, SceneObject? backObject, string function) =>
        Request(RequestGuard.Player, "GetQFDetails", fid => _GetQFDetails(fid, gameID, time, desk, rand, backObject, function));

    /// <summary>Sends "GetQFDetails" numbered <paramref name="fid"/>: envelope, "unionid", "game", "time", "desk", "rand".</summary>
    public void _GetQFDetails(int fid, int gameID, long time, int desk, int rand, SceneObject? backObject, string function) =>
        SendCorrelated(fid, "GetQFDetails", backObject, function, p => PutGameRound(p, gameID, time, desk, rand));

    // Answer of "GetRecords": one entry per element of "rounds", no recording keys.
    internal void GetRecordsResponse(SFSObject p) => DeliverAnswer(p, DeRecords(p, "GetRecords", details: false));

    // Answer of "GetDetails": one entry per element of "rounds", each with its recording key.
    internal void GetDetailsResponse(SFSObject p) => DeliverAnswer(p, DeRecords(p, "GetDetails", details: true));

    // Answer of "GetQFRecords": one entry per element of "rands"; "rounds" is not read, "results" is.
    internal void GetQFRecordsResponse(SFSObject p) => DeliverAnswer(p, DeQFRecords(p, "GetQFRecords", details: false));

    // Answer of "GetQFDetails": one entry per element of "rounds", with "ranks" and the recording keys.
    internal void GetQFDetailsResponse(SFSObject p) => DeliverAnswer(p, DeQFRecords(p, "GetQFDetails", details: true));

    private void PutPlayerGame(SFSObject p, int gameID)
    {
        p.PutUtfString("unionid", unionid);
        p.PutInt("game", gameID);
    }

    private void PutGameRound(SFSObject p, int gameID, long time, int desk, int rand)
    {
        PutPlayerGame(p, gameID);
        p.PutLong("time", time);
        p.PutInt("desk", desk);
        p.PutInt("rand", rand);
    }

    private Records DeRecords(SFSObject p, string command, bool details)
    {
        var result = new Records { success = p.GetBool("success"), reason = p.GetUtfString("reason") };
        if (!result.success)
        {
            return result;
        }

        var rounds = p.GetIntArray("rounds");
        var desks = p.GetIntArray("desks");
        var rands = p.GetIntArray("rands");
        var times = p.GetLongArray("times");
        var names = p.GetUtfStringArray("names");
        var scores = p.GetUtfStringArray("scores");
        var count = Complete(command, "rounds", rounds.Length, desks.Length, rands.Length, times.Length, names.Length, scores.Length);
        var bad = 0;
        result.records.Capacity = count;
        for (var i = 0; i < count; i++)
        {
            var entry = new Record { desk = desks[i], round = rounds[i], rand = rands[i], time = times[i] };
            if (details)
            {
                entry.video = HistoryFields.RecordingKey(entry.time, entry.desk, entry.round);
            }

            HistoryFields.AddNames(names[i], entry.names);
            bad += HistoryFields.AddNumbers(scores[i], entry.scores);
            result.records.Add(entry);
        }
        ReportBadPieces(command, bad);
        return result;
    }

    private QFRecords DeQFRecords(SFSObject p, string command, bool details)
    {
        var result = new QFRecords { success = p.GetBool("success"), reason = p.GetUtfString("reason") };
        if (!result.success)
        {
            return result;
        }

        var desks = p.GetIntArray("desks");
        var rands = p.GetIntArray("rands");
        var times = p.GetLongArray("times");
        var names = p.GetUtfStringArray("names");
        var scores = p.GetUtfStringArray("scores");
        var xis = p.GetUtfStringArray("xis");
        // The game list is counted by "rands" and has no rounds; the rounds of a game are counted by "rounds".
        var rounds = details ? p.GetIntArray("rounds") : null;
        var lastList = details ? p.GetUtfStringArray("ranks") : p.GetUtfStringArray("results");
        var count = details
            ? Complete(command, "rounds", rounds!.Length, desks.Length, rands.Length, times.Length, names.Length, scores.Length, xis.Length, lastList.Length)
            : Complete(command, "rands", rands.Length, desks.Length, times.Length, names.Length, scores.Length, xis.Length, lastList.Length);
        var bad = 0;
        result.records.Capacity = count;
        for (var i = 0; i < count; i++)
        {
            var entry = new QFRecord { desk = desks[i], rand = rands[i], time = times[i] };
            if (details)
            {
                entry.round = rounds![i];
                entry.video = HistoryFields.RecordingKey(entry.time, entry.desk, entry.round);
            }
            HistoryFields.AddNames(names[i], entry.names);
            bad += HistoryFields.AddNumbers(scores[i], entry.scores);
            bad += HistoryFields.AddNumbers(xis[i], entry.xis);
            bad += HistoryFields.AddNumbers(lastList[i], details ? entry.ranks : entry.results);
            result.records.Add(entry);
        }
        ReportBadPieces(command, bad);
        return result;
    }

    // Entries are made only where every array the answer should carry has an element: a place that one of them
    // lacks has no complete entry, and an entry with made-up zeros would pass for a real game.
    private int Complete(string command, string counting, int count, params ReadOnlySpan<int> others)
    {
        var complete = count;
        foreach (var length in others)
        {
            complete = Math.Min(complete, length);
        }

        if (complete < count)
        {
            OutDebug(command + ": " + (count - complete).ToString(CultureInfo.InvariantCulture) + " of " + count.ToString(CultureInfo.InvariantCulture)
                + " entries of \"" + counting + "\" dropped, other arrays are shorter", false);
        }

        return complete;
    }

    private void ReportBadPieces(string command, int bad)
    {
        if (bad > 0)
        {
            OutDebug(command + ": " + bad.ToString(CultureInfo.InvariantCulture) + " per-player pieces are not whole numbers, read as 0", false);
        }
    }
}
