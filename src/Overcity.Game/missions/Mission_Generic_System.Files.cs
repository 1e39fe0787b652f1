using Overcity.Engine;

namespace Overcity.Game;

// The mission save files: "<mission_name>.dat" in the data folder, one serialized_data record each.
public partial class Mission_Generic_System
{
    private static string mission_file(string filename) => filename + ".dat";

    public void Save_ALL(string filename, bool get_mission_cleared)
    {
        if (string.IsNullOrEmpty(filename)) return;
        var data = new serialized_data { mission_clear_data = get_mission_cleared };
        try
        {
            SaveFile.Write(mission_file(filename), data.to_record());
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Mission save file for '{filename}' not written: {ex.Message}");
        }
    }

    /// <summary>
    /// Reads the mission's file; a stored true closes the mission and opens its successor.
    /// A file that cannot be read as the record counts as absent: it is moved aside (logged) and
    /// <see cref="loaded"/> stays false, so the caller writes a fresh one and the game goes on.
    /// </summary>
    public void Load(string filename)
    {
        loaded = false;
        if (string.IsNullOrEmpty(filename)) return;
        string file = mission_file(filename);
        bool exists;
        try { exists = SaveFile.Exists(file); }
        catch (ArgumentException) { exists = false; }
        if (!exists) return;

        if (!SaveFile.TryLoad(file, serialized_data.record_name, out var record, out string error)
            || !serialized_data.try_from_record(record, out var data))
        {
            // a damaged file was moved aside by the loader; a sound file of another record is moved here
            if (SaveFile.Exists(file)) SaveFile.MoveAside(file, error ?? "the member mission_clear_data is missing or of another type");
            else Log.Warning($"Mission save file '{file}' could not be read ({error}); it is written afresh.");
            return;
        }

        loaded = true;
        if (!data.mission_clear_data || missions == null) return;
        foreach (var m in missions)
        {
            if (m == null || m.mission_name != filename) continue;
            if (m.current_misssion_gameobject != null) m.current_misssion_gameobject.SetActive(false);
            m.mission_cleared = true;
            if (m.Next_misssion_gameobject != null) m.Next_misssion_gameobject.SetActive(true);
        }
    }
}
