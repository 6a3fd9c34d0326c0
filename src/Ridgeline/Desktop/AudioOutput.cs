using System.Runtime.InteropServices;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Game.State;
using RL = Raylib_cs;

namespace Ridgeline.App.Desktop;

/// <summary>
/// Plays the host's mixer on the sound device: a stereo stream refilled a buffer at a time, each buffer also written
/// to the capture when there is one. Opening is simply tried; without a device the game plays silent after one log
/// line, and a capture is then mixed in step with the game's steps instead.
/// </summary>
internal sealed unsafe class AudioOutput
{
    private RL.AudioStream stream;
    private bool open, tried;
    private readonly float[] block = new float[Mixer.BufferFrames * 2];
    private readonly AudioCapture? capture;
    private SoundPump? pump;

    public AudioOutput(Host host, AudioCapture? capture)
    {
        this.capture = capture;
        // The mixer takes every sound from now on, so nothing started before the first refill is lost.
        _ = host.Audio.Mixer;
    }

    /// <summary>Opens the sound device; on failure the game runs silent.</summary>
    public void Open(Host host)
    {
        if (tried) return;
        tried = true;
        int quiet = HushErrors();
        try
        {
            RL.Raylib.InitAudioDevice();
            if (RL.Raylib.IsAudioDeviceReady())
            {
                RL.Raylib.SetAudioStreamBufferSizeDefault(Mixer.BufferFrames);
                stream = RL.Raylib.LoadAudioStream(Mixer.Rate, 32, 2);
                RL.Raylib.PlayAudioStream(stream);
                open = true;
                capture?.Follow(host.Audio.Mixer);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        finally
        {
            RestoreErrors(quiet);
        }
        if (!open)
        {
            host.Log.Write("no sound device could be opened: playing silently");
            if (capture != null) pump = new SoundPump(host, capture);
            else host.Audio.StopMixing();
        }
    }

    // On Linux the sound libraries write their own complaints to the terminal when there is no device to open; the
    // game says it once in the log instead. The error stream is pointed at /dev/null while the device is tried.
    private static int HushErrors()
    {
        if (!OperatingSystem.IsLinux()) return -1;
        try
        {
            int saved = dup(2);
            int none = OpenFile("/dev/null", 1);
            if (saved < 0 || none < 0) return -1;
            Console.Error.Flush();
            dup2(none, 2);
            close(none);
            return saved;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
    }

    private static void RestoreErrors(int saved)
    {
        if (saved < 0) return;
        dup2(saved, 2);
        close(saved);
    }

    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int fd, int to);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
    [DllImport("libc", EntryPoint = "open", SetLastError = true)] private static extern int OpenFile([MarshalAs(UnmanagedType.LPStr)] string path, int flags);

    public void Close()
    {
        if (open)
        {
            RL.Raylib.UnloadAudioStream(stream);
            RL.Raylib.CloseAudioDevice();
        }
        open = false;
    }

    /// <summary>Fills every buffer the device has finished with.</summary>
    public void Frame(Host host)
    {
        if (!tried) Open(host);
        if (pump != null)
        {
            pump.Frame();
            return;
        }
        if (!open) return;
        var mixer = host.Audio.Mixer;
        int guard = 0;
        while (RL.Raylib.IsAudioStreamProcessed(stream) && guard++ < 4)
        {
            mixer.Render(block, Mixer.BufferFrames);
            // With the window in the background the game is silent, unless the player asked it not to pause then.
            if (!host.Input.HasFocus && SaveKeys.PausesOnFocusLoss(host.Prefs)) Array.Clear(block);
            capture?.Write(block);
            fixed (float* p = block) RL.Raylib.UpdateAudioStream(stream, p, Mixer.BufferFrames);
        }
    }
}
