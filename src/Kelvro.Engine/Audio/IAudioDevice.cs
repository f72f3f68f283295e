namespace Kelvro.Engine.Audio;

/// <summary>Where voices sound: the sound card through Raylib in the window, nowhere headless or without a card.</summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }

    /// <summary>Whether voices actually reach speakers.</summary>
    bool IsAudible { get; }

    IAudioVoice CreateVoice(AudioClip clip);
}
