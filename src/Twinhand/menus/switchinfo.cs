using System.Globalization;
using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.menus;

/// <summary>One song node's facts, set in the scene. <see cref="problem"/> says why it cannot be played, or is null.</summary>
public sealed class info : Component
{
    public string songname = "", songpath = "", notepath = "", artistname = "";
    /// <summary>The song this node shows now.</summary>
    public songentry entry;
    /// <summary>The picture's resource path: it is read when first asked for, so a long list reads only the pictures seen.</summary>
    public string picturepath
    {
        get => picturePath;
        set { if (value != picturePath) { picturePath = value; pictureRead = false; pictureTexture = null; } }
    }
    string picturePath;
    Texture pictureTexture;
    bool pictureRead;
    public Texture picture
    {
        get
        {
            if (!pictureRead && !string.IsNullOrEmpty(picturePath) && gameObject?.scene?.host is GameHost h) { pictureRead = true; pictureTexture = h.resources.LoadTexture(picturePath); }
            return pictureTexture;
        }
        set { pictureTexture = value; pictureRead = true; }
    }

    /// <summary>Frees the picture read for this node (it is read again when next asked for); nothing may still draw it.</summary>
    public void releasepicture()
    {
        if (pictureTexture != null && picturePath != null) gameObject?.scene?.host?.resources.UnloadTexture(picturePath);
        pictureTexture = null;
        pictureRead = false;
    }
    /// <summary>Why the song cannot be played at any level, or null.</summary>
    public string problem;
    /// <summary>Why it cannot be played at each level, or null.</summary>
    public string[] levelproblems = new string[3];
    /// <summary>A player's song: its folder, and whether charts can be made for it there.</summary>
    public string folder;
    public bool chartable;
}

/// <summary>
/// The panel beside the carousel: the centred song's name, composer, best rank and score at the chosen
/// difficulty, refreshed with a short rise-and-fade, and the choice written into the carrier's <see cref="songinfo"/>.
/// </summary>
public sealed class switchinfo : Component
{
    public GameObject scrollview, data, songname, composer, rank, score, slider;
    /// <summary>Optional: shows the chart's level number from the built-in book ("Lv 7").</summary>
    public GameObject levelnum;
    config builtin;
    /// <summary>The score book and the built-in one as the screen read them for this visit; read here when not given.</summary>
    public config book, builtinbook;
    public int level;
    GameObject content;
    int node;
    bool changed = true;
    public float textleapdistance = 15;
    float distance;
    float textleapspeed = 60;
    bool dotextleap;
    Vec3 songnamepos, composerpos, rankpos;
    config conf;

    slide carousel;
    Text tname, tcomposer, trank, tscore;
    songinfo carrier;

    /// <summary>Why the song and level the panel shows cannot be played, or null.</summary>
    public string unavailableReason { get; private set; }
    public int shownNode => node;

    public override void Start()
    {
        host.clock.targetFrameRate = 120;
        // level numbers are the game's own figures: the built-in book has them, a player's old book may not
        builtin = builtinbook ?? scorebook.BuiltInBook(host);
        carousel = Require(Require(scrollview, nameof(scrollview)).GetComponent<slide>(), "scrollview.slide");
        tname = Require(Require(songname, nameof(songname)).GetComponent<Text>(), "songname.Text");
        tcomposer = Require(Require(composer, nameof(composer)).GetComponent<Text>(), "composer.Text");
        trank = Require(Require(rank, nameof(rank)).GetComponent<Text>(), "rank.Text");
        tscore = Require(Require(score, nameof(score)).GetComponent<Text>(), "score.Text");
        carrier = Require(Require(data, nameof(data)).GetComponent<songinfo>(), "data.songinfo");
        content = carousel.content;
        songnamepos = songname.transform.localPosition;
        composerpos = composer.transform.localPosition;
        rankpos = rank.transform.localPosition;
        node = carousel.node;
        conf = book ?? readConfig();
        Log.Info("read config finished");
        if (host.prefs.HasKey(preferences.diff.key))
        {
            level = host.prefs.GetInt(preferences.diff.key);
            slider?.GetComponent<Slider>()?.SetValueWithoutNotify(level);
            // a stored value out of range shows as the nearest level
            level = Math.Clamp(level, 0, 2);
        }
        else preferences.diff.Seed(host);
    }

    public config readConfig() => scorebook.readConfig(host);

    public void setlevel(int l) { level = Math.Clamp(l, 0, 2); changed = true; }
    public void setlevel(float l) => setlevel((int)l);

