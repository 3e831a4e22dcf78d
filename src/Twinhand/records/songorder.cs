using System.Globalization;
using System.Text;
using Twinhand.platform;

namespace Twinhand.records;

/// <summary>The orders song select can list the songs in; the game's own (the built-in songs as the pack climbs, then the player's folders by name) first.</summary>
public enum songsort { pack, name, level, rank, recent, added }

/// <summary>What song select sorts and filters a song by, gathered once when the list is built.</summary>
public sealed class songfacts
{
    public songentry song;
    /// <summary>The chart's level number at each difficulty; 0 when the game has none for it.</summary>
    public int[] levelnum = new int[3];
    /// <summary>The best rank letter at each difficulty ("n" or "" when never played).</summary>
    public string[] rank = ["", "", ""];
    /// <summary>The last scored run at any difficulty; null when never played.</summary>
    public DateTime? lastplayed;
    /// <summary>When the song was added (its info file's time); built-in songs came first, at the smallest time.</summary>
    public DateTime added;
    public bool favourite;
    /// <summary>Its name, artist, chart stem and folder, folded for search.</summary>
    public string searchtext;
    /// <summary>Its name folded as the name order compares it, once rather than at every comparison.</summary>
    public string foldedname => folded ??= songorder.Fold(song.songname ?? "");
    string folded;
}

/// <summary>Searching and ordering the song list: every rule of it, so the screen, its tests and the bench agree.</summary>
public static class songorder
{
    public static readonly string[] SortNames = ["Game order", "Name", "Level", "Best rank", "Last played", "Date added"];
    /// <summary>Rank letters from best to worst; anything else (never played) after them.</summary>
    /// <summary>A query longer than this is cut: no name is that long.</summary>
    public const int MaxQueryChars = 80;

