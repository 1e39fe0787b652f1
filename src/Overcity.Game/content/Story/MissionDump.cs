/*
 * Adds two callbacks to the game's state dump, one writing the mission state and one the tutorial
 * state. Registering reads nothing: the mission callback looks up StoryContent.Current when it
 * runs, so it reports whichever city was built last.
 */
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>The dump's "missions" and "tutorial" sections.</summary>
public static class MissionDump
{
    public static void Register()
    {
        StateDump.AddSection("missions", w =>
        {
            // Null when the city was built without the story. All three keys are still written
            // then, as "", an empty array and null.
            var system = StoryContent.Current?.System;
            var current = system != null ? system.current_mission() : null;
            w.WriteString("current", current?.mission_name ?? "");
            w.WriteStartArray("cleared");
            if (system?.missions != null)
                foreach (var m in system.missions)
                    if (m != null && m.mission_cleared) w.WriteStringValue(m.mission_name);
            w.WriteEndArray();
            var destination = system != null ? system.destiny_point_selected : null;
            if (destination != null) StateDump.WriteVector(w, "destination", destination.Position);
            else w.WriteNull("destination");
        });
        StateDump.AddSection("tutorial", w =>
        {
            w.WriteBoolean("active", Tutorial_ingame.tutorial_mode);
            w.WriteString("step", StoryTutorial.PendingStep());
        });
    }
}
