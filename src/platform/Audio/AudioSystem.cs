namespace Tunelark.Platform.Audio;

/// <summary>Placeholder until the mixer lands.</summary>
public sealed class AudioSystem : IEngineSystem
{
    public static AudioSystem? instance { get; private set; }
    public static void Boot(IBackend backend) => instance = new AudioSystem();
    public void EarlyUpdate() { }
    public void LateTick() { }
    public void Shutdown() { }
}
