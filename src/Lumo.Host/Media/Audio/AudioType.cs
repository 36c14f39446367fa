namespace Lumo.Host;

/// <summary>Encodings a sound file may come in.</summary>
public enum AudioType { Unknown, Wav, Mpeg, OggVorbis }
