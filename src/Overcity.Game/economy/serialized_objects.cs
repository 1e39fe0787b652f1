using Overcity.Engine;

namespace Overcity.Game;

/// <summary>The content of one gun's save file: the five numbers and the owned flag that change in play.</summary>
[Serializable]
public struct serialized_objects
{
    public int gun_prize_data;
    public int total_bullets_data;
    public int clip_size_data;
    public int damage_data;
    public int gun_range_data;
    public bool equipped_or_not;

    /// <summary>The class name carried in the file's class record.</summary>
    public const string record_name = nameof(serialized_objects);

    /// <summary>The record as the save-file writer lays it out: six members in declaration order.</summary>
    public readonly NrbfClass to_record() => new NrbfClass(record_name)
        .Add(nameof(gun_prize_data), gun_prize_data)
        .Add(nameof(total_bullets_data), total_bullets_data)
        .Add(nameof(clip_size_data), clip_size_data)
        .Add(nameof(damage_data), damage_data)
        .Add(nameof(gun_range_data), gun_range_data)
        .Add(nameof(equipped_or_not), equipped_or_not);

    /// <summary>
    /// Reads a gun's save file. False when there is none or it cannot be read as the record; a damaged
    /// file (of any kind: unreadable, another class, members renamed, missing or retyped) is moved aside
    /// first, so the caller may write a fresh one.
    /// </summary>
    public static bool try_load(string file_name, out serialized_objects data, out string error)
    {
        data = default;
        if (!SaveFile.TryLoad(file_name, record_name, out var record, out error)) return false;
        if (try_from_record(record, out data)) return true;
        // sound NRBF, but not our record: keep the copy before anything writes a new one
        error = $"'{file_name}' holds members missing, renamed, extra or of another type";
        SaveFile.MoveAside(file_name, "members missing, renamed, extra or of another type");
        return false;
    }

    /// <summary>Reads the six members back; false when any is missing or of another type, or there are others.</summary>
    public static bool try_from_record(NrbfClass record, out serialized_objects data)
    {
        data = default;
        return record != null
            && record.Members.Count == 6
            && record.TryGet(nameof(gun_prize_data), out data.gun_prize_data)
            && record.TryGet(nameof(total_bullets_data), out data.total_bullets_data)
            && record.TryGet(nameof(clip_size_data), out data.clip_size_data)
            && record.TryGet(nameof(damage_data), out data.damage_data)
            && record.TryGet(nameof(gun_range_data), out data.gun_range_data)
            && record.TryGet(nameof(equipped_or_not), out data.equipped_or_not);
    }
}
