namespace Kelvro.Engine.Audio;

/// <summary>A device with no output, for headless runs and machines without a sound card. Playback logic runs the same.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public static readonly NullAudioDevice Instance = new();

    public string Name => "none";

    public bool IsAudible => false;

    public IAudioVoice CreateVoice(AudioClip clip) => Voice.Silent;

    public void Dispose() { }

    private sealed class Voice : IAudioVoice
    {
        public static readonly Voice Silent = new();

        public void Play(double fromSeconds) { }
        public void Pause() { }
        public void Resume() { }
        public void Stop() { }
        public void Set(float gain, float pitch, float pan) { }
        public void Dispose() { }
    }
}
