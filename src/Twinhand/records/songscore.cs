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
    /// <summary>When a scored run of it last ended (UTC, ISO 8601); absent in a book from before it was kept, and for a chart never played.</summary>
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public string lastplayed;
}
