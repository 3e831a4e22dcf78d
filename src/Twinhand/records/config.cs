namespace Twinhand.records;

/// <summary>The score book. Field order is the key order in the file.</summary>
public class config
{
    public string playername = "";
    public int songnum;
    public songscore[] songlist = [];
}
