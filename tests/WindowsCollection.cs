namespace SawdustSummit.Tests;

/// <summary>Tests that open real windows on a virtual screen run one after another: raylib's window start fails now
/// and then when several windows open at the same moment on a loaded machine.</summary>
[CollectionDefinition("Windows")]
public sealed class WindowsCollection
{
}
