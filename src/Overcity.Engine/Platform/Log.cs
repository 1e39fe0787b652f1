namespace Overcity.Engine;

/// <summary>
/// Minimal process-wide log: every line goes to stderr, the last <see cref="Capacity"/> lines are kept
/// in memory (for an in-game console and for tests), and an optional <see cref="Sink"/> sees each line.
/// </summary>
public static class Log
{
    public const int Capacity = 200;

    public const string InfoLevel = "INFO";
    public const string WarningLevel = "WARN";
    public const string ErrorLevel = "ERROR";

    private static readonly object Gate = new();
    private static readonly string[] Ring = new string[Capacity];
    private static int _start;
    private static int _count;

    /// <summary>Optional hook called with (level, message) for every line, after it is recorded.</summary>
    public static Action<string, string> Sink { get; set; }

    /// <summary>When false, lines are only recorded and passed to the sink, not written to stderr.</summary>
    public static bool WriteToStderr { get; set; } = true;

    public static void Info(string message) => Write(InfoLevel, message);
    public static void Warning(string message) => Write(WarningLevel, message);
    public static void Error(string message) => Write(ErrorLevel, message);

    /// <summary>Snapshot of the most recent lines, oldest first, each formatted as "[LEVEL] message".</summary>
    public static IReadOnlyList<string> Recent
    {
        get
        {
            lock (Gate)
            {
                var copy = new string[_count];
                for (int i = 0; i < _count; i++)
                    copy[i] = Ring[(_start + i) % Capacity];
                return copy;
            }
        }
    }

    private static void Write(string level, string message)
    {
        message ??= string.Empty;
        string line = "[" + level + "] " + message;
        lock (Gate)
        {
            if (_count < Capacity)
            {
                Ring[(_start + _count) % Capacity] = line;
                _count++;
            }
            else
            {
                Ring[_start] = line;
                _start = (_start + 1) % Capacity;
            }
        }

        if (WriteToStderr)
        {
            try { Console.Error.WriteLine("Overcity " + line); }
            catch (IOException) { } // a closed stderr must not take the game down
        }

        var sink = Sink;
        if (sink != null)
        {
            // A faulty hook must not turn logging into a crash.
            try { sink(level, message); }
            catch (Exception ex) when (ex is not OutOfMemoryException) { }
        }
    }
}
