namespace Overcity.Engine;

/// <summary>
/// One serialized object: a class name, the library (assembly) it claims to come from, and its members in
/// order. Member values are int, bool, float, double, long or string (null allowed for strings).
/// </summary>
public sealed class NrbfClass
{
    /// <summary>Library name save files have always carried.</summary>
    public const string DefaultLibraryName = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    private readonly List<(string Name, object Value)> _members = new();

    public NrbfClass(string name, string libraryName = DefaultLibraryName)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(libraryName);
        Name = name;
        LibraryName = libraryName;
    }

    public string Name { get; }
    public string LibraryName { get; }
    public IReadOnlyList<(string Name, object Value)> Members => _members;

    /// <summary>Append a member; the order of calls is the order in the file.</summary>
    public NrbfClass Add(string name, object value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (value is not (null or int or bool or float or double or long or string))
            throw new ArgumentException($"Member '{name}' has unsupported type {value.GetType().Name}; use int, bool, float, double, long or string.", nameof(value));
        if (IndexOf(name) >= 0)
            throw new ArgumentException($"Member '{name}' is already present in '{Name}'.", nameof(name));
        _members.Add((name, value));
        return this;
    }

    public bool Has(string name) => IndexOf(name) >= 0;

    /// <summary>The member's value if present and of type <typeparamref name="T"/>.</summary>
    public bool TryGet<T>(string name, out T value)
    {
        int i = IndexOf(name);
        if (i >= 0 && _members[i].Value is T v)
        {
            value = v;
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>The member's value, or <paramref name="defaultValue"/> when absent or of another type (old or edited saves).</summary>
    public T GetOrDefault<T>(string name, T defaultValue) => TryGet(name, out T v) ? v : defaultValue;

    public object this[string name]
    {
        get
        {
            int i = IndexOf(name);
            if (i < 0)
                throw new KeyNotFoundException($"'{Name}' has no member '{name}'.");
            return _members[i].Value;
        }
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < _members.Count; i++)
        {
            if (string.Equals(_members[i].Name, name, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }
}
