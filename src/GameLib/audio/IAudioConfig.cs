using ConfigProtobuf;

namespace GameLib.Audio;

/// <summary>The sound table the audio manager plays from: the sound definition for a sound key.</summary>
public interface IAudioConfig
{
    AudioClipConfig getAudioClipConfig(string key);
}
