/*
 * OnEnable freezes time and passes guide_text to the type_text coroutine, so callers must set the
 * text before activating the object. continue_btn undoes this and hides the panel.
 */
using System.Collections;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>The guide panel: stops the game and types its text, one letter a rendered frame, until continued.</summary>
public class Mission_Guide_panel : Behaviour
{
    public string guide_text;
    public UIText guide_show_text;

    [NonSerialized] private Routine typewriter;

    public override void OnEnable()
    {
        Time.TimeScale = 0f;
        typewriter = StartCoroutine(type_text(guide_text ?? ""));
    }

    private IEnumerator type_text(string text)
    {
        foreach (char c in text)
        {
            if (guide_show_text != null) guide_show_text.Text += c;
            yield return null;
        }
    }

    public void continue_btn()
    {
        Time.TimeScale = 1f;
        // type_text appends to the label, so leftover letters would precede the next text.
        if (guide_show_text != null) guide_show_text.Text = "";
        if (typewriter != null) StopCoroutine(typewriter);
        typewriter = null;
        GameObject.SetActive(false);
    }
}
