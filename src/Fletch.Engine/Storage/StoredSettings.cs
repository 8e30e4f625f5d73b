using Fletch.Engine.Diagnostics;

namespace Fletch.Engine.Storage;

// Interim: replaced by the persistent store.
public sealed class StoredSettings(string? filePath, Log log)
{
    private readonly Dictionary<string, int> _values = new();
    public string? FilePath { get; } = filePath;
    public Log Log { get; } = log;
    public bool IsDirty { get; private set; }
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out int v) ? v : defaultValue;
    public void SetInt(string key, int value) { if (_values.TryGetValue(key, out int v) && v == value) return; _values[key] = value; IsDirty = true; }
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => IsDirty |= _values.Remove(key);
    public void DeleteAll() { IsDirty |= _values.Count > 0; _values.Clear(); }
    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(_values);
    public void Flush() => IsDirty = false;
}
