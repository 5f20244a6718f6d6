namespace Lbar.Engine.Platform;

/// <summary>
/// The device-persistent key–value store. A key holds one value of one type; an absent key, or a key
/// holding another type, reads as 0, 0.0 or the empty text. Every write is durable when the call returns.
/// </summary>
public interface IPreferences
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
}