    /// <summary>
    /// Lower case without accents, so "Lumière" is found by "lumiere" and "LUMIÈRE": each accented Latin or Greek
    /// letter becomes its plain letter, loose accent marks are dropped, and the few letters that are no accented
    /// letter are written as they are typed ("ß" as "ss"). The game runs without culture data, so the table is its own.
    /// </summary>
    public static string Fold(string s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var sb = new StringBuilder(s.Length);
        foreach (var c0 in s)
        {
            var cat = CharUnicodeInfo.GetUnicodeCategory(c0);
            if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark) continue;
            var c = char.ToLowerInvariant(c0);
            if (plain.TryGetValue(c, out var p)) c = p;
            switch (c)
            {
                case 'ß': sb.Append("ss"); break;
                case 'æ': sb.Append("ae"); break;
                case 'œ': sb.Append("oe"); break;
                case 'ø': sb.Append('o'); break;
                case 'đ': sb.Append('d'); break;
                case 'ł': sb.Append('l'); break;
                case 'ı': sb.Append('i'); break;
                case 'þ': sb.Append("th"); break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }

    /// <summary>Lower-case accented letters (Latin-1, Latin Extended-A and -B, Greek, Latin Extended Additional), each followed by its plain letter.</summary>
    const string Unaccented = "àaáaâaãaäaåaçcèeéeêeëeìiíiîiïiñnòoóoôoõoöoùuúuûuüuýyÿyāaăaąaćcĉcċcčcďdēeĕeėeęeěeĝgğgġgģgĥhĩiīiĭiįiĵjķkĺlļlľlńnņnňnōoŏoőoŕrŗrřrśsŝsşsšsţtťtũuūuŭuůuűuųuŵwŷyźzżzžzơoưuǎaǐiǒoǔuǖuǘuǚuǜuǟaǡaǣæǧgǩkǫoǭoǯʒǰjǵgǹnǻaǽæǿøȁaȃaȅeȇeȉiȋiȍoȏoȑrȓrȕuȗușsțtȟhȧaȩeȫoȭoȯoȱoȳy΅¨ΐιάαέεήηίιΰυϊιϋυόούυώωϓϒϔϒḁaḃbḅbḇbḉcḋdḍdḏdḑdḓdḕeḗeḙeḛeḝeḟfḡgḣhḥhḧhḩhḫhḭiḯiḱkḳkḵkḷlḹlḻlḽlḿmṁmṃmṅnṇnṉnṋnṍoṏoṑoṓoṕpṗpṙrṛrṝrṟrṡsṣsṥsṧsṩsṫtṭtṯtṱtṳuṵuṷuṹuṻuṽvṿvẁwẃwẅwẇwẉwẋxẍxẏyẑzẓzẕzẖhẗtẘwẙyẛſạaảaấaầaẩaẫaậaắaằaẳaẵaặaẹeẻeẽeếeềeểeễeệeỉiịiọoỏoốoồoổoỗoộoớoờoởoỡoợoụuủuứuừuửuữuựuỳyỵyỷyỹy";
    static readonly Dictionary<char, char> plain = MakePlain();
    static Dictionary<char, char> MakePlain()
    {
        var d = new Dictionary<char, char>(Unaccented.Length / 2);
        for (int i = 0; i + 1 < Unaccented.Length; i += 2) d[Unaccented[i]] = Unaccented[i + 1];
        return d;
    }

    /// <summary>The words of a query, folded; an empty query has none and matches every song.</summary>
    public static string[] Words(string query)
    {
        if (string.IsNullOrWhiteSpace(query)) return [];
        if (query.Length > MaxQueryChars) query = query[..MaxQueryChars];
        return Fold(query).Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>What a song is searched by: its name, artist, chart file stem and folder name, folded.</summary>
    public static string SearchText(songentry s)
    {
        var sb = new StringBuilder(Fold(s.songname)).Append('\n').Append(Fold(s.artistname)).Append('\n').Append(Fold(Path.GetFileName(s.notepath ?? "")));
        if (s.folder != null) sb.Append('\n').Append(Fold(Path.GetFileName(Path.TrimEndingDirectorySeparator(s.folder))));
        return sb.ToString();
    }

    /// <summary>Every word is somewhere in the song's name, artist, stem or folder.</summary>
    public static bool Matches(songfacts f, string[] words)
    {
        f.searchtext ??= SearchText(f.song);
        foreach (var w in words) if (!f.searchtext.Contains(w, StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>
    /// The songs to show, as indices into <paramref name="all"/>: those the query and the favourites filter keep, in
    /// the order asked for (at <paramref name="level"/> for level and rank), the name breaking ties, then the game's own order.
    /// </summary>
    public static List<int> Shown(IReadOnlyList<songfacts> all, songsort by, int level, string query, bool favouritesOnly)
    {
        var words = Words(query);
        level = Math.Clamp(level, 0, 2);
        var keep = new List<int>(all.Count);
        for (int i = 0; i < all.Count; i++)
            if ((!favouritesOnly || all[i].favourite) && Matches(all[i], words)) keep.Add(i);
        keep.Sort((a, b) =>
        {
            int c = Compare(all[a], all[b], by, level);
            if (c == 0 && by != songsort.pack) c = CompareNames(all[a], all[b]);
            return c != 0 ? c : a.CompareTo(b);
        });
        return keep;
    }

    static int Compare(songfacts a, songfacts b, songsort by, int level) => by switch
    {
        // easy charts first; a chart without a level number after every one with
        songsort.level => Last0(a.levelnum[level]).CompareTo(Last0(b.levelnum[level])),
        songsort.rank => RankPlace(a.rank[level]).CompareTo(RankPlace(b.rank[level])),
        // the newest first; never played after every played song
        songsort.recent => (b.lastplayed ?? DateTime.MinValue).CompareTo(a.lastplayed ?? DateTime.MinValue),
        songsort.added => b.added.CompareTo(a.added),
        _ => 0,
    };

    static int Last0(int n) => n > 0 ? n : int.MaxValue;

    /// <summary>Where a rank letter sorts: X first, never played last.</summary>
    public static int RankPlace(string rank)
    {
        var ranks = scorebook.Ranks;
        for (int i = 0; i < ranks.Length; i++)
            if (ranks[i].letter == rank) return i;
        return ranks.Length;
    }

    /// <summary>Names as a player reads them: accents and case aside first, then exactly.</summary>
    static int CompareNames(songfacts a, songfacts b)
    {
        int c = string.CompareOrdinal(a.foldedname, b.foldedname);
        return c != 0 ? c : string.CompareOrdinal(a.song.songname, b.song.songname);
    }

    /// <summary>
    /// The facts of each song from the score book, the built-in book's level numbers and the favourites:
    /// a song the book has no entry for has no rank and was never played.
    /// </summary>
    public static List<songfacts> Gather(IReadOnlyList<songentry> songs, config book, config builtin, ICollection<string> favourites, Func<songentry, DateTime> added)
    {
        var entries = new Dictionary<(string, int), songscore>();
        foreach (var e in (book?.songlist ?? []).Take(book?.songnum ?? 0)) if (e != null) entries.TryAdd((e.songname, e.level), e);
        var levels = new Dictionary<(string, int), int>();
        foreach (var e in builtin?.songlist ?? []) if (e != null && e.level_num > 0) levels.TryAdd((e.songname, e.level), e.level_num);
        var list = new List<songfacts>(songs.Count);
        foreach (var s in songs)
        {
            var f = new songfacts { song = s, favourite = favourites?.Contains(s.songname) == true, added = added(s) };
            for (int l = 0; l < 3; l++)
            {
                entries.TryGetValue((s.songname, l), out var e);
                f.levelnum[l] = levels.TryGetValue((s.songname, l), out var n) ? n : e?.level_num ?? 0;
                f.rank[l] = e?.rank ?? "";
                if (e?.lastplayed is string t && DateTime.TryParse(t, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var when)
                    && (f.lastplayed == null || when > f.lastplayed)) f.lastplayed = when;
            }
            list.Add(f);
        }
        return list;
    }

    /// <summary>When a player's song was added: its info file's time; built-in songs came with the game, before any.</summary>
    public static DateTime AddedTime(songentry s)
    {
        if (s.folder == null) return DateTime.MinValue;
        try
        {
            var info = OutsideFiles.FindFile(s.folder, playersongs.InfoFile);
            return info != null ? File.GetLastWriteTimeUtc(Path.Combine(s.folder, info)) : Directory.GetLastWriteTimeUtc(s.folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return DateTime.MinValue; }
    }
}
