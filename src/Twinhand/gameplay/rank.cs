using System.Globalization;
using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.gameplay;

/// <summary>The results screen: the run's figures fade in one after another, then the restart and quit buttons appear.</summary>
public sealed class rank : Component
{
    public const string maxscore = "1000000";
    public int score, maxcombo, perfectnum, goodnum, badnum, missnum;
    public bool fullcombo, allperfect;
    public GameObject background, quitbutton, restartbutton;
    /// <summary>Watch, when the run has a replay to watch.</summary>
    public GameObject watchbutton;
    public Text tscore, tmaxcombo, tperfectnum, tgoodnum, tbadnum, tmissnum, tfinalrank, tfullcombo;
    public SpriteRenderer line;
    float begintime;
    /// <summary>The screen has opened, at <see cref="openedAt"/> on the game clock.</summary>
    public bool opened;
    public float openedAt => begintime;

    public static string getrank(int score) => scorebook.getrank(score);

    public override void Start()
    {
        // Hiding comes first because appear's catch-up branch acts only on inactive objects.
        foreach (var r in Elements()) r?.gameObject.SetActive(false);
        background?.SetActive(true);
        begintime = Time.time;
        opened = true;
        // Pads to the seven digits of maxscore, so 987654 reads 0987654.
        var s = score.ToString(CultureInfo.InvariantCulture);
        while (s.Length < maxscore.Length) s = "0" + s;
        Set(tscore, "Score: " + s);
        Set(tmaxcombo, "Maxcombo: " + maxcombo.ToString(CultureInfo.InvariantCulture));
        Set(tperfectnum, "Perfect:" + perfectnum.ToString(CultureInfo.InvariantCulture));
        Set(tgoodnum, "Good:" + goodnum.ToString(CultureInfo.InvariantCulture));
        Set(tbadnum, "Bad:" + badnum.ToString(CultureInfo.InvariantCulture));
        Set(tmissnum, "Miss:" + missnum.ToString(CultureInfo.InvariantCulture));
        Set(tfinalrank, getrank(score));
        // The text is set for every run, but Update reveals it only when fullcombo is true.
        Set(tfullcombo, "full combo!");
    }

    IEnumerable<Renderer> Elements() => [tscore, tmaxcombo, tperfectnum, tgoodnum, tbadnum, tmissnum, tfinalrank, tfullcombo, line];

    static void Set(Text t, string s) { if (t != null) t.text = s; }

    public override void Update()
    {
        float t0 = begintime;
        appear(t0 + 1.0f, 1.0f, tscore);
        appear(t0 + 1.0f, 0.25f, tmaxcombo);
        appear(t0 + 1.0f, 1.0f, line);
        appear(t0 + 1.25f, 0.25f, tperfectnum);
        appear(t0 + 1.5f, 0.25f, tgoodnum);
        appear(t0 + 1.75f, 0.25f, tbadnum);
        appear(t0 + 2.0f, 0.25f, tmissnum);
        appear(t0 + 3.5f, 1.0f, tfinalrank);
        if (fullcombo) appear(t0 + 2.5f, 0.5f, tfullcombo);
        if (Time.time - t0 > 5.0f)
        {
            restartbutton?.SetActive(true);
            quitbutton?.SetActive(true);
            watchbutton?.SetActive(true);
        }
    }

    /// <summary>
    /// Fades element in from time b over l seconds. The final rank has b = t0 + 3.5 and l = 1, so
    /// at t0 + 4 its alpha is 0.5.
    /// </summary>
    void appear(float b, float l, Renderer element)
    {
        if (element == null) return;
        float t = Time.time;
        if (t > b && t < b + l)
        {
            element.gameObject.SetActive(true);
            element.SetAlpha((t - b) / l);
        }
        else if (t >= b + l && !element.gameObject.activeSelf)
        {
            // a window that fell wholly inside one long frame still shows its element
            element.gameObject.SetActive(true);
            element.SetAlpha(1);
        }
    }

    /// <summary>Forgets the player's choice (the carrier object).</summary>
    public void Destroydata() => read.ForgetChoice(scene);
}
