namespace Lbar.Engine.Platform;

/// <summary>Makes a value of a text given as its UTF-8 bytes, which are valid only during the call.</summary>
public delegate T Utf8TextReader<out T>(ReadOnlySpan<byte> utf8);
