namespace Kelvro.Engine.Audio;

/// <summary>One playing instance of a clip on an audio device. The engine keeps time; the voice only sounds.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts (or restarts) the clip at <paramref name="fromSeconds"/>.</summary>
    void Play(double fromSeconds);

    void Pause();

    void Resume();

    void Stop();

    /// <summary>Gain 0..(boost), pitch as a speed factor, pan −1 (left) .. +1 (right).</summary>
    void Set(float gain, float pitch, float pan);
}
