using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tavlix.Engine;

/// <summary>The key-value store of texts and integers that survives restarts.</summary>
public interface IPreferenceStore
{
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes pending changes to storage. Cheap when nothing changed.</summary>
    void Save();
}

/// <summary>Preferences held in memory only.</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    private protected readonly object Gate = new();
    private protected readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);

    /// <summary>True when something changed since the last save.</summary>
    public bool IsDirty { get; private protected set; }

    public string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (Gate)
        {
            if (Values.TryGetValue(key, out var old) && old is string s && s == value) return;
            Values[key] = value;
            IsDirty = true;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate) return Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (Values.TryGetValue(key, out var old) && old is int i && i == value) return;
            Values[key] = value;
            IsDirty = true;
        }
    }

    public bool HasKey(string key)
    {
        lock (Gate) return Values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (Gate)
        {
            if (Values.Remove(key)) IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (Gate)
        {
            if (Values.Count == 0) return;
            Values.Clear();
            IsDirty = true;
        }
    }

    public virtual void Save()
    {
        lock (Gate) IsDirty = false;
    }
}

/// <summary>
/// Preferences kept in one JSON object (texts as strings, integers as numbers).
/// A save writes a temporary file in the same folder, flushes it to disk and
/// renames it over the old file, so a crash leaves either the old or the new file.
/// A missing file starts empty; an unreadable one is moved aside to "*.corrupt"
/// and the store starts empty.
/// </summary>
public sealed class JsonFilePreferenceStore : MemoryPreferenceStore
{
    public string FilePath { get; }

    public JsonFilePreferenceStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("The preference file does not hold an object.");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        Values[p.Name] = p.Value.GetString()!;
                        break;
                    case JsonValueKind.Number when p.Value.TryGetInt32(out var i):
                        Values[p.Name] = i;
                        break;
                    default:
                        // a value of another kind cannot come from this store; skip it
                        break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            Values.Clear();
            Debug.LogWarning("Preferences could not be read and start empty: " + e.Message);
            MoveAside();
        }
    }

    /// <summary>
    /// Keeps an unreadable file beside the store under a name of its own,
    /// "prefs.json.corrupt-20261224T194512Z" (UTC), so every damaged copy
    /// stays for a look later; a second one in the same second gets "-2", "-3"...
    /// </summary>
    private void MoveAside()
    {
        var stem = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (var n = 1; n <= 1000; n++)
        {
            var aside = n == 1 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(FilePath, aside, overwrite: false);
                Debug.LogWarning("The unreadable preference file was kept as " + Path.GetFileName(aside));
                return;
            }
            catch (IOException) when (File.Exists(aside) && File.Exists(FilePath))
            {
                // another process took that name first; try the next one
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("The unreadable preference file could not be moved aside: " + moveError.Message);
                return;
            }
        }
        Debug.LogWarning("The unreadable preference file could not be moved aside: no free name beside it.");
    }

    /// <summary>Replaces unpaired surrogates (which JSON cannot carry) so one bad text cannot stop every save.</summary>
    private static string ValidUtf16(string s)
    {
        var bad = false;
        for (var i = 0; i < s.Length && !bad; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(s[i])) bad = true;
        }
        if (!bad) return s;
        var chars = s.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1])) i++;
            else if (char.IsSurrogate(chars[i])) chars[i] = '\uFFFD';
        }
        return new string(chars);
    }

    public override void Save()
    {
        lock (Gate)
        {
            if (!IsDirty) return;
            var dir = Path.GetDirectoryName(FilePath)!;
            var temp = Path.Combine(dir, "." + Path.GetFileName(FilePath) + "." + Guid.NewGuid().ToString("N") + ".tmp");
            try
            {
                Directory.CreateDirectory(dir);
                using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    {
                        writer.WriteStartObject();
                        foreach (var (key, value) in Values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                        {
                            if (value is int i) writer.WriteNumber(key, i);
                            else writer.WriteString(ValidUtf16(key), ValidUtf16((string)value));
                        }
                        writer.WriteEndObject();
                    }
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, FilePath, overwrite: true);
                IsDirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError("Preferences could not be saved: " + e.Message);
                try
                {
                    File.Delete(temp);
                }
                catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
                {
                    // the temporary file stays; the next save writes a new one
                }
            }
        }
    }
}
