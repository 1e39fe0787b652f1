using System.Text;
using System.Text.Json;

namespace Overcity.Engine;

/// <summary>
/// The JSON snapshot written by --dump. The engine writes the frame's basics; each subsystem adds
/// its own section (or top-level values) through <see cref="AddSection"/>.
/// </summary>
public static class StateDump
{
    private static readonly List<(string name, Action<Utf8JsonWriter> write, bool inline)> Sections = new();

    /// <summary>Adds an object section: the writer is positioned inside a new object named <paramref name="name"/>.</summary>
    public static void AddSection(string name, Action<Utf8JsonWriter> write) => Put(name, write, false);

    /// <summary>Adds top-level properties: the writer is positioned in the root object.</summary>
    public static void AddValues(string name, Action<Utf8JsonWriter> write) => Put(name, write, true);

    // a section added again keeps its place, so registering twice in one process writes the same dump
    private static void Put(string name, Action<Utf8JsonWriter> write, bool inline)
    {
        int i = Sections.FindIndex(s => s.name == name);
        if (i >= 0) Sections[i] = (name, write, inline);
        else Sections.Add((name, write, inline));
    }

    public static void Clear() => Sections.Clear();

    public static string Write()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("scene", SceneManager.ActiveScene?.Name ?? "");
            w.WriteNumber("frame", Time.FrameCount);
            w.WriteNumber("time", Math.Round(Time.GameTime, 4));
            w.WriteNumber("realTime", Math.Round(Time.RealTime, 4));
            w.WriteNumber("timeScale", Time.TimeScale);
            w.WriteNumber("fixedDeltaTime", Math.Round(Time.FixedDeltaTime, 6));
            foreach (var (name, write, inline) in Sections)
            {
                if (inline) { write(w); continue; }
                w.WriteStartObject(name);
                write(w);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Writes the snapshot to a file atomically.</summary>
    public static void WriteTo(string path) => AtomicFile.WriteAllText(path, Write());

    public static void WriteVector(Utf8JsonWriter w, string name, System.Numerics.Vector3 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(Math.Round(v.X, 4));
        w.WriteNumberValue(Math.Round(v.Y, 4));
        w.WriteNumberValue(Math.Round(v.Z, 4));
        w.WriteEndArray();
    }
}
