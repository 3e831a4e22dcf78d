namespace Twinhand.charts;

/// <summary>One note of a chart. Field order is the key order in the file.</summary>
public class note
{
    public long starttime;
    public int type;
    public int trace;
    public int angle;
    public string id = "";
}
