using System.Collections;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// A character's dialogue on a trigger volume: lines typed letter by letter while the game is paused,
/// each advanced by the "next" button; at the end the next destination is shown or the mission completes.
/// </summary>
public class Generic_Dialogues : Behaviour
{
    public dialogues_and_destinations[] dialogue_destination;
    public int index;
    public Mission_Generic_System missions_system;
    public UIButton btn;
    public GameObject dialogues_bg_img;
    public int clicks;
    public string[] dialogues_selected;

    [NonSerialized] private bool listening;
    // one "next" button serves every dialogue of the scene: only the one being played answers it
    [NonSerialized] private bool playing;

    public override void Start()
    {
        if (btn != null && !listening)
        {
            btn.OnClick.AddListener(Next_Dialogue);
            listening = true;
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!Mission_trigger.is_player(other)) return;
        if (clicks <= 0) clicks++;
        else
        {
            show_interstetial();
            clicks = 0;
        }
        var record = first_uncovered();
        if (record == null) return;
        dialogues_selected = record.dialogues ?? Array.Empty<string>();
        playing = true;
        StartCoroutine(typing());
    }

    public void show_interstetial() => Ads.ShowInterstitial();

    private dialogues_and_destinations first_uncovered()
    {
        if (dialogue_destination == null) return null;
        foreach (var r in dialogue_destination)
            if (r != null && !r.destination_covered) return r;
        return null;
    }

    /// <summary>The line being shown; a missing or empty line reads as "" so the button still comes.</summary>
    private string current_line() =>
        dialogues_selected != null && index >= 0 && index < dialogues_selected.Length ? dialogues_selected[index] ?? "" : "";

    private UIText label => missions_system != null ? missions_system.textmesh_display : null;

    private IEnumerator typing()
    {
        Pause_functionality.pause = true;
        Mission_trigger.set_active(dialogues_bg_img, true);
        string line = current_line();
        var text = label;
        // an empty line has nothing to type: without the button now the game would stay paused for good
        if (line.Length == 0 || text == null)
        {
            show_button();
            yield break;
        }
        foreach (char c in line)
        {
            text.Text += c;
            if (text.Text == line) show_button();
            yield return null;
        }
    }

    private void show_button()
    {
        if (btn != null) btn.GameObject.SetActive(true);
    }

    public void Next_Dialogue()
    {
        if (!playing) return;
        if (btn != null) btn.GameObject.SetActive(false);
        int lines = dialogues_selected?.Length ?? 0;
        if (index < lines - 1)
        {
            index++;
            if (label != null) label.Text = "";
            StartCoroutine(typing());
            return;
        }

        var record = first_uncovered();
        if (record != null)
        {
            record.destination_covered = true;
            var next = record.Next_Destination;
            if (next != null)
            {
                next.SetActive(true);
                if (missions_system != null) missions_system.point_at(next.Transform);
                bool last = ReferenceEquals(record, dialogue_destination[^1]);
                if (last && next.Name == dialogues_and_destinations.complete_name && missions_system != null)
                {
                    missions_system.Mission_Complete();
                    missions_system.point_at(null);
                }
            }
        }

        index = 0;
        playing = false;
        Pause_functionality.pause = false;
        Mission_trigger.set_active(dialogues_bg_img, false);
        if (btn != null) btn.GameObject.SetActive(false);
        if (label != null) label.Text = "";
        GameObject.SetActive(false);
    }
}
