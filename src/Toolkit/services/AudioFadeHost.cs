using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>Hosts fade-outs when the audio parent has no component of its own to run them on.</summary>
public sealed class AudioFadeHost : Component { }
