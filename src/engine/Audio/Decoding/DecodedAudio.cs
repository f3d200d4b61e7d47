namespace Vorn.Engine;

/// <summary>Interleaved float samples with their channel count and rate.</summary>
internal readonly record struct DecodedAudio(float[] Samples, int Channels, int Frequency);
