namespace Ridgeline.Engine.Audio;

public static partial class SoundBank
{
    /// <summary>The samples of a named sound, or null for an unknown name.</summary>
    private static float[]? Make(string name) => Names.Contains(name) ? new float[SampleRate / 10] : null;
}
