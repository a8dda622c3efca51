namespace Center.Mahjong;

/// <summary>One seat's line in a mahjong result: counts with the prefix a over the whole game, with c over the current round.</summary>
public sealed class TBMJResultPlayer
{
    public long id;
    public string nickname = string.Empty;
    public int seat;
    public int aZimo;
    public int aJiepao;
    public int aFangpao;
    public int aAngang;
    public int aMinggang;
    public int aJiegang;
    public int aFanggang;
    public int aScore;
    public List<string> aAchieves = [];
    public int cZimo;
    public int cJiepao;
    public int cFangpao;
    public int cAngang;
    public int cMinggang;
    public int cJiegang;
    public int cFanggang;
    public int cScore;
    public int cQiaoxi;
    public int cBeiqiaoxi;
    public List<string> cAchieves = [];
    public List<TBMJHua> huas = [];
    public List<int> cards = [];
    public bool niao;
}
