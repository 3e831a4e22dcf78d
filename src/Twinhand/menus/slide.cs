using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.menus;

/// <summary>
/// The song carousel over a vertical scroll view: node i is centred at content y = i × <see cref="height"/>.
/// Released, the column glides, brakes and snaps to the nearest song; the centred song's preview plays (looping
/// when a <see cref="previewloop"/> is beside it),
/// a switch sound marks every change, and the index is kept under "prevnode".
/// </summary>
public sealed class slide : Component
{
    public GameObject content;
    public GameObject soundsource;
    public float speed;
    public int node;
    float curposy;
    float minspeed = 50;
    float slowspeed = 500;
    int nodeid;
    public float height = 240;
    public int maxnum;
    public bool isTouch;
    public float maxspeed = 1000;

    ScrollView view;
    UiRect contentRect;
    AudioSource preview, switchsound;

    public override void Start()
    {
        view = Require(GetComponent<ScrollView>(), "ScrollView");
        contentRect = Require(Require(content, nameof(content)).GetComponent<UiRect>(), "content.UiRect");
        switchsound = Require(Require(soundsource, nameof(soundsource)).GetComponent<AudioSource>(), "soundsource.AudioSource");
        preview = Require(GetComponent<AudioSource>(), "AudioSource");
        view.onBeginDrag += _ => isTouch = true;
        view.onDrag += Dragged;
        view.onEndDrag += () => isTouch = false;
        view.onWheel = w => { addnode(w < 0 ? 1 : -1); return true; };

        curposy = y;
        maxnum = 0;
        foreach (var c in content.children) if (c.activeSelf) maxnum++;
        Preview(restart: false);
        if (host.prefs.HasKey(preferences.prevnode.key))
        {
            int p = host.prefs.GetInt(preferences.prevnode.key);
            if (p >= 0 && p < maxnum) { switchnode(p); node = p; curposy = y; }
        }
        Preview(restart: false);
    }

    float y => contentRect.anchoredPosition.y;

    void SetY(float v)
    {
        var p = contentRect.anchoredPosition;
        view.contentPosition = new Vec3(p.x, v, p.z);
    }

    void Dragged(PointerEvent e)
    {
        Log.Info(e.position.y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var cam = scene.mainCamera;
        if (cam == null) return;
        // two node heights above and below the carousel's centre, as the player sees them
        var centre = transform.position;
        float k = Math.Abs(transform.lossyScale.y);
        float top = cam.WorldToScreenPoint(new Vec3(centre.x, centre.y + 2 * height * k)).y;
        float bottom = cam.WorldToScreenPoint(new Vec3(centre.x, centre.y - 2 * height * k)).y;
        float py = e.position.y;
        isTouch = py > Math.Min(top, bottom) && py < Math.Max(top, bottom);
    }

    /// <summary>The song node at index i of the content (every child counts), or null.</summary>
    public static GameObject NodeAt(GameObject content, int i)
    {
        var ch = content?.children;
        return ch != null && i >= 0 && i < ch.Count ? ch[i] : null;
    }

    void Preview(bool restart)
    {
        var n = NodeAt(content, node);
        var clip = n?.GetComponent<AudioSource>()?.clip;
        if (restart) preview.Stop();
        preview.enabled = true;
        // with a loop beside it the preview plays on round its crossfade; alone, once
        if (GetComponent<previewloop>() is { } loop) { loop.Play(clip); return; }
        preview.clip = clip;
        if (clip != null) { preview.Stop(); preview.Play(); }
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        float now = y;
        speed = dt > 0 ? (now - curposy) / dt : 0;
        curposy = now;

        nodeid = findnear();
        host.prefs.SetInt(preferences.prevnode.key, nodeid);
        if (nodeid < 0) nodeid = 0;
        if (nodeid > maxnum - 1) nodeid = maxnum - 1;
        if (nodeid != node)
        {
            node = nodeid;
            switchsound.enabled = false;
            switchsound.enabled = true;
            Preview(restart: true);
        }

        if (isTouch) view.decelerationRate = 1f;
        else
        {
            float v = Math.Abs(speed);
            if (v < minspeed) SetY(0.8f * now + 0.2f * height * node);
            else if (v < slowspeed) view.decelerationRate = 0.1f;
            else view.decelerationRate = 0.7f;
        }
    }

    /// <summary>Steps the column by d songs; a step off either end does nothing.</summary>
    public void addnode(int d)
    {
        if (node + d >= 0 && node + d < maxnum) SetY(y + height * d);
    }

    /// <summary>Moves the column so that song d is centred.</summary>
    public void switchnode(int d)
    {
        if (d >= 0 && d < maxnum) SetY(y + height * (d - node));
    }

    /// <summary>
    /// Centres song d at once, without the glide (the list was ordered or filtered again); unless it is the song
    /// centred before, it is heard and marked as any newly centred song is.
    /// </summary>
    public void jumpto(int d, bool sameSong)
    {
        d = Math.Clamp(d, 0, Math.Max(0, maxnum - 1));
        view.StopMovement();
        SetY(height * d);
        curposy = y;
        node = sameSong ? d : -1;
    }

    int findnear()
    {
        float py = y;
        int b = (int)(py / height);
        float f = py - height * b;
        float threshold = isTouch ? 0.5f * height : speed > 0 ? 0.25f * height : speed < 0 ? 0.75f * height : 0.5f * height;
        return f >= threshold ? b + 1 : b;
    }

    /// <summary>The nearest-song index for the column as it stands (for tests and the panel).</summary>
    public int nearest => findnear();

    /// <summary>Builds the first copy of the score book from the song nodes and writes it under the data path's "Resources/configs".</summary>
    public void initconfig()
    {
        var infos = new List<info>();
        foreach (var c in content.children) if (c.activeSelf && c.GetComponent<info>() is info i) infos.Add(i);
        var book = scorebookgen.Make(infos.Select(i => i.songname));
        var json = JsonRecords.Encode(book);
        Log.Info(json);
        scorebookgen.Write(Path.Combine(host.files.directory, "Resources", "configs", "config.json"), json);
        Log.Info("config saved");
    }
}

/// <summary>The first copy of the score book: every song at levels 0, 1, 2, unplayed.</summary>
public static class scorebookgen
{
    public static config Make(IEnumerable<string> songnames)
    {
        var list = new List<songscore>();
        foreach (var name in songnames)
            for (int i = 0; i < 3; i++)
                list.Add(new songscore { songname = name, level = i, level_num = 0, rank = "n", able = true });
        return new config { songnum = list.Count, songlist = list.ToArray() };
    }

    /// <summary>Writes the book as one UTF-8 line, atomically.</summary>
    public static void Write(string path, string json)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        DataFiles.WriteAtomically(path, new System.Text.UTF8Encoding(false).GetBytes(json + "\n"));
    }
}