    /// <summary>The list was ordered or filtered again: the node in the centre may show another song.</summary>
    public void refresh() => changed = true;

    /// <summary>Leaving the screen: the panel stops refreshing.</summary>
    public void quit(string s) => enabled = false;

    public override void Update()
    {
        if (carousel.node != node || changed)
        {
            changed = false;
            node = carousel.node;
            var n = slide.NodeAt(content, node);
            var i = n?.GetComponent<info>();
            if (i != null) Refresh(n, i);
        }
        textleap();
    }

    void Refresh(GameObject n, info i)
    {
        unavailableReason = i.problem ?? (level is >= 0 and <= 2 ? i.levelproblems?[level] : null);
        tname.text = i.songname;
        tcomposer.text = unavailableReason != null ? "Unavailable: " + unavailableReason : i.artistname;
        dotextleap = true;
        distance = textleapdistance;

        carrier.songname = i.songname;
        carrier.songpath = i.songpath;
        carrier.notepath = i.notepath;
        carrier.bgimg = i.picture;
        carrier.level = level;
        if (level is >= 0 and <= 2) carrier.notepath = i.notepath + songcatalog.Suffixes[level];
        host.prefs.SetInt(preferences.diff.key, level);

        if (levelnum?.GetComponent<Text>() is Text tl)
        {
            tl.text = "";
            foreach (var b in builtin?.songlist ?? [])
                if (b != null && b.songname == i.songname && b.level == level && b.level_num > 0) { tl.text = "Lv " + b.level_num.ToString(CultureInfo.InvariantCulture); break; }
        }
        // a song the book has no entry for (one that cannot be played) shows no best, not the last song's
        trank.text = "";
        tscore.text = "";
        for (int k = 0; k < conf.songnum; k++)
        {
            var e = conf.songlist[k];
            if (e.songname != i.songname || e.level != level) continue;
            trank.text = e.rank;
            trank.color = rank2color(e.rank);
            var s = e.score.ToString(CultureInfo.InvariantCulture);
            while (s.Length < 7) s = "0" + s;
            tscore.text = s;
            if (!e.able) tname.text += "~";
            break;
        }
    }

    public static Rgba rank2color(string rank) => rank switch
    {
        "X" => new Rgba(1.0f, 0.7f, 0.7f, 1),
        "Z" => new Rgba(0.5f, 0.9f, 1.0f, 1),
        "S" => new Rgba(1.0f, 0.95f, 0.6f, 1),
        "F" => new Rgba(0.7f, 0.7f, 0.7f, 1),
        _ => new Rgba(1, 1, 1, 1),
    };

    void textleap()
    {
        if (!dotextleap) return;
        distance -= Time.deltaTime * textleapspeed;
        if (distance < 0) { distance = 0; dotextleap = false; }
        float a = (textleapdistance - distance) / textleapdistance;
        tname.SetAlpha(a);
        tcomposer.SetAlpha(a);
        trank.SetAlpha(a);
        tscore.SetAlpha(a);
        songname.transform.localPosition = new Vec3(songnamepos.x, songnamepos.y - distance, songnamepos.z);
        composer.transform.localPosition = new Vec3(composerpos.x, composerpos.y - distance, composerpos.z);
    }
}

/// <summary>The hidden auto-play toggle: every fifth tap on its control turns auto play on or off.</summary>
public sealed class autostart : Component
{
    public GameObject aud;
    bool auto;
    public GameObject lighteffect;
    int counting;
    float starttime = -114514;
    float lasttime = 1;
    AudioSource sound;
    SpriteRenderer light;
    songinfo carrier;

    public bool isAuto => auto;

    public override void Start()
    {
        sound = Require(Require(aud, nameof(aud)).GetComponent<AudioSource>(), "aud.AudioSource");
        light = Require(Require(lighteffect, nameof(lighteffect)).GetComponent<SpriteRenderer>(), "lighteffect.SpriteRenderer");
        var panel = Require(GetComponent<switchinfo>(), "switchinfo");
        carrier = Require(Require(panel.data, "switchinfo.data").GetComponent<songinfo>(), "data.songinfo");
        sound.Stop();
    }

    public void setauto()
    {
        counting++;
        if (counting == 5)
        {
            counting = 0;
            auto = !auto;
            sound.Stop();
            sound.Play();
            starttime = Time.time;
        }
        carrier.autoplay = auto;
    }

    public override void Update()
    {
        float e = Time.time - starttime;
        if (e < lasttime)
        {
            float p = e / lasttime;
            light.SetAlpha(auto ? p : 1 - p);
        }
    }
}
