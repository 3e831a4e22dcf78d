using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.menus;

/// <summary>What song select keeps between its visits in one session: the query typed, and the song centred when it was left.</summary>
public sealed class selectstate
{
    public string query = "";
    public string centred;

    public static selectstate Of(GameHost host)
    {
        if (host.Service<selectstate>() is not selectstate s) host.services[typeof(selectstate)] = s = new selectstate();
        return s;
    }
}

/// <summary>
/// The songs of the carousel as the player asks for them: searched, sorted, starred and filtered to the stars.
/// The column holds a node per song; node k shows the k-th song shown, nodes past the last shown are hidden, and
/// only the nodes in and near the view are active, each loading its picture when first seen.
/// </summary>
public sealed class songlist : Component
{
    public songfacts[] all = [];
    public GameObject content;
    public slide carousel;
    public carouselfit fit;
    public switchinfo panel;
    public InputField search;
    /// <summary>Said when nothing is shown, and why.</summary>
    public Text empty;
    public Text sortlabel, favouriteslabel;
    public favourites stars;
    /// <summary>A song's star, set and not.</summary>
    public Rgba starOn = new(1, 0.8f, 0.35f, 1), starOff = new(1, 1, 1, 0.35f);
    /// <summary>How many nodes either side of the centred one stay active beyond those in view.</summary>
    public int spare = 2;
    /// <summary>How many songs either side of the centred one keep their pictures once read: scrolling back shows them at once.</summary>
    public int keepPictures = 24;
    public float height = 240;

    public List<int> shown { get; private set; } = new();
    public songsort sort { get; private set; }
    public bool favouritesOnly { get; private set; }
    public string query { get; private set; } = "";
    int level;
    int activeFrom, activeTo = -1;
    UiRect view;
    selectstate state;

    /// <summary>The songs as they first show, before the scene runs: the order, filters and position kept from the last visit.</summary>
    public void Prepare(GameHost host)
    {
        state = selectstate.Of(host);
        sort = (songsort)preferences.sortby.Clamped(host);
        favouritesOnly = preferences.favouritesonly.On(host);
        query = state.query ?? "";
        level = preferences.diff.Clamped(host);
        shown = songorder.Shown(all, sort, level, query, favouritesOnly);
        // the song centred when the screen was left, wherever it stands now; else the stored place
        int at = state.centred != null ? shown.FindIndex(i => all[i].song.songname == state.centred) : -1;
        if (at < 0 && host.prefs.HasKey(preferences.prevnode.key)) at = host.prefs.GetInt(preferences.prevnode.key);
        if (at >= 0 && at < shown.Count) host.prefs.SetInt(preferences.prevnode.key, at);
    }

    public override void Start()
    {
        Require(content, nameof(content));
        Require(carousel, nameof(carousel));
        view = Require(GetComponent<UiRect>(), "UiRect");
        state ??= selectstate.Of(host);
        search?.SetTextWithoutNotify(query);
        if (search != null)
        {
            search.onValueChanged = SetQuery;
            // Esc in the field gives up the search; Enter and Tab keep it
            search.onEndEdit = _ => { if (Input.GetKeyDown(Key.Escape)) SetQuery(""); };
        }
        Labels();
    }

    /// <summary>The song shown at node k, or null.</summary>
    public songfacts At(int k) => k >= 0 && k < shown.Count ? all[shown[k]] : null;

    /// <summary>The centred song, or null when none is shown.</summary>
    public songfacts centred => At(carousel.node);

    public void SetQuery(string q)
    {
        q ??= "";
        if (q.Length > songorder.MaxQueryChars) q = q[..songorder.MaxQueryChars];
        if (q == query) return;
        query = state.query = q;
        if (search != null && search.text != q) search.SetTextWithoutNotify(q);
        Reorder();
    }

    public void SetSort(songsort s)
    {
        if (s == sort) return;
        sort = s;
        preferences.sortby.Set(host, (int)s);
        Reorder();
    }

    /// <summary>The next order (or the one before), round.</summary>
    public void StepSort(int d)
    {
        int n = songorder.SortNames.Length;
        SetSort((songsort)((((int)sort + d) % n + n) % n));
    }

    public void SetFavouritesOnly(bool on)
    {
        if (on == favouritesOnly) return;
        favouritesOnly = on;
        preferences.favouritesonly.Set(host, on ? 1 : 0);
        Reorder();
    }

    /// <summary>Stars or unstars the song at node k (the centred one when k is negative).</summary>
    public void ToggleStar(int k = -1)
    {
        var f = At(k < 0 ? carousel.node : k);
        if (f == null || stars == null) return;
        f.favourite = !f.favourite;
        stars.Set(host, f.song.songname, f.favourite);
        // unstarred while only the stars are listed, it leaves the list
        if (favouritesOnly && !f.favourite) Reorder();
        else ShowStar(k < 0 ? carousel.node : k);
    }

    /// <summary>Orders and filters again, keeping the centred song centred when it is still listed.</summary>
    void Reorder()
    {
        var keep = centred?.song.songname;
        shown = songorder.Shown(all, sort, level, query, favouritesOnly);
        Rebind();
        Labels();
        int at = keep != null ? shown.FindIndex(i => all[i].song.songname == keep) : -1;
        carousel.jumpto(Math.Max(0, at), sameSong: at >= 0);
        panel?.refresh();
    }

