namespace Twinhand.records;

/// <summary>Best result for one song at one difficulty. Field order is the key order in the file.</summary>
public class songscore
{
    public string songname = "";
    public int level_num;
    public int level;
    public int score;
    public int perfect_num;
    public int early_num;
    public int late_num;
    public int bad_num;
    public int miss_num;
    public bool fullcombo;
    public string rank = "";
    public bool able = true;
}
