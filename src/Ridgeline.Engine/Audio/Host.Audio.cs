using Ridgeline.Engine.Audio;

namespace Ridgeline.Engine;

public sealed partial class Host
{
    private AudioSystem? audio;

    /// <summary>The sound model: voices, listener volume, listener.</summary>
    public AudioSystem Audio => audio ??= new AudioSystem(this);
}
