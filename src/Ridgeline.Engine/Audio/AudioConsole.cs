using Ridgeline.Engine.Scripting;

namespace Ridgeline.Engine.Audio;

/// <summary>The console's <c>Audio</c> root: <c>Audio.listenerVolume</c>, <c>Audio.voices</c>.</summary>
internal static class AudioConsole
{
    [ConsoleRoot("Audio")]
    private static object? Root(Host host) => host.Audio;
}
