/*
 * Restarts the countdown on each enabling, then lets Update drive the digit, the fading backdrop
 * and the hand-over at the end. Timing uses the real-time clock, so a stopped game clock does not
 * hold it up. The pause component stays off from OnEnable until the count is over.
 */
using Twinhand.platform;

namespace Twinhand.gameplay;

/// <summary>The resume countdown "3", "2", "1" on the real-time clock; the run goes on after it.</summary>
public sealed class resume : Component
{
    float starttime;
    public GameObject pausebutton, bg, tx, pausesystem;
    GameObject countingtext, textbg;
    public const int segmentnum = 3;
    Text counting;
    SpriteRenderer textbgImage;

    public override void OnEnable()
    {
        bg?.SetActive(false);
        tx?.SetActive(true);
        var p = pausebutton?.GetComponent<pause>();
        if (p != null) p.enabled = false;
        if (countingtext == null && tx != null)
        {
            countingtext = tx.Find("Text");
            textbg = tx.Find("textbg");
            counting = countingtext?.GetComponent<Text>();
            textbgImage = textbg?.GetComponent<SpriteRenderer>();
        }
        starttime = Time.realtimeSinceStartup;
        countingtext?.SetActive(true);
        if (counting != null) counting.text = "3";
    }

    public override void Update()
    {
        float elapsed = Time.realtimeSinceStartup - starttime;
        if (textbgImage != null)
        {
            // k is the number of whole seconds elapsed: 1.5 s gives 1, an alpha of 2/3.
            int k = (int)(elapsed / 3 * segmentnum);
            textbgImage.SetAlpha(1 - k / 3f);
        }
        if (counting != null)
        {
            // Both steps can run in one frame, so a jump to 2.5 s takes "3" straight to "1".
            if (Time.realtimeSinceStartup - starttime > 1 && counting.text == "3") counting.text = "2";
            if (Time.realtimeSinceStartup - starttime > 2 && counting.text == "2") counting.text = "1";
        }
        if (Time.realtimeSinceStartup - starttime > 3)
        {
            var p = pausebutton?.GetComponent<pause>();
            if (p != null) { p.enabled = true; p.setPause(); }
            bg?.SetActive(true);
            tx?.SetActive(false);
            pausesystem?.SetActive(false);
            textbgImage?.SetAlpha(1);
            // Switching itself off means the next enabling runs OnEnable and counts afresh.
            enabled = false;
        }
    }
}
