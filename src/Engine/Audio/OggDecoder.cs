using Nimbo.Engine.Core;

namespace Nimbo.Engine.Audio;

/// <summary>OGG Vorbis through the sound backend's decoder, which needs no audio device.</summary>
internal static class OggDecoder
{
    public static WavFile.Audio Decode(byte[] bytes, string name) => EngineProcess.Current.Sound.DecodeOgg(bytes, name);
}
