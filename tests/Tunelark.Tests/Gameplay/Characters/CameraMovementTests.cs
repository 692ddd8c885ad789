/*
 * Checks where the follower takes the stage camera as the song starts, changes singer and stops,
 * and when it must leave it alone. Each test builds a CharacterFixture without the character loop,
 * sets the song and follower state directly, steps frames and compares camera positions.
 */
using System.Numerics;
using Tunelark.Gameplay;

namespace Tunelark.Tests.Gameplay.Characters;

public class CameraMovementTests
{
    [Fact]
    public void While_the_song_runs_the_camera_swings_to_the_singer_of_the_last_section_and_back_when_it_ends()
    {
        using var f = new CharacterFixture(driveLoop: false);
        f.song.songStarted = true;
        // The targets come to (-2, -0.4, -10) and (2, -0.8, -10). With a speed of 0.1 the first
        // frame reaches x = -0.2, and after 200 frames 0.9^200 of the distance is left, far below
        // the 0.01 tolerance.
        var enemyTarget = new Vector3(-4 + 2f, -3 + 2.6f, -10);
        var bfTarget = new Vector3(4 - 2f, -3 + 2.2f, -10);

        f.h.Step();
        // One frame covers the follower's fraction of the remaining distance.
        Assert.Equal(enemyTarget.X * 0.1f, f.camera.transform.position.X, 4);
        f.h.Step(200);
        Assert.True(Vector3.Distance(enemyTarget, f.camera.transform.position) < 0.01f);

        f.follower.focusOnPlayerOne = true;
        f.h.Step(200);
        Assert.True(Vector3.Distance(bfTarget, f.camera.transform.position) < 0.01f);

        f.song.songStarted = false;
        f.h.Step(200);
        Assert.True(Vector3.Distance(CharacterFixture.CameraStart, f.camera.transform.position) < 0.01f);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void Middlescroll_lite_mode_or_a_stage_that_forbids_movement_keep_the_camera_at_its_start(bool middlescroll, bool lite, bool enable)
    {
        using var f = new CharacterFixture(driveLoop: false, liteMode: lite, middlescroll: middlescroll);
        f.follower.enableMovement = enable;
        f.song.songStarted = true;
        for (int i = 0; i < 100; i++)
        {
            // Switches the singer every 25 frames, so the camera has a reason to move. Checking
            // for exact equality in each frame also catches a movement that later returns.
            f.follower.focusOnPlayerOne = i % 50 < 25;
            f.h.Step();
            Assert.Equal(CharacterFixture.CameraStart, f.camera.transform.position);
        }
    }

    [Fact]
    public void Without_a_play_controller_the_follower_leaves_the_camera_alone()
    {
        using var f = new CharacterFixture(driveLoop: false);
        Song.instance = null;
        // Placed away from the start position, so a pull back to the start would show as well.
        f.camera.transform.position = new Vector3(3, 3, -10);
        f.h.Step(10);
        Assert.Equal(new Vector3(3, 3, -10), f.camera.transform.position);
    }
}
