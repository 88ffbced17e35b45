/*
 * Checks the geometry and timing of the camera shake, the mapping between pixels and world points,
 * and the scale pulse. LoadCamera puts a CameraShake on the fixture's camera, and the shake is
 * then started through the ShakeCamera event. Frames are stepped by fixed lengths, so the tilt at
 * a given moment can be worked out by hand. The neutral rotation has to be read before the event
 * is published, because the return is compared with it.
 */
using System.Numerics;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Playfield;
using Zolvani.Game.Ui.Effects;

namespace Zolvani.Game.Tests.Ui.Effects;

public sealed class CameraAndScreenTests : EffectsTestBase
{
    private CameraShake shake = null!;

    private void LoadCamera() => LoadEffects(() => shake = camera.gameObject.AddComponent<CameraShake>());

    /// <summary>
    /// The angle between two rotations is twice the arc cosine of their dot product. Abs is needed
    /// because q and -q are the same rotation, and the clamp because rounding can push the value
    /// just above 1, where Acos gives NaN.
    /// </summary>
    private static float DegreesBetween(Quaternion a, Quaternion b)
        => 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * MathUtil.Rad2Deg;

    [Theory]
    [InlineData(360f, 640f)]
    [InlineData(0f, 0f)]
    [InlineData(720f, 1280f)]
    [InlineData(180f, 64f)]
    [InlineData(613.5f, 1002.25f)]
    public void A_pixel_and_the_point_under_it_map_back_onto_each_other(float x, float y)
    {
        LoadCamera();
        var pixel = new Vector2(x, y);

        var world = ScreenToWorld.Point(camera, pixel, 7f);
        var (back, depth) = ScreenToWorld.ToScreen(camera.transform.position, camera.transform.rotation, camera.fieldOfView, ScreenSize, world);

        Assert.True(Vector2.Distance(pixel, back) < 0.01f, $"{pixel} came back as {back}");
        Assert.Equal(7f, depth, 3);
    }

    [Fact]
    public void The_middle_of_the_screen_is_straight_ahead_and_its_top_edge_half_the_view_angle_above()
    {
        LoadCamera();
        var t = camera.transform;

        // The 10 is depth along the forward axis, not length along the ray, so all three points
        // lie in one plane and their offsets from the middle can be compared.
        var middle = ScreenToWorld.Point(camera, new Vector2(360f, 640f), 10f);
        var top = ScreenToWorld.Point(camera, new Vector2(360f, 0f), 10f);
        var right = ScreenToWorld.Point(camera, new Vector2(720f, 640f), 10f);

        Assert.True(Vector3.Distance(t.position + t.forward * 10f, middle) < 1e-3f);
        var up = Vector3.Normalize(top - t.position);
        Assert.Equal(26f, MathF.Acos(Vector3.Dot(up, t.forward)) * MathUtil.Rad2Deg, 2);
        Assert.True(Vector3.Dot(top - middle, t.up) > 0f, "screen y runs down");
        // The screen is narrower than tall: the right edge is at the aspect times the top's offset, on the right.
        Assert.Equal(720f / 1280f * (top - middle).Length(), (right - middle).Length(), 3);
        Assert.True(Vector3.Dot(right - middle, t.right) > 0f);
    }

    [Fact]
    public void A_shake_swings_the_camera_about_its_horizontal_axis_damped_and_returns_it()
    {
        LoadCamera();
        var neutral = camera.transform.rotation;

        PlayfieldEvents.ShakeCamera.Publish();
        RunFor(0.05f, 0.05f);

        // 20° × sin(2π × 5 × 0.05) ÷ (1 + 0.05 × 2) = 18.18°
        Assert.Equal(20f / 1.1f, DegreesBetween(neutral, camera.transform.rotation), 2);
        // Taking the neutral rotation out leaves the shake alone. A turn about x keeps the forward
        // vector in the y-z plane, so any x component would reveal another axis.
        var tilted = Vector3.Transform(Vector3.UnitZ, Quaternion.Inverse(neutral) * camera.transform.rotation);
        Assert.Equal(0f, tilted.X, 4);   // about the camera's own x axis only

        RunFor(0.05f, 0.05f);   // t = 0.1: sin(π) = 0
        Assert.Equal(0f, DegreesBetween(neutral, camera.transform.rotation), 1);
        RunFor(0.05f, 0.05f);   // t = 0.15: 20 × sin(1.5π) ÷ 1.3
        Assert.Equal(20f / 1.3f, DegreesBetween(neutral, camera.transform.rotation), 2);

        RunFor(1f, 0.05f);
        Assert.False(shake.isShaking);
        // An exact comparison, so the rotation must be put back and not merely left at a small
        // last swing.
        Assert.Equal(neutral, camera.transform.rotation);
    }

    [Fact]
    public void A_second_shake_during_a_shake_does_not_restart_it()
    {
        LoadCamera();
        var neutral = camera.transform.rotation;
        PlayfieldEvents.ShakeCamera.Publish();
        RunFor(0.6f, 0.05f);

        PlayfieldEvents.ShakeCamera.Publish();
        Assert.Equal(0.6f, shake.timeCounter, 3);
        // This makes 1.05 s since the first shake, by when it must be over; a restarted one would
        // be only 0.45 s old and still swinging.
        RunFor(0.45f, 0.05f);

        Assert.False(shake.isShaking);
        Assert.Equal(neutral, camera.transform.rotation);

        PlayfieldEvents.ShakeCamera.Publish();   // once over, the next one shakes again
        Frame(0.05f);
        Assert.True(DegreesBetween(neutral, camera.transform.rotation) > 10f);
    }

    [Fact]
    public void A_shaking_camera_does_not_move_where_the_coin_particles_fly()
    {
        LoadCamera();
        var attractor = particles.particles[0]!.GetComponent<ParticleAttractor>()!;
        var still = attractor.attractorPosition;

        PlayfieldEvents.ShakeCamera.Publish();
        // At this moment the camera is tilted by about 18°, so a target computed from the tilted
        // view would have moved visibly.
        RunFor(0.05f, 0.05f);
        Assert.True(shake.isShaking);

        Assert.True(Vector3.Distance(still, attractor.attractorPosition) < 1e-3f);
    }

    [Fact]
    public void Pulsate_throbs_on_the_screen_axes_and_gives_back_the_scale_it_found()
    {
        LoadCamera();
        var badge = new GameObject("Badge");
        badge.transform.localScale = new Vector3(2f, 2f, 2f);
        var pulse = badge.AddComponent<Pulsate>();
        var seen = new List<Vector3>();

        for (int i = 0; i < 120; i++)
        {
            Frame();
            seen.Add(badge.transform.localScale);
        }

        Assert.Equal(new Vector3(2f, 2f, 2f), pulse.NormalScale);
        // The badge starts at 2, yet x must stay between 1 and 1.1: the pulse sets the scale
        // outright, whereas multiplying would give 2 to 2.2.
        Assert.All(seen, s => Assert.InRange(s.X, 1f, 1.1f));
        Assert.All(seen, s => Assert.Equal((s.X, 1f), (s.Y, s.Z)));
        // Without this a scale that stood still inside the range would pass too.
        Assert.True(seen.Max(s => s.X) - seen.Min(s => s.X) > 0.09f);
        Assert.Equal(pulse.ScaleAt(Time.time), badge.transform.localScale.X, 5);

        EngineObject.DestroyImmediate(pulse);
        Assert.Equal(new Vector3(2f, 2f, 2f), badge.transform.localScale);
    }
}
