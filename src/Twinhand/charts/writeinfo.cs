namespace Twinhand.charts;

/// <summary>A chart: tempo, audio offset, needle speeds per chart frame and the notes. Field order is the key order in the file.</summary>
public class writeinfo
{
    public string songwriter = "";
    public float bpm;
    public int notenum;
    public int songdelay;
    public float[] speed1 = [];
    public float[] speed2 = [];
    public note[] notelist = [];
}
