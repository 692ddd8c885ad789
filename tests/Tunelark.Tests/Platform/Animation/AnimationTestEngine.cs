using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.Animation;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Platform.Animation;

/// <summary>Boots the engine through the game harness for one test and shuts it down after.</summary>
public abstract class AnimationTestEngine : IDisposable
{
    /// <summary>An exact binary fraction, so frame boundaries fall on steps without rounding.</summary>
    protected const float Dt = 1 / 32f;
    private readonly GameHarness _harness = new(1 / 120f, registerGameScenes: false);

    public void Dispose()
    {
        _harness.Dispose();
        GC.SuppressFinalize(this);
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
