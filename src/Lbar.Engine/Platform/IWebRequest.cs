namespace Lbar.Engine.Platform;

/// <summary>Reads packaged files the way the phone reads its app archive: by address, possibly slowly.</summary>
public interface IWebRequest
{
    /// <summary>The bytes at an address (a file path or file:// address of packaged data); null when unreadable.</summary>
    byte[]? Get(string address);
}
