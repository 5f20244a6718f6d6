namespace Lbar.Engine.Platform;

/// <summary>
/// The device-persistent key–value store. A key holds one value of one type; an absent key, or a key
/// holding another type, reads as 0, 0.0 or the empty text. Every write is durable when the call returns,
/// except a deferred one, which is durable once the next commit (see <see cref="SetStringDeferred"/>) returns.
/// </summary>
public interface IPreferences
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");

    /// <summary>
    /// Hands the text under the key to <paramref name="read"/> as its UTF-8 bytes, without making a string of
    /// it (a scene opening reads a record for each of thousands of objects); false, reading nothing, when the
    /// key holds no text (absent, or of another type).
    /// </summary>
    bool TryReadText<T>(string key, Utf8TextReader<T> read, out T? value);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);

    /// <summary>
    /// Writes a text the app works out again at every start (a default placement), where a scene opening
    /// writes thousands of them and one sync each would hold up its first frame. It reads back at once and
    /// reaches the disk with the next commit: the next write made any other way, <see cref="CommitDeferred"/>
    /// (the engine calls it at the end of every frame) or the store's closing, all in one transaction with
    /// whatever else waits. A crash before then loses the waiting writes together, never part of them, and
    /// never a value written before them.
    /// </summary>
    void SetStringDeferred(string key, string value);

    /// <summary>
    /// Puts every deferred write on disk in one transaction; nothing to do when none waits. False, with a
    /// log line, when the device refused them: they are then gone from the store, as if never written.
    /// </summary>
    bool CommitDeferred();

    /// <summary>
    /// Until the returned scope is disposed, reads see the store as it stood at the first of them and need
    /// no look-up of their own into whether it changed (a scene opening reads a record for each of thousands
    /// of objects). A write in the scope ends the shared view: reads after it see it, as they would outside.
    /// Scopes nest; the view ends with the outermost one.
    /// </summary>
    IDisposable ReadTogether();
}
