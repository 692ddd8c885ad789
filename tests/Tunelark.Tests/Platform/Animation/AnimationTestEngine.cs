using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.Animation;

namespace Tunelark.Tests.Platform.Animation;

/// <summary>Boots the headless engine for one test and shuts it down after.</summary>
public abstract class AnimationTestEngine : IDisposable
{
    /// <summary>An exact binary fraction, so frame boundaries fall on steps without rounding.</summary>
    protected const float Dt = 1 / 32f;
    private readonly string _tmp;

    protected AnimationTestEngine()
    {
        _tmp = Directory.CreateTempSubdirectory("tunelark-animation-").FullName;
        Log.echoToConsole = false;
        Engine.Boot(new EngineOptions { headless = true, dataFolder = _tmp, assetsFolder = _tmp, fixedDeltaTime = 1 / 120f });
    }

    public void Dispose()
    {
        Engine.Shutdown();
        try { Directory.Delete(_tmp, true); } catch (IOException) { }
    }

    protected static void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Engine.Step(Dt);
    }

    protected static Sprite MakeSprite(string name)
    {
        var s = Sprite.Create(new Texture2D(1, 1, name: name));
        s.name = name;
        return s;
    }

    /// <summary>A clip of named sprites; frame i sits at offset (i, -i) / 10.</summary>
    protected static FrameClip MakeClip(string name, int frames, float fps, bool loop)
    {
        var clip = new FrameClip(name, fps, loop);
        for (int i = 0; i < frames; i++) clip.AddFrame(MakeSprite($"{name}{i}"), new Vector2(i / 10f, -i / 10f));
        return clip;
    }
}
