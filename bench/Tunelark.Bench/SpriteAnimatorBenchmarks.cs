/*
 * Times one engine step with 1,000 animators, which Setup builds once and Cleanup tears down; the
 * memory diagnoser reports the bytes allocated per step but does not fail the run over them.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tunelark.Animation;
using Tunelark.Platform;

namespace Tunelark.Bench;

/// <summary>One frame of 1,000 flip-book players (the late advance), headless; it must allocate nothing.</summary>
[MemoryDiagnoser]
public class SpriteAnimatorBenchmarks
{
    private string _folder = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = BenchBoot.NewFolder("bench-anim");
        BenchBoot.Start(_folder, game: false);
        var tex = new Texture2D(8, 1);
        var clip = new SpriteAnimation { animationName = "Idle Loop", fps = 24 };
        for (int i = 0; i < 8; i++) clip.frames.Add(new SpriteAnimationFrame(new Sprite(tex, new RectF(i, 0, 1, 1), new Vector2(0.5f, 0f)), new Vector2(0, i * 0.01f)));
        for (int i = 0; i < 1000; i++)
        {
            // The players share one clip and stand in a grid of 40 columns and 25 rows.
            var obj = new GameObject("figure " + i);
            obj.transform.position = new Vector3(i % 40 - 20, i / 40 - 12, 0);
            obj.AddComponent<SpriteAnimator>().spriteAnimations = new List<SpriteAnimation> { clip };
        }
        // Steps taken here keep first-frame work out of the measurement.
        for (int i = 0; i < 10; i++) Engine.Step(1f / 120f);
    }

    [Benchmark]
    public void FrameOf1000Animators() => Engine.Step(1f / 120f);

    [GlobalCleanup]
    public void Cleanup() => BenchBoot.Stop(_folder);
}
