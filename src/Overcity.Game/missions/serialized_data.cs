using Overcity.Engine;

namespace Overcity.Game;

/// <summary>The content of one mission save file: whether the mission is cleared.</summary>
[Serializable]
public class serialized_data
{
    public bool mission_clear_data;

    /// <summary>The class name carried in the file's class record.</summary>
    public const string record_name = nameof(serialized_data);

    public NrbfClass to_record() => new NrbfClass(record_name).Add(nameof(mission_clear_data), mission_clear_data);

    /// <summary>Reads the one member back; false when it is missing or of another type.</summary>
    public static bool try_from_record(NrbfClass record, out serialized_data data)
    {
        data = new serialized_data();
        return record != null && record.TryGet(nameof(mission_clear_data), out data.mission_clear_data);
    }
}