    /// <summary>Each node shows its song; the nodes past the songs shown are hidden.</summary>
    public void BindShown()
    {
        var nodes = content.children;
        for (int k = 0; k < nodes.Count; k++)
        {
            if (k < shown.Count) Bind(nodes[k], all[shown[k]]);
            else if (nodes[k].activeSelf) nodes[k].SetActive(false);
        }
    }

    void Rebind()
    {
        BindShown();
        carousel.maxnum = shown.Count;
        if (fit != null) fit.count = shown.Count;
        activeFrom = 0;
        activeTo = -1;
        Window();
    }

    void Bind(GameObject n, songfacts f)
    {
        var s = f.song;
        var i = n.GetComponent<info>();
        if (ReferenceEquals(i.entry, s)) { Star(n, f); return; }
        i.entry = s;
        i.songname = s.songname; i.songpath = s.songpath; i.notepath = s.notepath; i.artistname = s.artistname;
        i.picturepath = s.picture; i.problem = s.problem; i.levelproblems = s.levelproblems ?? new string[3]; i.folder = s.folder; i.chartable = s.chartable;
        if (n.GetComponent<AudioSource>() is AudioSource a) a.clip = string.IsNullOrEmpty(s.preview) ? null : host.resources.LoadClip(s.preview);
        if (n.Find("name")?.GetComponent<Text>() is Text name) name.text = s.songname;
        if (n.Find("artist")?.GetComponent<Text>() is Text artist) artist.text = s.problem != null ? "unavailable" : s.artistname;
        if (n.Find("picture")?.GetComponent<SpriteRenderer>() is SpriteRenderer pic) { pic.sprite = null; pic.color = unpictured; }
        Star(n, f);
    }

    /// <summary>A song without a picture shows a quiet square, not a white one.</summary>
    static readonly Rgba unpictured = new(0.22f, 0.2f, 0.26f, 1);

    void Star(GameObject n, songfacts f)
    {
        if (n.Find("star")?.Find("label")?.GetComponent<Text>() is Text t)
        {
            t.text = f.favourite ? "★" : "☆";
            t.color = f.favourite ? starOn : starOff;
        }
    }

    void ShowStar(int k)
    {
        if (At(k) is songfacts f && slide.NodeAt(content, k) is GameObject n) Star(n, f);
    }

    void Labels()
    {
        if (sortlabel != null) sortlabel.text = "Sort: " + songorder.SortNames[(int)sort] + "  (O)";
        if (favouriteslabel != null) favouriteslabel.text = favouritesOnly ? "★ Starred" : "☆ All";
        if (empty != null)
            empty.text = shown.Count > 0 ? ""
                : all.Length == 0 ? "No songs are installed."
                : query.Length > 0 ? $"No song matches \"{ShownText.Escape(query, 40)}\"{(favouritesOnly ? " among the starred" : "")}."
                : favouritesOnly ? "No song is starred yet: F stars the centred song." : "No songs are listed.";
    }

    public override void Update()
    {
        if (panel != null && panel.level != level)
        {
            level = panel.level;
            // the level and the rank are the chosen difficulty's
            if (sort is songsort.level or songsort.rank) Reorder();
        }
        Window();
        state.centred = centred?.song.songname;
    }

    /// <summary>Only the nodes in and near the view are active: a long list costs what a short one does.</summary>
    void Window()
    {
        float viewH = view.rect.height > 0 ? view.rect.height : 900;
        int reach = (int)Math.Ceiling(viewH / 2 / height) + spare;
        int mid = carousel.nearest;
        int from = Math.Max(0, mid - reach), to = Math.Min(shown.Count - 1, mid + reach);
        if (from == activeFrom && to == activeTo) return;
        var nodes = content.children;
        // a node's picture is read when its song first comes near the view, and let go once it is far from it
        int keepFrom = mid - keepPictures, keepTo = mid + keepPictures;
        for (int k = 0; k < nodes.Count; k++)
        {
            bool near = k >= from && k <= to;
            if (nodes[k].activeSelf != near) nodes[k].SetActive(near);
            var pic = nodes[k].Find("picture")?.GetComponent<SpriteRenderer>();
            if (pic == null) continue;
            if (near && pic.sprite == null && nodes[k].GetComponent<info>()?.picture is Texture tex) { pic.sprite = tex; pic.color = Rgba.white; }
            else if (!near && pic.sprite != null && (k < keepFrom || k > keepTo))
            {
                pic.sprite = null;
                pic.color = unpictured;
                nodes[k].GetComponent<info>()?.releasepicture();
            }
        }
        (activeFrom, activeTo) = (from, to);
    }
}

/// <summary>
/// Song select's list keys: "/" or Ctrl+F opens the search, F stars the centred song, Shift+F lists the starred
/// songs only (or all again), O and Shift+O step the order; Esc clears a search before it leaves the screen.
/// </summary>
public sealed class listkeys : KeyTaker
{
    public songlist list;

    public override bool OnKeyDown(Key key, KeyMods mods)
    {
        bool shift = (mods & KeyMods.Shift) != 0, ctrl = (mods & KeyMods.Control) != 0;
        switch (key)
        {
            case Key.Slash when !ctrl:
            case Key.F when ctrl:
                list.search?.ActivateInputField();
                return true;
            case Key.F when shift:
                list.SetFavouritesOnly(!list.favouritesOnly);
                return true;
            case Key.F:
                list.ToggleStar();
                return true;
            case Key.O:
                list.StepSort(shift ? -1 : 1);
                return true;
            case Key.Escape when list.query.Length > 0:
                list.SetQuery("");
                return true;
            default:
                return false;
        }
    }
}
